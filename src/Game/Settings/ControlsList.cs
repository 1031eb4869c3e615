using Engine;

namespace Game.Settings;

/// <summary>
/// Every control the game reads, with its default key, as the options panel and the pause menu's Controls page list
/// them. The game's code reads a control by its default key; the player's keys feed it (<see cref="KeyBindings"/>).
/// </summary>
public static class ControlsList
{
    public static readonly IReadOnlyList<(Key Default, string Label)> All = new[]
    {
        (Key.W, "Accelerate / walk forward"), (Key.Up, "Accelerate (second key)"),
        (Key.S, "Brake, reverse / walk back"), (Key.Down, "Brake (second key)"),
        (Key.A, "Steer left / walk left"), (Key.Left, "Steer left (second key)"),
        (Key.D, "Steer right / walk right"), (Key.Right, "Steer right (second key)"),
        (Key.Space, "Handbrake / jump"), (Key.O, "Open and close the doors"),
        (Key.C, "Change the camera view"), (Key.F, "Get out of / into the bus"),
        (Key.H, "Horn"), (Key.L, "Headlights"),
        (Key.Q, "Left indicator / turn left on foot"), (Key.E, "Right indicator / turn right on foot"),
        (Key.G, "Refuel (hold)"), (Key.LeftShift, "Run on foot"),
        (Key.P, "Phone"), (Key.R, "Radio"),
        (Key.Escape, "Pause / close a panel"), (Key.F11, "Full screen"),
        (Key.F12, "Screenshot"),
    };

    /// <summary>Keys that keep their meaning whatever the player chose: typing (Enter, Backspace) and choosing by
    /// number (the rating sheet's stars, the room's items), where a key other than the number would make no sense.</summary>
    public static readonly IReadOnlyList<Key> FixedKeys = new[]
    {
        Key.Enter, Key.Backspace, Key.Alpha0, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6,
        Key.Alpha7, Key.Alpha8, Key.Alpha9,
    };

    public static IEnumerable<Key> Defaults => All.Select(c => c.Default);

    /// <summary>The player's options with the game's controls and every key at its default.</summary>
    public static PlayerOptions NewOptions() => new(Defaults);

    /// <summary>The name of the key that works <paramref name="control"/> now, for hints ("O doors").</summary>
    public static string KeyOf(World world, Key control) =>
        KeyName(world.Services.TryGet<PlayerOptions>()?.Keys.Physical(control) ?? control);

    public static string KeyName(Key k) => k switch
    {
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Right Alt",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(),
        _ => k.ToString(),
    };

    public const string Gamepad = "Gamepad: left stick steers and walks, right trigger drives, left trigger brakes, A doors, B handbrake, X get out / in,\n"
        + "Y camera, LB refuel, RB run, Start pause, Back phone; on menus and paused the stick moves the pointer and A clicks.";
}
