namespace Game.Progress;

/// <summary>
/// Where the player's data folder is by default, after each system's convention: $XDG_DATA_HOME/busgame (or
/// ~/.local/share/busgame) on Linux, %APPDATA%\BusGame on Windows, ~/Library/Application Support/BusGame on macOS.
/// A Windows player who has only the folder earlier builds made (%LOCALAPPDATA%\busgame) keeps using it, so no
/// progress is left behind.
/// </summary>
public static class DataFolderLocation
{
    public enum System { Linux, Windows, MacOS }

    public static System Current =>
        OperatingSystem.IsWindows() ? System.Windows : OperatingSystem.IsMacOS() ? System.MacOS : System.Linux;

    public static string Default() =>
        Default(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath, Directory.Exists);

    public static string Default(System system, Func<string, string?> env, Func<Environment.SpecialFolder, string> folder, Func<string, bool> exists)
    {
        var home = folder(Environment.SpecialFolder.UserProfile);
        switch (system)
        {
            case System.Windows:
                var local = folder(Environment.SpecialFolder.LocalApplicationData);
                var roaming = folder(Environment.SpecialFolder.ApplicationData);
                var earlier = string.IsNullOrEmpty(local) ? null : Path.Combine(local, "busgame");
                var current = string.IsNullOrEmpty(roaming) ? null : Path.Combine(roaming, "BusGame");
                if (earlier != null && exists(earlier) && (current == null || !exists(current))) return earlier;
                return current ?? earlier ?? Path.Combine(home, "AppData", "Roaming", "BusGame");
            case System.MacOS:
                return Path.Combine(home, "Library", "Application Support", "BusGame");
            default:
                var xdg = env("XDG_DATA_HOME");
                // The XDG rule: a relative path is not a base directory and is ignored.
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, "busgame");
        }
    }
}
