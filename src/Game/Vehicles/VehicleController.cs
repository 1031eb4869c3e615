using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Settings;

namespace Game.Vehicles;

/// <summary>
/// A bus driven by <see cref="VehicleDynamics"/> on its object. The object follows the simulated body; a
/// rigidbody and (when the object has none) a box collider of the chassis are added so that trigger volumes
/// see the bus. The player's vehicle reads the keyboard: W/Up throttle, S/Down brake (held while standing:
/// reverse), A/D or Left/Right steer, Space handbrake. A wall hit by the driven bus plays a bump.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Registers itself as the player's vehicle when it starts.</summary>
    public bool IsPlayer;
    public float Mass = 12000f;
    public float TopSpeedKmh = 90f;
    public float TankCapacity = 250f;
    /// <summary>Engine torque in N m: a city bus diesel, enough to pull 12 t briskly away from a stop.</summary>
    public float PeakTorque = 1400f;
    /// <summary>Litres at the first start; negative means a full tank.</summary>
    public float StartFuel = -1f;
    public Vector3 ChassisSize = new(2.5f, 2.8f, 11.5f);

    /// <summary>Played once per wall impact of the driven bus at or above <see cref="BumpFromKmh"/>.</summary>
    public string BumpClip = "bump";
    public float BumpFromKmh = 3f;

    private float _fuel = -1f;
    private int _impactsHeard;

    public VehicleDynamics? Dynamics { get; private set; }

    public float SpeedKmh => Dynamics?.SpeedKmh ?? 0f;
    public float ForwardSpeedKmh => Dynamics?.ForwardSpeedKmh ?? 0f;
    public int Gear => Dynamics?.Gear ?? 0;
    public float Rpm => Dynamics?.Rpm ?? 0f;

    /// <summary>Litres in the tank, within 0..TankCapacity; kept while the bus is hidden.</summary>
    public float Fuel
    {
        get => Dynamics?.Fuel ?? CurrentFuel();
        set
        {
            if (!float.IsFinite(value)) return;
            _fuel = Math.Clamp(value, 0f, TankCapacity);
            if (Dynamics != null) Dynamics.Fuel = _fuel;
        }
    }

    /// <summary>True when the keyboard reaches this bus: it is the active vehicle and the player drives it.</summary>
    public bool IsDriven => VehiclePackage.Of(World).Drives(this);

    protected override void Start()
    {
        if (IsPlayer) VehiclePackage.Of(World).RegisterPlayerVehicle(this);
    }

    protected override void OnEnable()
    {
        var settings = new VehicleSettings
        {
            Mass = Mass,
            TopSpeedKmh = TopSpeedKmh,
            TankCapacity = TankCapacity,
            PeakTorque = PeakTorque,
            ChassisSize = ChassisSize,
            ChassisCenter = new Vector3(0f, 0.35f + ChassisSize.Y / 2f, 0f),
        };
        // "fuel.consumption" scales the engine's own figures (1 without the setting); the shipped value makes a
        // full tank last about half an hour of city driving.
        float consumption = World.Services.TryGet<GameSettings>()?.Get(SettingsTable.FuelConsumption) ?? SettingsTable.FuelConsumption.Default;
        settings.IdleConsumption *= consumption;
        settings.FullLoadConsumption *= consumption;
        var physics = PhysicsSystem.Of(World);
        Dynamics = new VehicleDynamics(physics.Space, GameObject.Position, GameObject.Rotation, settings);
        Dynamics.Fuel = CurrentFuel();
        _impactsHeard = 0;

        var collider = GameObject.GetComponent<BoxCollider>();
        if (collider == null)
        {
            collider = GameObject.AddComponent<BoxCollider>();
            collider.Center = settings.ChassisCenter;
            collider.Size = settings.ChassisSize;
        }
        var body = GameObject.GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.UseBody(Dynamics.Body);
        VehiclePackage.Of(World).Add(this);
    }

    protected override void OnDisable()
    {
        VehiclePackage.Of(World).Remove(this);
        if (Dynamics == null) return;
        _fuel = Dynamics.Fuel;
        GameObject.GetComponent<Rigidbody>()?.ReleaseBody();
        Dynamics.Dispose();
        Dynamics = null;
    }

    protected override void FixedUpdate()
    {
        var d = Dynamics;
        if (d == null) return;
        if (!IsDriven)
        {
            d.Throttle = 0f;
            d.Brake = 0f;
            d.Steer = 0f;
            d.Handbrake = true;
            return;
        }
        var input = World.Input;
        d.Throttle = input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f;
        d.Brake = input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f;
        d.Steer = input.Axis("Horizontal");
        d.Handbrake = input.GetKey(Key.Space);
    }

    protected override void Update()
    {
        if (Dynamics is not { } d || d.ImpactCount == _impactsHeard) return;
        _impactsHeard = d.ImpactCount;
        if (IsDriven && d.LastImpactKmh >= BumpFromKmh) GetComponent<Engine.Audio.AudioSource>()?.PlayOneShot(BumpClip);
    }

    protected override void OnCloned()
    {
        Dynamics = null;
    }

    private float CurrentFuel()
    {
        if (_fuel < 0f) _fuel = StartFuel < 0f ? TankCapacity : Math.Min(StartFuel, TankCapacity);
        return _fuel;
    }
}
