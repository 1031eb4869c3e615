using Engine;
using Engine.UI;

namespace Game.City;

/// <summary>
/// Makes the button on its object keep pressing while it is held down with the mouse or its shortcut key: one
/// click per frame after the first, so holding the refuel button keeps filling.
/// </summary>
public sealed class HoldToRepeat : Component
{
    private Button? _button;

    protected override void Start() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (_button == null) return;
        var input = World.Input;
        bool keyHeld = _button.Shortcut != Key.None && input.GetKey(_button.Shortcut) && !input.GetKeyDown(_button.Shortcut);
        // The press that started it was clicked by the UI already (key down) or will be (mouse release).
        if (keyHeld || _button.IsPressed) _button.Click();
    }
}
