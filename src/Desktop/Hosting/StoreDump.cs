using System.Globalization;
using Game;
using Game.Progress;

namespace Desktop.Hosting;

/// <summary>The store as text, one "key type value" a line, for scripts that check a run's outcome.</summary>
public static class StoreDump
{
    public static IEnumerable<string> Lines(ProgressStore store) =>
        store.Entries.Select(e => e.IsFloat
            ? $"{e.Key} float {((float)e.Value).ToString(CultureInfo.InvariantCulture)}"
            : $"{e.Key} int {((int)e.Value).ToString(CultureInfo.InvariantCulture)}");
}
