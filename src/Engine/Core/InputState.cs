using System.Numerics;

namespace Engine;

/// <summary>Keys the game uses; the desktop maps its keyboard onto these, scripts name them.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Enter, Escape, Tab, LeftShift, LeftControl,
    C, E, F, G, H, M, O, P, Q, R, T, V, X, Z, F1, F2, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Backspace,
    B, I, J, K, L, N, U, Y, F3, F4, F5, F6, F7, F8, F9, F10, RightShift, RightControl, LeftAlt, RightAlt,
}

/// <summary>A gamepad's analog inputs, in the game's sense: sticks right and up are positive, triggers 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// Input for one frame. The host (window or input script) sets what is held and the mouse before each frame;
/// "down" and "up" edges are derived from the previous frame. A key or button pressed and released again before the
/// frame (a touchpad tap, a quick key stroke) still counts: it is down and up in that one frame, never held.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _previous = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePrevious = new bool[3];
    private readonly HashSet<Key> _tapped = new();
    private readonly bool[] _mouseTapped = new bool[3];

    private Vector2 _mouse;
    private float _scroll;
    private string _typed = "";

    /// <summary>
    /// While true (a full-screen advertisement or a sheet of the platform is in front of the game), the game sees
    /// no keys, no buttons, no typing and a pointer off the screen; the overlay reads the real input through the
    /// Raw members. The host sets it before each frame.
    /// </summary>
    /// <remarks>While blocked a held key has no effect; once the overlay is gone a key or button still held counts as
    /// pressed again, so that a press the overlay swallowed is given back to the game.</remarks>
    public bool Blocked
    {
        get => _blocked;
        set
        {
            if (_blocked && !value)
            {
                _previous.ExceptWith(_held);
                for (int b = 0; b < 3; b++) _mousePrevious[b] &= !_mouseHeld[b];
            }
            _blocked = value;
        }
    }

    private bool _blocked;

    public Vector2 MousePosition { get => Blocked ? new Vector2(-1e6f, -1e6f) : _mouse; set => _mouse = value; }
    public float ScrollDelta { get => Blocked ? 0 : _scroll; set => _scroll = value; }

    /// <summary>Text typed this frame, for input fields.</summary>
    public string TypedText { get => Blocked ? "" : _typed; set => _typed = value; }

    public Vector2 RawMousePosition => _mouse;
    public string RawTypedText => _typed;
    public bool RawKeyDown(Key key) => (_held.Contains(key) && !_previous.Contains(key)) || _tapped.Contains(key);
    public bool RawMouseButtonDown(int b) => (_mouseHeld[b] && !_mousePrevious[b]) || _mouseTapped[b];
    public bool RawMouseButtonUp(int b) => (!_mouseHeld[b] && _mousePrevious[b]) || _mouseTapped[b];

    public void SetKey(Key key, bool held)
    {
        if (held) _held.Add(key);
        else if (_held.Remove(key) && !_previous.Contains(key)) _tapped.Add(key);
    }

    public void SetMouseButton(int button, bool held)
    {
        if (!held && _mouseHeld[button] && !_mousePrevious[button]) _mouseTapped[button] = true;
        _mouseHeld[button] = held;
    }

    /// <summary>
    /// While true (an input field of the game has the focus) the keys are the field's: the controls see none, so that
    /// typing an "o" does not also open the doors. The UI sets it each frame before the components run.
    /// </summary>
    public bool TextEntry { get; set; }

    private readonly HashSet<Key> _consumed = new();

    /// <summary>The key's press of this frame is used up: later readers of this frame do not see it (Esc that closed a
    /// panel does not also pause the game).</summary>
    public void Consume(Key key) => _consumed.Add(key);

    private bool Reads => !Blocked && !TextEntry;

    public bool GetKey(Key key) => Reads && _held.Contains(key);
    public bool GetKeyDown(Key key) => Reads && !_consumed.Contains(key) && RawKeyDown(key);
    public bool GetKeyUp(Key key) => Reads && ((!_held.Contains(key) && _previous.Contains(key)) || _tapped.Contains(key));
    public bool GetMouseButton(int b) => !Blocked && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => !Blocked && RawMouseButtonDown(b);
    public bool GetMouseButtonUp(int b) => !Blocked && RawMouseButtonUp(b);

    /// <summary>"Horizontal" (A/D, left/right) and "Vertical" (W/S, up/down) in -1..1.</summary>
    /// <remarks>A gamepad's left stick adds to both, so walking and steering follow it; "Throttle" and "Brake" (0..1) add its triggers to W/Up and S/Down.</remarks>
    public float Axis(string name) => name switch
    {
        "Horizontal" => Math.Clamp((GetKey(Key.D) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.Left) ? 1 : 0) + Gamepad(GamepadAxis.LeftX), -1f, 1f),
        "Vertical" => Math.Clamp((GetKey(Key.W) || GetKey(Key.Up) ? 1 : 0) - (GetKey(Key.S) || GetKey(Key.Down) ? 1 : 0) + Gamepad(GamepadAxis.LeftY), -1f, 1f),
        "Throttle" => Math.Max(GetKey(Key.W) || GetKey(Key.Up) ? 1 : 0, Gamepad(GamepadAxis.RightTrigger)),
        "Brake" => Math.Max(GetKey(Key.S) || GetKey(Key.Down) ? 1 : 0, Gamepad(GamepadAxis.LeftTrigger)),
        _ => 0,
    };

    private readonly float[] _gamepad = new float[6];

    /// <summary>Whether a gamepad is plugged in (the window reports it every frame).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>A gamepad axis after the dead zone; 0 without a gamepad or while input is blocked.</summary>
    public float Gamepad(GamepadAxis axis) => Blocked ? 0f : _gamepad[(int)axis];

    public void SetGamepad(GamepadAxis axis, float value) => _gamepad[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>The keyboard key pressed this frame before any rebinding (the options panel's key capture).</summary>
    public Key PhysicalKeyPressed { get; set; }

    /// <summary>Called by the world at the end of a frame so that the next frame sees edges against this one.</summary>
    internal void EndFrame()
    {
        _previous.Clear();
        _previous.UnionWith(_held);
        Array.Copy(_mouseHeld, _mousePrevious, 3);
        _tapped.Clear();
        _consumed.Clear();
        Array.Clear(_mouseTapped);
        PhysicalKeyPressed = Key.None;
        _scroll = 0;
        _typed = "";
    }
}
