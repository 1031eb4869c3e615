using System.Numerics;
using System.Text;
using Desktop.Hosting;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>The game's window: keyboard and mouse into the world's input, the scene and overlay drawn each frame.</summary>
public sealed class GameWindow : IDisposable
{
    private readonly string _dataDir;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly ClipRenderer _clips;
    private Vector2 _lastMouse = new(float.NaN);
    private readonly HashSet<KeyboardKey> _queuedKeys = new();
    private readonly Dictionary<Key, Key> _pressedAs = new();

    private GameWindow(DesktopOptions options)
    {
        _dataDir = options.DataDir;
        _scene = new SceneRenderer();
        _ui = new UiRenderer(options.ContentDir);
        _clips = new ClipRenderer(_ui);
    }

    public static GameWindow Open(DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "City Bus");
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = FitToScreen(options.Width, options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w != options.Width || h != options.Height) Raylib.SetWindowSize(w, h);
        Raylib.SetTargetFPS(60);
        // Escape closes the game's panels; only the window's close button ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) Raylib.ToggleFullscreen();
        SetIcon(Path.Combine(options.ContentDir, "icons", "busgame-64.png"));
        MouseTaps.Install();
        return new GameWindow(options);
    }

    // The task bar and the window switcher show it; macOS takes the bundle's icon instead.
    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var icon = Raylib.LoadImage(path);
        if (icon.Format == PixelFormat.UncompressedR8G8B8A8) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>True while the player is away from the game: the window lost focus or was minimised.</summary>
    public bool IsPaused => !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();

    /// <summary>Reads the keyboard and mouse into the world's input; returns the frame time.</summary>
    public float BeginFrame(World world)
    {
        var options = world.Services.TryGet<PlayerOptions>();
        _log ??= world.Log.Write;
        if (options != null) ApplyOptions(options);

        var screen = world.Services.Get<Screen>();
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();

        // Only changes are passed on, so that what an input script holds stays held. raylib's queue of pressed keys
        // also holds the keys pressed and released again since the last frame, which its key states have lost.
        var input = world.Input;
        _queuedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedKeys.Add((KeyboardKey)k);
        // Each physical key feeds the control the player gave it (by default its own).
        var bindings = options?.Keys;
        foreach (var (physical, rk) in KeyMap.All)
        {
            bool pressed = Raylib.IsKeyPressed(rk) || _queuedKeys.Contains(rk);
            bool released = pressed ? !Raylib.IsKeyDown(rk) : Raylib.IsKeyReleased(rk);
            if (!pressed && !released) continue;
            if (pressed && input.PhysicalKeyPressed == Key.None) input.PhysicalKeyPressed = physical;
            // A key lets go of the control it pressed, even when the player gave it another control meanwhile.
            var control = pressed ? bindings?.ControlOf(physical) ?? physical : _pressedAs.GetValueOrDefault(physical, bindings?.ControlOf(physical) ?? physical);
            if (pressed) _pressedAs[physical] = control;
            if (released) _pressedAs.Remove(physical);
            if (control == Key.None) continue;
            if (pressed) input.SetKey(control, true);
            if (released) input.SetKey(control, false);
        }
        _gamepad.Poll(world);

        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse)
        {
            if (!float.IsNaN(_lastMouse.X)) input.MousePosition = mouse;
            _lastMouse = mouse;
        }
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            int taps = MouseTaps.TakePresses(b);
            bool pressed = Raylib.IsMouseButtonPressed(mb) || taps > 0;
            if (pressed) { input.MousePosition = mouse; input.SetMouseButton(b, true); }
            if (pressed ? !Raylib.IsMouseButtonDown(mb) : Raylib.IsMouseButtonReleased(mb)) { input.MousePosition = mouse; input.SetMouseButton(b, false); }
        }
        input.ScrollDelta += Raylib.GetMouseWheelMove();

        var typed = new StringBuilder();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is > 0 and <= 0x10FFFF && !(ch is >= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(ch));
        input.TypedText += typed.ToString();

        return Raylib.GetFrameTime();
    }

    private bool _pendingShot;

    /// <summary>Meshes the last drawn frame sent to the GPU for the 3D view.</summary>
    public int DrawCallsLastFrame => _scene.DrawCallsLastFrame;

    public void Draw(World world)
    {
        Raylib.BeginDrawing();
        _scene.Draw(world);
        _ui.Draw(world);
        _clips.Draw(world);
        if (_pendingShot)
        {
            _pendingShot = false;
            var dir = Path.Combine(_dataDir, "screenshots");
            // The notice is drawn after the picture is taken, so the screenshot shows the game, not the notice.
            _shotNotice = SaveScreenshot(Path.Combine(dir, $"shot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), world.Log) ? "Screenshot saved" : "Screenshot could not be saved";
            _shotNoticeUntil = Raylib.GetTime() + 2.0;
        }
        if (_shotNotice != null && Raylib.GetTime() < _shotNoticeUntil) _ui.DrawNotice(_shotNotice);
        else if (world.Services.TryGet<Desktop.Platform.Notices>()?.Current is { } notice) _ui.DrawNotice(notice);
    }

    /// <summary>The window's own keys, F11 full screen and F12 screenshot; called once the frame's input is all in (keyboard and script).</summary>
    public void Shortcuts(World world)
    {
        var input = world.Input;
        if (input.GetKeyDown(Key.F11) && world.Services.TryGet<PlayerOptions>() is { } options)
        {
            options.Fullscreen = !Raylib.IsWindowFullscreen();
            options.Changed();
            ApplyOptions(options);
        }
        if (input.GetKeyDown(Key.F12)) _pendingShot = true;
    }

    private string? _shotNotice;
    private double _shotNoticeUntil;
    private readonly GamepadInput _gamepad = new();
    private int _appliedOptions = -1;

    /// <summary>Full screen and window size follow the player's options whenever they change.</summary>
    private void ApplyOptions(PlayerOptions options)
    {
        if (options.Version == _appliedOptions) return;
        _appliedOptions = options.Version;
        if (options.Fullscreen != Raylib.IsWindowFullscreen())
        {
            if (options.Fullscreen)
            {
                // Full screen at the monitor's own resolution, as a desktop game does.
                int m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
            Raylib.ToggleFullscreen();
        }
        if (options.Fullscreen) return;
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = FitToScreen(options.WindowWidth, options.WindowHeight, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if ((w, h) != (options.WindowWidth, options.WindowHeight) && _unfit != (options.WindowWidth, options.WindowHeight))
        {
            _unfit = (options.WindowWidth, options.WindowHeight);
            _log?.Invoke($"window: {options.WindowWidth}x{options.WindowHeight} does not fit the screen; the window is {w}x{h}");
        }
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
    }

    private (int, int) _unfit;
    private Action<string>? _log;

    /// <summary>
    /// A window no larger than the screen it is on (a larger one is only more pixels to draw that nobody sees); a
    /// screen that reports no size leaves the size as asked.
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Min(width, screenWidth) : width, screenHeight > 0 ? Math.Min(height, screenHeight) : height);

    /// <summary>Saves what has been drawn this frame (call between <see cref="Draw"/> and <see cref="EndFrame"/>).</summary>
    public bool SaveScreenshot(string path, GameLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            log.Write(ok ? $"screenshot saved: {full}" : $"screenshot could not be written: {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Closes the video files the window plays and their sound streams: call before the sound device closes.</summary>
    public void ReleaseSounds() => _clips.Dispose();

    public void Dispose()
    {
        _clips.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
    }
}
