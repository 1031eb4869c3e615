using Engine;

namespace Game.Vehicles;

/// <summary>
/// The vehicle package as the driving components see it: which bus the player drives, its speed in km/h
/// and its fuel, and whether the player's controls reach it (off while on foot or in a menu).
/// </summary>
public sealed class VehiclePackage : IVehicleSpeed
{
    private VehicleController? _active;

    /// <summary>The world's package, created and registered on first use (also as the world's <see cref="IVehicleSpeed"/>
    /// unless one is set already, as tests do).</summary>
    public static VehiclePackage Of(World world)
    {
        var existing = world.Services.TryGet<VehiclePackage>();
        if (existing != null) return existing;
        var created = new VehiclePackage(world);
        world.Services.Set(created);
        if (world.Services.TryGet<IVehicleSpeed>() == null) world.Services.Set<IVehicleSpeed>(created);
        return created;
    }

    public VehiclePackage(World world) => World = world;

    public World World { get; }

    /// <summary>
    /// The player's bus: the one registered last while it is shown, otherwise the first shown vehicle tagged
    /// "Player" (bus templates carry that tag), otherwise none.
    /// </summary>
    public VehicleController? ActiveVehicle
    {
        get
        {
            if (_active != null && Usable(_active)) return _active;
            if (_active != null && _active.GameObject.IsDestroyed) _active = null;
            return World.FindObjectsOfType<VehicleController>().FirstOrDefault(v => v.GameObject.Tag == "Player" && v.Enabled);
        }
    }

    /// <summary>Speed of the active vehicle in km/h (never negative); 0 when there is none.</summary>
    public float SpeedKmh => ActiveVehicle?.SpeedKmh ?? 0f;

    /// <summary>Litres in the active vehicle's tank; 0 (and writes ignored) when there is none.</summary>
    public float Fuel
    {
        get => ActiveVehicle?.Fuel ?? 0f;
        set { var v = ActiveVehicle; if (v != null) v.Fuel = value; }
    }

    public float TankCapacity => ActiveVehicle?.TankCapacity ?? 0f;

    /// <summary>Whether the keyboard drives the active vehicle. Without control it stands with the handbrake on.</summary>
    public bool HasControl { get; private set; } = true;

    public void RegisterPlayerVehicle(VehicleController vehicle) => _active = vehicle;

    public void GiveControl(bool control) => HasControl = control;

    private static bool Usable(VehicleController v) => !v.GameObject.IsDestroyed && v.GameObject.ActiveInHierarchy && v.Enabled;
}
