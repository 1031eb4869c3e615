using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>
/// Runs the real executable in a window under Xvfb with an input script and reads back the screenshots it took.
/// Flow tests add their own scripts: <c>WindowRun.Play(content, script)</c> gives the exit code, output and every
/// screenshot named in the script (as "NAME.png" relative to the run's shots folder).
/// </summary>
public static class WindowRun
{
    public const int Width = 1280, Height = 720;

    public static string? XvfbRun { get; } = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    public sealed record Result(int ExitCode, string Output, string Errors, IReadOnlyDictionary<string, Png> Shots);

    /// <summary>
    /// Plays <paramref name="script"/>; "{shots}" in it stands for the shots folder. Screenshots that were not written
    /// are missing from <see cref="Result.Shots"/>.
    /// </summary>
    public static Result Play(TestContent content, string script, params string[] extraArgs)
    {
        if (XvfbRun == null) throw new InvalidOperationException("xvfb-run is not installed");
        var shots = Path.Combine(content.Root, "shots");
        Directory.CreateDirectory(shots);
        var scriptPath = content.WriteScript(script.Replace("{shots}", shots));
        var exe = Path.Combine(AppContext.BaseDirectory, "BusGame.dll");

        var info = new ProcessStartInfo(XvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = content.Root,
        };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", "dotnet", exe,
                     "--content", content.Content, "--data-dir", content.Data, "--script", scriptPath })
            info.ArgumentList.Add(a);
        foreach (var a in extraArgs) info.ArgumentList.Add(a);

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Generous: on a machine shared by many builds the software renderer can fall to a few frames a second.
        if (!p.WaitForExit(TimeSpan.FromMinutes(8)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its script within 8 minutes");
        }
        var images = Directory.GetFiles(shots, "*.png").ToDictionary(f => Path.GetFileName(f), Png.Read);
        return new Result(p.ExitCode, stdout.Result, stderr.Result, images);
    }
}
