using Engine;

namespace Game.Multiplayer;

/// <summary>One menu of the lobby, shown while open.</summary>
public sealed class Menu : Component
{
    public string menuName = "";
    public bool open;

    public void Open()
    {
        open = true;
        GameObject.SetActive(true);
    }

    public void Close()
    {
        open = false;
        GameObject.SetActive(false);
    }
}
