using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Multiplayer;
using Game.Vehicles;
using static Game.Spawning;

namespace Game.City;

/// <summary>
/// A fuel station: its box is solid for the first 2 s and a trigger volume after that. The first vehicle that
/// stands in it is the one refuelled; while the driver is on foot there, the fuel gun moves to the bus and the
/// refuel button shows. Each press of the button adds <see cref="refillSpeed"/> litres per second of frame time.
/// In a room the station serves this player only: another player's bus or character in the volume is not seen.
/// </summary>
public class FuelStation : GameComponent
{
    public VehicleController? targetVehicle;
    public GameObject? fuelGun;
    public GameObject? buttonFuel;
    public GameObject? fuelPosition;
    public ParticleEffect? particle;
    public GameObject? normal;
    public float refillSpeed;
    public BoxCollider? a;

    protected override void Start()
    {
        a = GetComponent<BoxCollider>();
        if (a != null) a.IsTrigger = false;
        PlaceGun(normal);
        Invoke(nameof(reveal), 2f);
    }

    public void reveal()
    {
        if (a != null) a.IsTrigger = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (SomeoneElses(other)) return;
        // A bus replaced in the garage is destroyed; the station then waits for the next one.
        if (targetVehicle != null && targetVehicle.GameObject.IsDestroyed) targetVehicle = null;
        if (targetVehicle == null && other.GameObject.GetComponentInParent<VehicleController>() is { } vehicle) targetVehicle = vehicle;
        if (store.getInt("civil") == 1)
        {
            PlaceGun(fuelPosition);
            Show(buttonFuel, true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (SomeoneElses(other)) return;
        Show(buttonFuel, false);
        PlaceGun(normal);
    }

    /// <summary>The refuel button: one frame's worth of fuel per press; a held button presses every frame.</summary>
    public void Fill()
    {
        if (targetVehicle == null || targetVehicle.GameObject.IsDestroyed)
        {
            targetVehicle = null;
            Log("fuel station: no vehicle to refuel");
            return;
        }
        particle?.Play();
        // The tank clamps to its capacity.
        targetVehicle.Fuel += refillSpeed * DeltaTime;
    }

    /// <summary>A networked object that another client owns: its bus, or its character on foot.</summary>
    private static bool SomeoneElses(Collider other) => other.GameObject.GetComponentInParent<NetworkView>() is { ViewId: not 0, IsMine: false };

    private void PlaceGun(GameObject? place)
    {
        if (fuelGun == null || place == null) return;
        fuelGun.Position = place.Position;
        fuelGun.Rotation = place.Rotation;
    }
}
