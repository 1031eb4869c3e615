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
    /// <summary>Axles under the drawn wheels: a 6.9 m wheelbase, as on a 12 m low-floor city bus.</summary>
    public float FrontAxleZ { get; set; } = 3.6f;
    public float RearAxleZ { get; set; } = -3.3f;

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
    /// <summary>A bus backs up at a walking pace.</summary>
    public float ReverseTopSpeedKmh { get; set; } = 8f;
    /// <summary>Share of the engine's torque given in reverse, so that backing up starts gently.</summary>
    public float ReverseTorqueFactor { get; set; } = 0.2f;

    /// <summary>Total service-brake force at full pedal: about 4.5 m/s² with the rolling and engine drag, a firm stop of a city bus.</summary>
    public float MaxBrakeForce { get; set; } = 52000f;
    /// <summary>Drag of the engine and gearbox with the throttle released in gear (about 0.35 m/s² for the default mass).</summary>
    public float EngineBrakeForce { get; set; } = 4200f;
    /// <summary>
    /// Seconds the bus stands with only the brake held before reverse engages (and with only the throttle held,
    /// first gear again): short enough to feel immediate, long enough to lift off after stopping at a kerb.
    /// </summary>
    public float ReverseEngageTime { get; set; } = 0.25f;
    /// <summary>Below this speed (km/h) the vehicle counts as standing for the reverse switch.</summary>
    public float StandingSpeedKmh { get; set; } = 1f;

    /// <summary>Front-wheel lock at manoeuvring speed; with the default wheelbase a turning circle of about 22 m kerb to kerb.</summary>
    public float MaxSteerAngle { get; set; } = 45f;
    /// <summary>Up to this speed (km/h) the full lock is available.</summary>
    public float FullLockBelowKmh { get; set; } = 12f;
    /// <summary>Steering lock left at top speed; the lock shrinks linearly from the full-lock speed on.</summary>
    public float MinSteerAngle { get; set; } = 7f;
    /// <summary>
    /// Sideways acceleration (m/s²) of the tightest turn the steering gives at speed: about what a bus's tyres carry
    /// without scrubbing and its standing passengers bear.
    /// </summary>
    public float MaxCorneringAccel { get; set; } = 3f;
    /// <summary>Degrees per second the front wheels turn towards the asked angle.</summary>
    public float SteerRate { get; set; } = 120f;

    public float TireGrip { get; set; } = 1.0f;
    /// <summary>Lateral grip factor while the body scrapes a wall, so that it slides off a corner instead of wedging.</summary>
    public float WallContactGrip { get; set; } = 0.1f;
    /// <summary>Speed (m/s) the body is pushed off a wall with at a new impact, plus a share of the impact speed.</summary>
    public float WallPushSpeed { get; set; } = 0.25f;
    /// <summary>How far in from a side (m) a contact on the body's front or rear counts as on its rounded corner.</summary>
    public float CornerRounding { get; set; } = 0.5f;
    /// <summary>Sideways push (m/s²) while a rounded corner is held against something, so the body slides off it.</summary>
    public float CornerSlideAcceleration { get; set; } = 3f;
    public float RollingResistance { get; set; } = 0.012f;
    /// <summary>Spring compression speed (m/s) from which a wheel's jolt counts as a bump (a 15 cm kerb at walking pace gives well over it).</summary>
    public float BumpCompressionSpeed { get; set; } = 1.5f;
    /// <summary>0.5 * air density * drag coefficient * frontal area.</summary>
    public float AirDrag { get; set; } = 3.2f;

    public float TankCapacity { get; set; } = 250f;
    /// <summary>Litres per second with the engine idling.</summary>
    public float IdleConsumption { get; set; } = 0.0006f;
    /// <summary>Litres per second at full throttle and maximum rpm.</summary>
    public float FullLoadConsumption { get; set; } = 0.03f;
}
