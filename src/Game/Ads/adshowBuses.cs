using Engine;
using Game.Vehicles;

namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>In the trial map: with a bus on trial, the normal set-up is switched off and that trial bus on.</summary>
public class adshowBuses : GameComponent
{
    public GameObject?[] cars = [];
    public GameObject? normalmode;

    protected override void Start()
    {
        int n = store.getInt("bustest");
        if (n <= 0) return;
        // A stored bus this scene has no copy of keeps the normal set-up rather than leaving the map empty.
        if (n >= cars.Length || cars[n] == null)
        {
            Log($"no trial bus {n} in this scene");
            return;
        }
        normalmode?.SetActive(false);
        cars[n]!.SetActive(true);
        VehiclePackage.Of(World).RegisterPlayerVehicle(cars[n]);
    }
}
