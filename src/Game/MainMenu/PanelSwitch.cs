using Engine;

namespace Game.MainMenu;

/// <summary>
/// Shows or hides one panel from a button, for the few panels the game's own controllers have no operation for
/// (opening the route board, cancelling a purchase, closing the maps panel).
/// </summary>
public sealed class PanelSwitch : Component
{
    public GameObject? Target;

    public void Show() => Target?.SetActive(true);
    public void Hide() => Target?.SetActive(false);
}
