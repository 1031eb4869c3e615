using Engine;

namespace Game.Settings;

/// <summary>Opens and closes a map's graphics panel from the HUD.</summary>
public sealed class GraphicsMenu : Component
{
    public GameObject? panel;

    public void open() => panel?.SetActive(true);

    public void close() => panel?.SetActive(false);
}
