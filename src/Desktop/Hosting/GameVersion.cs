using System.Reflection;
using System.Runtime.InteropServices;

namespace Desktop.Hosting;

/// <summary>
/// The version this build carries: the packager's version, or from git when built from a checkout ("dev-" and the
/// commit where no tag names it). Set at build time (Desktop.csproj's BusGameVersion) as the informational version.
/// </summary>
public static class GameVersion
{
    public static string Current { get; } = Read();

    /// <summary>The version with the system it runs on, for the log's first line and the crash report.</summary>
    public static string Describe() =>
        $"City Bus {Current} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, {RuntimeInformation.OSDescription})";

    private static string Read()
    {
        var v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(v) ? "unknown" : v.Trim();
    }
}
