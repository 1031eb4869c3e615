namespace Engine;

/// <summary>
/// Which keyboard key works each control. The game reads controls by their default key (<see cref="Key.O"/> is the
/// doors, whatever the player chose); the window asks here which physical key feeds it. Two controls never share a
/// key: choosing a key that another control uses swaps the two.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Every control with its default key, as the controls panel lists them.</summary>
    public static readonly IReadOnlyList<(Key Default, string Label)> Controls = new[]
    {
        (Key.W, "Accelerate / walk forward"), (Key.Up, "Accelerate (second key)"),
        (Key.S, "Brake, reverse / walk back"), (Key.Down, "Brake (second key)"),
        (Key.A, "Steer left / walk left"), (Key.Left, "Steer left (second key)"),
        (Key.D, "Steer right / walk right"), (Key.Right, "Steer right (second key)"),
        (Key.Space, "Handbrake / jump"), (Key.O, "Open and close the doors"),
        (Key.C, "Change the camera view"), (Key.F, "Get out of / into the bus"),
        (Key.G, "Refuel (hold)"), (Key.LeftShift, "Run on foot"),
        (Key.Q, "Turn left on foot"), (Key.E, "Turn right on foot"),
        (Key.P, "Phone"), (Key.R, "Radio"),
        (Key.Escape, "Pause / close a panel"), (Key.F11, "Full screen"),
        (Key.F12, "Screenshot"),
    };

    private readonly Dictionary<Key, Key> _physical = new();

    /// <summary>The physical key that works the control whose default key is <paramref name="control"/>.</summary>
    public Key Physical(Key control) => _physical.TryGetValue(control, out var k) ? k : control;

    /// <summary>The control a physical key works, or None when a rebinding took its key away.</summary>
    public Key ControlOf(Key physical)
    {
        foreach (var (control, key) in _physical)
            if (key == physical) return control;
        return _physical.ContainsKey(physical) ? Key.None : physical;
    }

    public static bool IsControl(Key k)
    {
        foreach (var c in Controls) if (c.Default == k) return true;
        return false;
    }

    /// <summary>Gives <paramref name="control"/> the key <paramref name="physical"/>; a control that had it takes the old key.</summary>
    public void Rebind(Key control, Key physical)
    {
        if (!IsControl(control) || physical == Key.None) return;
        var old = Physical(control);
        if (old == physical) return;
        foreach (var (c, _) in Controls)
            if (c != control && Physical(c) == physical) Set(c, old);
        Set(control, physical);
    }

    public void ResetAll() => _physical.Clear();

    private void Set(Key control, Key physical)
    {
        if (physical == control) _physical.Remove(control);
        else _physical[control] = physical;
    }

    /// <summary>The changed keys only, by control ("O" = "P"), as the settings file keeps them.</summary>
    public IEnumerable<(Key Control, Key Physical)> Changes() => _physical.Select(kv => (kv.Key, kv.Value));
}
