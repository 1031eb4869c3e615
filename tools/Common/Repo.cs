namespace Tooling;

/// <summary>The checkout the tools, tests and benchmarks run from: the folder above them that holds BusGame.slnx.</summary>
internal static class Repo
{
    private static readonly Lazy<string> _root = new(() => Find() ?? throw new InvalidOperationException(
        "the repository root (BusGame.slnx) is not above " + AppContext.BaseDirectory));

    public static string Root => _root.Value;

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The root, or null when the program does not run from a checkout.</summary>
    public static string? Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusGame.slnx"))) dir = dir.Parent;
        return dir?.FullName;
    }
}
