namespace Engine;

/// <summary>
/// Which keyboard key works each control. The game reads controls by their default key (the doors' key stays the
/// doors, whatever the player chose); the window asks here which physical key feeds it. The game says which keys
/// are its controls; two controls never share a key: choosing a key that another control uses swaps the two.
/// </summary>
public sealed class KeyBindings(IEnumerable<Key> controls)
{
    private readonly Key[] _controls = controls.Distinct().Where(k => k != Key.None).ToArray();
    private readonly Dictionary<Key, Key> _physical = new();

    /// <summary>The controls, by their default keys, in the game's order.</summary>
    public IReadOnlyList<Key> Controls => _controls;

    /// <summary>The physical key that works the control whose default key is <paramref name="control"/>.</summary>
    public Key Physical(Key control) => _physical.TryGetValue(control, out var k) ? k : control;

    /// <summary>The control a physical key works, or None when a rebinding took its key away.</summary>
    public Key ControlOf(Key physical)
    {
        foreach (var (control, key) in _physical)
            if (key == physical) return control;
        return _physical.ContainsKey(physical) ? Key.None : physical;
    }

    public bool IsControl(Key k) => Array.IndexOf(_controls, k) >= 0;

    /// <summary>Gives <paramref name="control"/> the key <paramref name="physical"/>; a control that had it takes the old key.</summary>
    public void Rebind(Key control, Key physical)
    {
        if (!IsControl(control) || physical == Key.None) return;
        var old = Physical(control);
        if (old == physical) return;
        foreach (var c in _controls)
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
