namespace Engine.UI;

/// <summary>Clicks the <see cref="Button"/> on its object when <see cref="Key"/> goes down, so a HUD button has a keyboard key.</summary>
public sealed class KeyShortcut : Component
{
    public Key Key = Key.None;

    protected override void Update()
    {
        if (Key != Key.None && World.Input.GetKeyDown(Key)) GameObject.GetComponent<Button>()?.Click();
    }
}
