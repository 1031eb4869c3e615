using Engine;
using Game.MainMenu;

namespace Game.Shop;

/// <summary>
/// The way between the bus shop and the paint shop: the shop's Paint button opens the paint scene, whose back
/// button returns to the main menu with the bus shop open again. The trip is remembered by the world for the next
/// scene's start, not in the progress store: it is no progress.
/// </summary>
public sealed class PaintShopDoor : GameComponent
{
    public const int PaintShopScene = 3;

    /// <summary>In the main menu: the controller whose shop is opened on the way back.</summary>
    public gameStart? menu;

    private sealed class Trip { public bool BackToShop; }

    public void openPaintShop() => World.Scenes.LoadScene(PaintShopScene);

    public void backToShop()
    {
        var trip = World.Services.TryGet<Trip>();
        if (trip == null) World.Services.Set(trip = new Trip());
        trip.BackToShop = true;
        World.Scenes.LoadScene(0);
    }

    protected override void Start()
    {
        if (menu == null || World.Services.TryGet<Trip>() is not { BackToShop: true } trip) return;
        trip.BackToShop = false;
        menu.onClickEvent();
    }
}
