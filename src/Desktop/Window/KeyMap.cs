/*
 * Pairs each engine key except None with the raylib key of the same name, once, when the type is
 * initialised.
 */
using Raylib_cs;
using Key = Engine.Key;

namespace Desktop.Window;

/// <summary>The keyboard keys the game knows, as raylib names them.</summary>
public static class KeyMap
{
    public static readonly IReadOnlyDictionary<Key, KeyboardKey> All = Build();

    private static Dictionary<Key, KeyboardKey> Build()
    {
        var map = new Dictionary<Key, KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            // Digit names differ: Alpha7 has '7' at index 5, which picks Seven.
            if (name.StartsWith("Alpha", StringComparison.Ordinal))
                name = new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[name[5] - '0'];
            // Throws when raylib lacks the name, so a new Key needs a match or a translation
            // above.
            map[key] = Enum.Parse<KeyboardKey>(name);
        }
        return map;
    }
}
