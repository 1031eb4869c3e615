using Engine;
using Game.Vehicles;

namespace Game.Shop;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Switches on the bus chosen in the menu's shop; the map scene holds all seven, switched off.</summary>
public class managerBus : GameComponent
{
    public GameObject?[] cars = [];

    protected override void Start() => start();

    /// <summary>Never switches a bus off, so a second call after a new choice leaves two buses on.</summary>
    public void start()
    {
        int n = store.getInt("selectBus");
        if (n == 0) n = 1;
        if (n < 1 || n > 7 || n - 1 >= cars.Length || cars[n - 1] is not { } bus) return;
        bus.SetActive(true);
        VehiclePackage.Of(World).RegisterPlayerVehicle(bus);
    }
}
