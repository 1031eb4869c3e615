using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Desktop.Hosting;

/// <summary>
/// The report a crash of the host leaves in the data folder, crash-YYYYMMDDTHHMMSSZ.txt: what went wrong and where,
/// the version, the settings and the last lines of the log, so a player can send it and we can read it. Nothing
/// private goes in: the home folder is written as ~, credentials in addresses and secret-looking settings are masked.
/// The next start finds the newest report not yet shown and tells the player about it (<see cref="CrashNotice"/>).
/// </summary>
public static partial class CrashReport
{
    public const int LogLines = 200;
    private const string Prefix = "crash-";
    private const string SeenFile = "crash-seen.txt";

    /// <summary>Writes the report; returns its path, or null when the folder cannot take it (the crash is on stderr anyway).</summary>
    public static string? Write(string dataDir, Exception error, IEnumerable<string> log, IReadOnlyDictionary<string, string> settings, DateTime utcNow)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var path = Path.Combine(dataDir, $"{Prefix}{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, $"{Prefix}{stamp}-{n}.txt");
            File.WriteAllText(path, Text(error, log, settings, utcNow), new UTF8Encoding(false));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static string Text(Exception error, IEnumerable<string> log, IReadOnlyDictionary<string, string> settings, DateTime utcNow)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var b = new StringBuilder();
        b.AppendLine("The game closed unexpectedly.");
        b.AppendLine(CultureInfo.InvariantCulture, $"Time: {utcNow:yyyy-MM-dd HH:mm:ss}Z");
        b.AppendLine(CultureInfo.InvariantCulture, $"Version: {GameVersion.Describe()}");
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"Error: {error.GetType().FullName}: {error.Message}");
        b.AppendLine(error.ToString());
        b.AppendLine();
        b.AppendLine("Settings:");
        foreach (var (key, value) in settings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            b.AppendLine(CultureInfo.InvariantCulture, $"  {key} = {Private(key, value)}");
        var lines = log.ToArray();
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"Last {Math.Min(lines.Length, LogLines)} log lines:");
        foreach (var line in lines.Skip(Math.Max(0, lines.Length - LogLines))) b.AppendLine(line);
        return HideHome(b.ToString(), home);
    }

    /// <summary>A setting's value as the report may show it.</summary>
    public static string Private(string key, string value)
    {
        var name = key[(key.LastIndexOf('.') + 1)..];
        if (SecretName().IsMatch(name)) return value.Length == 0 ? "" : "(hidden)";
        value = UserInfo().Replace(value, "$1***@");
        return SecretQuery().Replace(value, "$1=(hidden)");
    }

    private static string HideHome(string text, string home) =>
        home.Length > 1 ? text.Replace(home, "~", OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) : text;

    /// <summary>The newest report the player has not been told about, or null.</summary>
    public static string? Unseen(string dataDir)
    {
        try
        {
            if (!Directory.Exists(dataDir)) return null;
            var newest = Directory.EnumerateFiles(dataDir, Prefix + "*.txt")
                .Select(Path.GetFileName)
                .Where(n => n != SeenFile)
                .OrderBy(n => n, StringComparer.Ordinal)
                .LastOrDefault();
            if (newest == null) return null;
            var seenPath = Path.Combine(dataDir, SeenFile);
            var seen = File.Exists(seenPath) ? File.ReadAllText(seenPath).Trim() : "";
            return string.CompareOrdinal(newest, seen) > 0 ? Path.Combine(dataDir, newest) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Remembers that the player has been told about this report (and every older one).</summary>
    public static void MarkSeen(string reportPath)
    {
        try
        {
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(reportPath)!, SeenFile), Path.GetFileName(reportPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Told again next time: better than not at all.
        }
    }

    [GeneratedRegex("(password|passwd|secret|token|apikey|api_key|credential|auth)", RegexOptions.IgnoreCase)]
    private static partial Regex SecretName();

    // user:password@ in an address
    [GeneratedRegex(@"(\w+://)[^/@\s]+@")]
    private static partial Regex UserInfo();

    [GeneratedRegex(@"([?&](?:[\w-]*(?:key|token|secret|password|auth|sig|signature)[\w-]*))=[^&#\s]*", RegexOptions.IgnoreCase)]
    private static partial Regex SecretQuery();
}
