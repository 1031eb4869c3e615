using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Desktop.Tests.Support;

namespace Desktop.Tests.Hosting;

/// <summary>
/// Every way of ending the game in the real window ends with exit 0 and the progress on disk: the window's close
/// button, Ctrl+C and a polite kill, with and without a sound device. The sound device is a PulseAudio daemon of the
/// test's own with a null sink; those cases are skipped, with the reason, where PulseAudio is not installed.
/// </summary>
[Collection("Quitting and tapping windows")]
public class QuitWindowTests
{
    public static TheoryData<string> Ways => new() { "close", "SIGINT", "SIGTERM" };

    [SkippableWindowTheory]
    [MemberData(nameof(Ways))]
    public void Quitting_without_a_sound_device_exits_cleanly_with_the_progress_saved(string way)
    {
        using var content = TestContent.Shipped();
        var runtimeDir = ShortTempDir();
        try
        {
            // No PulseAudio server to reach and no ALSA device to open: raylib finds no sound device.
            var alsa = Path.Combine(runtimeDir, "asound.conf");
            File.WriteAllText(alsa, "");
            var run = QuitRun.Start(content, new()
            {
                ["XDG_RUNTIME_DIR"] = runtimeDir,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(runtimeDir, "none"),
                ["ALSA_CONFIG_PATH"] = alsa,
            });
            var result = run.QuitBy(way);
            AssertCleanQuit(result, content);
            Assert.Contains("no sound device", File.ReadAllText(Path.Combine(content.Data, "game.log")));
        }
        finally
        {
            Directory.Delete(runtimeDir, recursive: true);
        }
    }

    [SkippableSoundTheory]
    [MemberData(nameof(Ways))]
    public void Quitting_with_a_sound_device_exits_cleanly_with_the_progress_saved(string way)
    {
        using var content = TestContent.Shipped();
        using var pulse = NullSinkPulse.Start();
        var run = QuitRun.Start(content, new() { ["XDG_RUNTIME_DIR"] = pulse.RuntimeDir, ["HOME"] = pulse.RuntimeDir });
        var result = run.QuitBy(way);
        AssertCleanQuit(result, content);
        Assert.DoesNotContain("no sound device", File.ReadAllText(Path.Combine(content.Data, "game.log")));
    }

    /// <summary>
    /// Quitting while a stream plays into the sound device (the radio while driving, the menu's own video with its
    /// sound) ends as cleanly as quitting from a quiet menu: every stream is closed before the device.
    /// </summary>
    [SkippableSoundTheory]
    [InlineData("radio", "close")]
    [InlineData("radio", "SIGTERM")]
    [InlineData("video", "SIGTERM")]
    public void Quitting_with_a_stream_playing_exits_cleanly_with_the_progress_saved(string stream, string way)
    {
        using var content = TestContent.Shipped();
        using var pulse = NullSinkPulse.Start();
        var shot = Path.Combine(content.Root, "shots", "playing.png");
        var start = stream == "radio"
            ? """
              at 2 load City
              at 40 click canvas/SpeedPanel/RadioButton
              at 45 click canvas/RadioPanel/Play
              """
            : """
              at 20 click MenuCanvas/Welcome/CloseButton
              at 40 click MenuCanvas/VideoButton
              at 50 click PromoCanvas/PromoPanel/Screen/PlayButton
              """;
        var run = QuitRun.Start(content, new() { ["XDG_RUNTIME_DIR"] = pulse.RuntimeDir, ["HOME"] = pulse.RuntimeDir }, $"""
            {start}
            at 150 set-int MoneyCash 4242
            at 150 screenshot {shot}
            """, shot);
        var result = run.QuitBy(way);
        AssertCleanQuit(result, content);
        var log = File.ReadAllText(Path.Combine(content.Data, "game.log"));
        Assert.Contains(stream == "radio" ? "radio: tuning in to" : "Loading video...", log);
        Assert.DoesNotContain("no sound device", log);
    }

    private static void AssertCleanQuit((int ExitCode, string Errors) result, TestContent content)
    {
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.DoesNotContain("double free", result.Errors);
        // Written by the script in the very frame of the screenshot the test waited for, so only the flush on the way
        // out (not the store's once-a-second hand-off) is sure to have put it on disk.
        var file = File.ReadAllText(Path.Combine(content.Data, "progress.json"));
        using var doc = JsonDocument.Parse(file[file.IndexOf('{')..]);
        Assert.Equal(4242, FindInt(doc.RootElement, "MoneyCash"));
    }

    private static int? FindInt(JsonElement e, string key)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == key && p.Value.ValueKind == JsonValueKind.Number) return p.Value.GetInt32();
                if (FindInt(p.Value, key) is { } v) return v;
            }
        return null;
    }

    internal static string ShortTempDir()
    {
        // Unix socket paths are limited to about 100 bytes, so PulseAudio's runtime folder stays short.
        var dir = Path.Combine("/tmp", "bq-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }
}

/// <summary>The game in a window under Xvfb, waiting to be told to quit.</summary>
internal sealed class QuitRun
{
    private readonly Process _process;
    private readonly string _marker;
    private readonly Task<string> _stderr;
    private readonly string _shot;

    private QuitRun(Process process, string marker, string shot)
    {
        _process = process;
        _marker = marker;
        _shot = shot;
        _stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEndAsync();
    }

    public static QuitRun Start(TestContent content, Dictionary<string, string> env)
    {
        var shot = Path.Combine(content.Root, "shots", "alive.png");
        // The menu keeps running after the script: it only ends when the test quits it.
        return Start(content, env, $"""
            at 20 click MenuCanvas/Welcome/CloseButton
            at 60 set-int MoneyCash 4242
            at 60 screenshot {shot}
            """, shot);
    }

    /// <summary>Starts the game with <paramref name="script"/>; <paramref name="aliveShot"/> is a screenshot it takes once it runs.</summary>
    public static QuitRun Start(TestContent content, Dictionary<string, string> env, string script, string aliveShot)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(aliveShot)!);
        var scriptPath = content.WriteScript(script);
        var marker = Path.Combine(content.Root, "run");
        var info = new ProcessStartInfo(WindowRun.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = content.Root,
        };
        // Mesa's software renderer would take a thread per core; two are plenty for a menu, and leave the machine to the other window tests.
        info.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (k, v) in env) info.Environment[k] = v;
        // The shell tells the test the display and its own process id, then becomes the game (same id).
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {WindowRun.Width}x{WindowRun.Height}x24", "sh", "-c",
                     "echo \"$DISPLAY\" > \"$0.display\"; echo \"$XAUTHORITY\" > \"$0.xauth\"; echo $$ > \"$0.pid\"; exec \"$@\"", marker,
                     // A run started from a background job without job control inherits SIGINT as ignored; the game
                     // must see Ctrl+C as a player's terminal sends it, so its disposition starts from the default.
                     "env", "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "BusGame.dll"),
                     "--content", content.Content, "--data-dir", content.Data, "--script", scriptPath })
            info.ArgumentList.Add(a);
        return new QuitRun(Process.Start(info)!, marker, aliveShot);
    }

    public int Pid => int.Parse(File.ReadAllText(_marker + ".pid").Trim());

    /// <summary>Runs an X client (xdotool) against the game's display.</summary>
    public void X(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = File.ReadAllText(_marker + ".display").Trim();
        info.Environment["XAUTHORITY"] = File.ReadAllText(_marker + ".xauth").Trim();
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{exe} failed: {err}");
    }

    /// <summary>Waits until the game has taken its first screenshot (so it runs and its window is up).</summary>
    public void WaitUntilAlive()
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!File.Exists(_shot) || !File.Exists(_marker + ".pid"))
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game ended early (exit {_process.ExitCode}): {_stderr.Result}");
            if (DateTime.UtcNow > deadline) { _process.Kill(entireProcessTree: true); throw new TimeoutException("the game did not reach its first screenshot"); }
            Thread.Sleep(50);
        }
    }

    public (int ExitCode, string Errors) WaitForExit()
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end");
        }
        return (_process.ExitCode, _stderr.Result);
    }

    public (int ExitCode, string Errors) QuitBy(string way)
    {
        WaitUntilAlive();
        switch (way)
        {
            case "close": X11.Close(File.ReadAllText(_marker + ".display").Trim(), File.ReadAllText(_marker + ".xauth").Trim(), "City Bus"); break;
            case "SIGINT": Assert.Equal(0, Posix.kill(Pid, 2)); break;
            case "SIGTERM": Assert.Equal(0, Posix.kill(Pid, 15)); break;
            default: throw new ArgumentException(way);
        }
        return WaitForExit();
    }

    /// <summary>Holds the game still (SIGSTOP) while <paramref name="act"/> runs, so everything it sends arrives in one frame.</summary>
    public void Frozen(Action act)
    {
        Assert.Equal(0, Posix.kill(Pid, 19));
        try { act(); Thread.Sleep(200); }
        finally { Posix.kill(Pid, 18); }
    }

    internal static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int sig);
    }
}

/// <summary>What a window manager does when the player presses a window's close button: WM_DELETE_WINDOW.</summary>
internal static class X11
{
    public static void Close(string display, string xauthority, string title)
    {
        // xvfb-run's server only lets in clients holding its cookie; libX11 reads the file's name from the environment.
        if (xauthority.Length > 0) setenv("XAUTHORITY", xauthority, 1);
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var window = FindByName(d, XDefaultRootWindow(d), title) ?? throw new InvalidOperationException($"no window named '{title}'");
            var protocols = XInternAtom(d, "WM_PROTOCOLS", false);
            var delete = XInternAtom(d, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
            var ev = new long[24];
            ev[0] = 33; // ClientMessage
            ev[2] = 1; // send_event
            ev[3] = d.ToInt64();
            ev[4] = (long)window;
            ev[5] = (long)protocols;
            ev[6] = 32; // format
            ev[7] = (long)delete;
            ev[8] = 0; // CurrentTime
            XSendEvent(d, window, false, 0, ev);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private static ulong? FindByName(IntPtr d, ulong w, string title)
    {
        if (XFetchName(d, w, out var name) != 0 && name != IntPtr.Zero)
        {
            var s = Marshal.PtrToStringAnsi(name);
            XFree(name);
            if (s == title) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return null;
        try
        {
            for (int i = 0; i < count; i++)
                if (FindByName(d, (ulong)Marshal.ReadInt64(children, i * 8), title) is { } found) return found;
            return null;
        }
        finally
        {
            XFree(children);
        }
    }

    [DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);

    private const string Lib = "libX11.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr d, ulong w, bool propagate, long mask, long[] ev);
    [DllImport(Lib)] private static extern int XFlush(IntPtr d);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr d, ulong w, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr p);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out int count);
}

/// <summary>A PulseAudio daemon of the test's own (its own runtime folder) with a null sink, so raylib finds a device.</summary>
internal sealed class NullSinkPulse : IDisposable
{
    public static string? PulseAudio { get; } = new[] { "/usr/bin/pulseaudio", "/usr/local/bin/pulseaudio" }.FirstOrDefault(File.Exists);

    public string RuntimeDir { get; }

    private NullSinkPulse(string dir) => RuntimeDir = dir;

    public static NullSinkPulse Start()
    {
        var p = new NullSinkPulse(QuitWindowTests.ShortTempDir());
        p.Run(PulseAudio!, "-D", "--exit-idle-time=-1", "--system=false", "-n", "--load=module-native-protocol-unix", "--load=module-null-sink");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (p.Run("pactl", "info") != 0)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the test's PulseAudio daemon did not come up");
            Thread.Sleep(100);
        }
        return p;
    }

    private int Run(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        info.Environment["HOME"] = RuntimeDir;
        using var proc = Process.Start(info)!;
        proc.StandardOutput.ReadToEnd();
        proc.StandardError.ReadToEnd();
        proc.WaitForExit();
        return proc.ExitCode;
    }

    public void Dispose()
    {
        Run(PulseAudio!, "--kill");
        try { Directory.Delete(RuntimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class SkippableWindowTheoryAttribute : TheoryAttribute
{
    public SkippableWindowTheoryAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window test needs it";
    }
}

public sealed class SkippableSoundTheoryAttribute : TheoryAttribute
{
    public SkippableSoundTheoryAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window test needs it";
        else if (NullSinkPulse.PulseAudio == null || !File.Exists("/usr/bin/pactl")) Skip = "pulseaudio is not installed (apt-get install pulseaudio pulseaudio-utils); the sound-device case needs it";
    }
}
