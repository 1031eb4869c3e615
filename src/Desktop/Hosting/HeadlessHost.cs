using Desktop.Audio;
using Desktop.Platform;
using Desktop.Radio;
using Engine;
using Engine.Audio;
using Engine.Hosting;

namespace Desktop.Hosting;

/// <summary>
/// A run with no window, no GL and no sound device: every frame is exactly 1/60 s, nothing is drawn, and the run ends
/// at --frames or at the script's last frame. Tests, CI and benchmarks play the game this way. With
/// <paramref name="realTime"/> the frames keep to the clock, for long runs that meet a network (soaks).
/// </summary>
public sealed class HeadlessHost(string contentDir, bool realTime = false) : IGameHost
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _frames;

    public IAudioOutput Audio { get; } = new SilentAudio();

    public void Open() { }

    public IPcmSink CreateRadioSink() => new NullPcmSink();

    public void Attach(World world, DesktopServices services) => services.Attach(world, window: false, contentDir);

    public long LastFrame(InputScriptRunner? runner) =>
        runner?.LastFrame ?? throw new InvalidOperationException("a headless run needs --frames or a script to end");

    public Action<string>? ScriptScreenshot(World world) => null;

    public Action<string>? ScriptTexts(World world) => null;

    public bool ShouldClose => false;

    public float BeginFrame(World world)
    {
        if (realTime)
        {
            double due = ++_frames * GameHost.HeadlessFrameTime;
            double ahead = due - _clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            // A frame that came late is not made up with a burst of frames.
            else if (ahead < -0.25) _frames = (long)(_clock.Elapsed.TotalSeconds / GameHost.HeadlessFrameTime);
        }
        return GameHost.HeadlessFrameTime;
    }

    public void Shortcuts(World world) { }

    public void Draw(World world) { }

    public void SaveScreenshot(string path, GameLog log) => log.Write($"screenshot skipped (headless): {path}");

    public void EndFrame() { }

    public int? DrawCallsLastFrame => null;

    public void ReleaseSounds() { }

    public void Dispose() { }
}
