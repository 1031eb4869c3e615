using System.Text;
using Engine;

namespace Game.Settings;

/// <summary>The controls as the pause menu lists them, with the keys the player chose.</summary>
public static class ControlsList
{
    public static string Describe(World world)
    {
        var keys = world.Services.TryGet<PlayerOptions>()?.Keys ?? new KeyBindings();
        var sb = new StringBuilder();
        foreach (var (control, label) in KeyBindings.Controls)
            sb.Append(OptionsMenu.KeyName(keys.Physical(control)).PadRight(8)).Append("  ").AppendLine(label);
        sb.Append(Gamepad);
        return sb.ToString();
    }

    public const string Gamepad = "Gamepad: left stick steers and walks, right trigger drives, left trigger brakes, A doors, B handbrake, X get out / in,\n"
        + "Y camera, LB refuel, RB run, Start pause, Back phone; on menus and paused the stick moves the pointer and A clicks.";
}
