using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Tuning of a wheeled vehicle. The defaults are a 12 t city bus: automatic five-speed gearbox,
/// rear-wheel drive, governed to 90 km/h. Distances in metres, forces in newtons.
/// </summary>
public sealed class VehicleSettings
{
    public float Mass { get; set; } = 12000f;

    /// <summary>Collision box of the body; the body's origin is the ground point under its centre at rest.</summary>
    public Vector3 ChassisSize { get; set; } = new(2.5f, 2.8f, 11.5f);
    public Vector3 ChassisCenter { get; set; } = new(0f, 1.75f, 0f);

    public float WheelRadius { get; set; } = 0.5f;
    public float SuspensionRestLength { get; set; } = 0.35f;
    /// <summary>Per wheel; with the default mass this settles about 0.1 m and bounces near 1.5 Hz.</summary>
    public float SpringStiffness { get; set; } = 280000f;
    public float SpringDamping { get; set; } = 32000f;
    public float TrackHalfWidth { get; set; } = 1.05f;
    public float FrontAxleZ { get; set; } = 3.8f;
    public float RearAxleZ { get; set; } = -3.2f;

    /// <summary>Peak-normalised torque over rpm, as (rpm, factor) points sorted by rpm.</summary>
    public (float Rpm, float Factor)[] TorqueCurve { get; set; } =
        [(600f, 0.65f), (1100f, 1f), (1600f, 1f), (2000f, 0.85f), (2300f, 0.7f)];
    public float PeakTorque { get; set; } = 1200f;
    public float IdleRpm { get; set; } = 600f;
    public float MaxRpm { get; set; } = 2300f;
    public float UpshiftRpm { get; set; } = 1900f;
    public float DownshiftRpm { get; set; } = 1000f;
    public float[] GearRatios { get; set; } = [3.4f, 2.0f, 1.4f, 1.0f, 0.75f];
    public float ReverseRatio { get; set; } = 3.4f;
    public float FinalDrive { get; set; } = 5f;
    public float DrivelineEfficiency { get; set; } = 0.85f;
    /// <summary>Minimum time between two automatic shifts, so one step never shifts twice.</summary>
    public float ShiftInterval { get; set; } = 0.5f;

    public float TopSpeedKmh { get; set; } = 90f;
    public float ReverseTopSpeedKmh { get; set; } = 20f;

    /// <summary>Total service-brake force at full pedal (about 0.75 g for the default mass).</summary>
    public float MaxBrakeForce { get; set; } = 90000f;
    /// <summary>Holding the brake this long while standing engages reverse (and the throttle, forward again).</summary>
    public float ReverseEngageTime { get; set; } = 0.3f;
    /// <summary>Below this speed (km/h) the vehicle counts as standing for the reverse switch.</summary>
    public float StandingSpeedKmh { get; set; } = 1f;

    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Steering lock left at top speed; the lock shrinks linearly in between.</summary>
    public float MinSteerAngle { get; set; } = 7f;
    /// <summary>Degrees per second the front wheels turn towards the asked angle.</summary>
    public float SteerRate { get; set; } = 120f;

    public float TireGrip { get; set; } = 1.0f;
    /// <summary>Rear grip factor with the handbrake on (the rear breaks away).</summary>
    public float HandbrakeRearGrip { get; set; } = 0.5f;
    public float RollingResistance { get; set; } = 0.012f;
    /// <summary>0.5 * air density * drag coefficient * frontal area.</summary>
    public float AirDrag { get; set; } = 3.2f;

    public float TankCapacity { get; set; } = 250f;
    /// <summary>Litres per second with the engine idling.</summary>
    public float IdleConsumption { get; set; } = 0.0006f;
    /// <summary>Litres per second at full throttle and maximum rpm.</summary>
    public float FullLoadConsumption { get; set; } = 0.03f;
}
