/*
 * Runs the game in a raylib window by passing the frame loop's calls on to a GameWindow, with the
 * sound device created at construction, before any window exists. Open must come before the
 * members that reach the window through a property that throws until then. Attach then supplies
 * the store and services that BeginFrame and Draw use, though both tolerate its absence.
 * ReleaseSounds and Dispose also tolerate a window that was never opened.
 */
using Desktop.Audio;
using Desktop.Platform;
using Desktop.Radio;
using Desktop.Window;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Game;
using Game.Progress;
using Raylib_cs;

namespace Desktop.Hosting;

/// <summary>A run in the game's window, with raylib's sound device; it lasts until the window is closed.</summary>
public sealed class WindowHost(DesktopOptions options) : IGameHost
{
    // Sound first: the world registers it, and raylib's audio does not need the window.
    private readonly RaylibAudio _audio = RaylibAudio.Create();
    private GameWindow? _window;
    private DesktopServices? _services;
    private ProgressStore? _store;
    private bool _wasPaused;

    public IAudioOutput Audio => _audio;

    private GameWindow Window => _window ?? throw new InvalidOperationException("the window is not open yet");

    public void Open()
    {
        _window = GameWindow.Open(options);
        if (options.Uncapped)
        {
            // Both limits must go: vsync ties frames to the display, and a target of 0 turns off
            // raylib's own frame wait.
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
    }

    public IPcmSink CreateRadioSink() => Raylib.IsAudioDeviceReady() ? new RaylibPcmSink() : new NullPcmSink();

    public void Attach(World world, DesktopServices services)
    {
        _services = services;
        _store = world.Services.Get<ProgressStore>();
        services.Attach(world, window: true, options.ContentDir);
        _audio.AddClips(Path.Combine(options.ContentDir, "announcements"), Game.Vehicles.StopAnnouncer.ClipPrefix);
    }

    /// <summary>
    /// The runner is ignored, so a script's last frame sets no end here.
    /// </summary>
    public long LastFrame(InputScriptRunner? runner) => long.MaxValue;

    public Action<string>? ScriptScreenshot(World world) => path => Window.SaveScreenshot(path, world.Log);

    public Action<string>? ScriptTexts(World world)
    {
        // Draw empties this list before each frame, so the returned action writes only the latest
        // frame's texts.
        Rendering.UiRenderer.Drawn = new();
        return path => TextsFile.Write(path, Rendering.UiRenderer.Drawn!, world.Log);
    }

    public bool ShouldClose => Window.ShouldClose;

    public float BeginFrame(World world)
    {
        // Leaving the game (focus lost, minimised) is a pause: the store reaches the disk now.
        bool paused = Window.IsPaused;
        // Flushes only on the frame where a pause begins: running, paused, paused, running gives
        // one flush.
        if (paused && !_wasPaused) _store?.Flush();
        _wasPaused = paused;
        world.ReportFocus(!paused);
        return Window.BeginFrame(world);
    }

    public void Shortcuts(World world) => Window.Shortcuts(world);

    public void Draw(World world)
    {
        Rendering.UiRenderer.Drawn?.Clear();
        Window.Draw(world);
        // Comes after the window's drawing so that the overlays lie on top.
        _services?.Draw();
    }

    public void SaveScreenshot(string path, GameLog log) => Window.SaveScreenshot(path, log);

    public void EndFrame() => Window.EndFrame();

    public int? DrawCallsLastFrame => Window.DrawCallsLastFrame;

    public void ReleaseSounds() => _window?.ReleaseSounds();

    public void Dispose()
    {
        _audio.Dispose();
        _window?.Dispose();
    }
}
