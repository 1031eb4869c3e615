using Engine;

namespace Game.Vehicles;

/// <summary>Who works the driven bus's pedals and wheel.</summary>
public enum Driver
{
    /// <summary>The player, from the driver's seat (keyboard, gamepad, the bot).</summary>
    Player,
    /// <summary>Nobody: the driver is on foot or the map has lost its connection; the bus stands with the handbrake on.</summary>
    Nobody,
}

/// <summary>
/// The vehicle package as the driving components see it, and the one owner of "which bus is driven, and by whom".
/// Every shown bus is in its registry (no scene scan on a read). The map's own components say which bus the
/// player drives (the shop's choice, the garage, the trial, the room's spawn) through
/// <see cref="RegisterPlayerVehicle"/>, and who drives it through <see cref="GiveControl"/>.
/// Both belong to the scene they were said in: every scene load starts with no chosen bus and the player in the
/// driver's seat, so a choice made in one map (the driver left on foot, a lost room) never outlives it.
/// </summary>
public sealed class VehiclePackage : IVehicleSpeed
{
    private readonly List<VehicleController> _shown = new();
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

    public VehiclePackage(World world)
    {
        World = world;
        world.Scenes.SceneLoaded += (_, _) => NewScene();
    }

    public World World { get; }

    /// <summary>
    /// The player's bus: the one chosen last while it is shown, otherwise the first shown vehicle tagged "Player"
    /// (bus templates carry that tag), otherwise none.
    /// </summary>
    public VehicleController? ActiveVehicle
    {
        get
        {
            if (_active != null && Usable(_active)) return _active;
            if (_active != null && _active.GameObject.IsDestroyed) _active = null;
            foreach (var v in _shown)
                if (v.GameObject.Tag == "Player" && Usable(v)) return v;
            return null;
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

    /// <summary>Who drives the active vehicle in this scene.</summary>
    public Driver Driver { get; private set; } = Driver.Player;

    /// <summary>Whether the player's controls reach the active vehicle. Without control it stands with the handbrake on.</summary>
    public bool HasControl => Driver == Driver.Player;

    /// <summary>True when <paramref name="vehicle"/> is the bus the player drives right now.</summary>
    public bool Drives(VehicleController vehicle) => HasControl && ActiveVehicle == vehicle;

    /// <summary>Makes <paramref name="vehicle"/> the player's bus for the rest of this scene (until another is chosen).</summary>
    public void RegisterPlayerVehicle(VehicleController vehicle) => _active = vehicle;

    /// <summary>Makes the vehicle on <paramref name="bus"/> the player's bus; an object without one changes nothing.</summary>
    public void RegisterPlayerVehicle(GameObject? bus)
    {
        if (bus is { IsDestroyed: false } && bus.GetComponent<VehicleController>() is { } vehicle) _active = vehicle;
    }

    public void GiveControl(bool control) => Driver = control ? Driver.Player : Driver.Nobody;

    /// <summary>Every vehicle shown, in the order it was shown.</summary>
    public IReadOnlyList<VehicleController> Shown => _shown;

    internal void Add(VehicleController vehicle)
    {
        if (!_shown.Contains(vehicle)) _shown.Add(vehicle);
    }

    internal void Remove(VehicleController vehicle) => _shown.Remove(vehicle);

    /// <summary>
    /// Puts the driven bus at <paramref name="position"/> facing <paramref name="yawDegrees"/> (0 = +z, 90 = +x), at
    /// rest: how an input script starts a test drive somewhere. False without a driven bus.
    /// </summary>
    public bool Teleport(System.Numerics.Vector3 position, float yawDegrees)
    {
        var bus = ActiveVehicle;
        if (bus?.Dynamics == null) return false;
        var rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        bus.Dynamics.Teleport(position, rotation);
        // The object follows the body on the next physics step; move it now so this frame's triggers and camera agree.
        bus.GameObject.Position = position;
        bus.GameObject.Rotation = rotation;
        return true;
    }

    // A map starts with the driver in the seat of the bus the map itself puts forward: whatever the last map
    // left behind (a driver on foot, a dropped room connection, a bus chosen there) ends with it.
    private void NewScene()
    {
        _active = null;
        Driver = Driver.Player;
    }

    private static bool Usable(VehicleController v) => !v.GameObject.IsDestroyed && v.GameObject.ActiveInHierarchy && v.Enabled;
}
