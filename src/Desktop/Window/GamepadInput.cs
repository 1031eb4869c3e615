using System.Numerics;
using Engine;
using Raylib_cs;
using GamepadAxis = Engine.GamepadAxis;

namespace Desktop.Window;

/// <summary>
/// The first gamepad, in the game's input. The sticks and triggers are analog axes (<see cref="InputState.Gamepad"/>);
/// the buttons work the controls' default keys, so everything that answers a key answers the pad too:
/// A doors (O), B handbrake / jump (Space), X get out / in (F), Y camera (C), LB refuel (G), RB run (Shift),
/// Start pause (Esc), Back phone (P), the d-pad the arrow keys, the right trigger W and the left trigger S.
/// On the menus and while paused the left stick and the d-pad move the pointer and A clicks; the right stick moves
/// the pointer everywhere, and RB clicks while driving.
/// </summary>
public sealed class GamepadInput
{
    private const float DeadZone = 0.18f;
    private const float PointerSpeed = 900f; // pixels a second at full tilt

    private static readonly (GamepadButton Button, Key Key)[] Buttons =
    {
        (GamepadButton.RightFaceDown, Key.O), (GamepadButton.RightFaceRight, Key.Space), (GamepadButton.RightFaceLeft, Key.F),
        (GamepadButton.RightFaceUp, Key.C), (GamepadButton.LeftTrigger1, Key.G), (GamepadButton.RightTrigger1, Key.LeftShift),
        (GamepadButton.MiddleRight, Key.Escape), (GamepadButton.MiddleLeft, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down), (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    };

    private readonly HashSet<Key> _held = new();
    private bool _clickHeld;
    private Vector2? _pointer;

    public void Poll(World world)
    {
        var input = world.Input;
        bool connected = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        if (!connected)
        {
            foreach (var k in _held) input.SetKey(k, false);
            _held.Clear();
            for (int a = 0; a < 6; a++) input.SetGamepad((GamepadAxis)a, 0f);
            _pointer = null;
            return;
        }

        float lx = Stick(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        float ly = -Stick(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        float rx = Stick(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        float ry = -Stick(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        // raylib reports triggers from -1 (released) to 1 (pulled).
        float lt = Math.Clamp((Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f, 0f, 1f);
        float rt = Math.Clamp((Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f, 0f, 1f);

        bool menus = world.Paused || world.Scenes.ActiveSceneIndex is 0 or 5;
        input.SetGamepad(GamepadAxis.LeftX, menus ? 0f : lx);
        input.SetGamepad(GamepadAxis.LeftY, menus ? 0f : ly);
        input.SetGamepad(GamepadAxis.RightX, rx);
        input.SetGamepad(GamepadAxis.RightY, ry);
        input.SetGamepad(GamepadAxis.LeftTrigger, lt);
        input.SetGamepad(GamepadAxis.RightTrigger, rt);

        foreach (var (button, key) in Buttons)
        {
            bool skip = menus && (button == GamepadButton.RightFaceDown || IsDpad(button));
            Hold(input, key, !skip && Raylib.IsGamepadButtonDown(0, button));
        }
        Hold(input, Key.W, rt > 0.3f, triggerKey: true);
        Hold(input, Key.S, lt > 0.3f, triggerKey: true);

        // The pointer.
        var move = new Vector2(rx, -ry);
        if (menus)
        {
            move += new Vector2(lx, -ly);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) move.X -= 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) move.X += 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) move.Y -= 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) move.Y += 1;
        }
        if (move != Vector2.Zero)
        {
            var p = (_pointer ?? input.RawMousePosition) + move * PointerSpeed * Raylib.GetFrameTime();
            p = Vector2.Clamp(p, Vector2.Zero, new Vector2(Raylib.GetScreenWidth() - 1, Raylib.GetScreenHeight() - 1));
            _pointer = p;
            input.MousePosition = p;
            Raylib.SetMousePosition((int)p.X, (int)p.Y);
        }
        bool click = Raylib.IsGamepadButtonDown(0, menus ? GamepadButton.RightFaceDown : GamepadButton.RightTrigger1) && (menus || move != Vector2.Zero || _pointer != null);
        if (click != _clickHeld)
        {
            _clickHeld = click;
            input.SetMouseButton(0, click);
        }
    }

    private void Hold(InputState input, Key key, bool down, bool triggerKey = false)
    {
        if (down == _held.Contains(key)) return;
        if (down) _held.Add(key);
        else _held.Remove(key);
        // A trigger never lets go of a key the keyboard holds.
        if (!down && triggerKey && Raylib.IsKeyDown(KeyMap.All[key])) return;
        input.SetKey(key, down);
    }

    private static bool IsDpad(GamepadButton b) => b is GamepadButton.LeftFaceUp or GamepadButton.LeftFaceDown or GamepadButton.LeftFaceLeft or GamepadButton.LeftFaceRight;

    private static float Stick(float v) => Math.Abs(v) < DeadZone ? 0f : (v - Math.Sign(v) * DeadZone) / (1f - DeadZone);
}
