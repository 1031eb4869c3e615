using Desktop.Audio;
using Desktop.Platform;
using Desktop.Radio;
using Engine;
using Engine.Audio;
using Engine.Hosting;

namespace Desktop.Hosting;

/// <summary>
/// A run with no window, no GL and no sound device: every frame is exactly 1/60 s, nothing is drawn, and the run ends
/// at --frames or at the script's last frame. Tests, CI and benchmarks play the game this way.
/// </summary>
public sealed class HeadlessHost(string contentDir) : IGameHost
{
    public IAudioOutput Audio { get; } = new SilentAudio();

    public void Open() { }

    public IPcmSink CreateRadioSink() => new NullPcmSink();

    public void Attach(World world, DesktopServices services) => services.Attach(world, window: false, contentDir);

    public long LastFrame(InputScriptRunner? runner) =>
        runner?.LastFrame ?? throw new InvalidOperationException("a headless run needs --frames or a script to end");

    public Action<string>? ScriptScreenshot(World world) => null;

    public bool ShouldClose => false;

    public float BeginFrame(World world) => GameHost.HeadlessFrameTime;

    public void Shortcuts(World world) { }

    public void Draw(World world) { }

    public void SaveScreenshot(string path, GameLog log) => log.Write($"screenshot skipped (headless): {path}");

    public void EndFrame() { }

    public int? DrawCallsLastFrame => null;

    public void ReleaseSounds() { }

    public void Dispose() { }
}
