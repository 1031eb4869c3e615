using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A wheeled vehicle on one Jitter2 body: ray-cast suspension on four wheels, engine with a torque curve and
/// engine braking, automatic gearbox, reverse by holding the brake while standing, service brake, a
/// handbrake that holds, speed-sensitive steering and a fuel tank. The chassis is an ordinary dynamic box, so it
/// collides with the world; at a wall the tyres let it slide and it is pushed off, and each new impact is counted
/// (<see cref="ImpactCount"/>, <see cref="LastImpactKmh"/>) for the sound and the camera.
/// Wheel forces are applied as impulses before each physics step, wheel by wheel on the current velocity,
/// which keeps the tyres stable at standstill and at the fixed 50 Hz step.
/// </summary>
public sealed class VehicleDynamics : IDisposable
{
    private const float MsToKmh = 3.6f;
    private readonly PhysicsSpace _space;
    private readonly Action<float> _controller;
    private readonly Wheel[] _wheels;
    private readonly Vector3 _inverseInertiaLocal;
    private float _throttle, _brake, _steer, _fuel;
    private float _surfaceGrip = 1f;
    private float _reverseTimer, _shiftTimer;
    private bool _inWallContact;
    private float _sinceWallContact = float.MaxValue;
    private Vector3 _lastVelocity;
    private Vector3 _cornerSide;
    private bool _disposed;

    public VehicleDynamics(PhysicsSpace space, Vector3 position, Quaternion rotation, VehicleSettings? settings = null)
    {
        _space = space;
        Settings = settings ?? new VehicleSettings();
        var s = Settings;
        Body = space.World.CreateRigidBody();
        Body.AddShape(PhysicsSpace.CreateShape(new BoxPart(s.ChassisCenter, s.ChassisSize)), MassInertiaUpdateMode.Preserve);
        // Inertia of a solid box of the chassis size about the origin's axes; the low origin keeps the bus upright.
        var d = s.ChassisSize;
        var inertia = new Vector3(
            s.Mass / 12f * (d.Y * d.Y + d.Z * d.Z),
            s.Mass / 12f * (d.X * d.X + d.Z * d.Z),
            s.Mass / 12f * (d.X * d.X + d.Y * d.Y));
        _inverseInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
        Body.SetMassInertia(JSymmetricMatrix.CreateScale(inertia.X, inertia.Y, inertia.Z), s.Mass, false);
        Body.Position = position.ToJ();
        Body.Orientation = Quaternion.Normalize(rotation).ToJ();
        Body.Friction = 0.1f; // scraping along a wall should not grip
        Body.Damping = (0.0f, 0.01f);

        // Mounts sit so that the static load compresses each spring and the origin rests on the ground.
        float sag = s.Mass * 9.81f / (4 * s.SpringStiffness);
        float mountY = s.SuspensionRestLength + s.WheelRadius - sag;
        _wheels =
        [
            new Wheel(new Vector3(-s.TrackHalfWidth, mountY, s.FrontAxleZ), front: true),
            new Wheel(new Vector3(s.TrackHalfWidth, mountY, s.FrontAxleZ), front: true),
            new Wheel(new Vector3(-s.TrackHalfWidth, mountY, s.RearAxleZ), front: false),
            new Wheel(new Vector3(s.TrackHalfWidth, mountY, s.RearAxleZ), front: false),
        ];
        _fuel = s.TankCapacity;
        Gear = 1;
        _controller = Update;
        space.AddController(_controller);
    }

    public VehicleSettings Settings { get; }

    /// <summary>The chassis body (for collision look-ups and tags).</summary>
    public RigidBody Body { get; }

    public float Throttle { get => _throttle; set => _throttle = Clamp01(value); }
    public float Brake { get => _brake; set => _brake = Clamp01(value); }
    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer { get => _steer; set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    public bool Handbrake { get; set; }
    /// <summary>What the road gives the tyres against a dry one (1): the weather sets it lower on wet and snowy roads.</summary>
    public float SurfaceGrip { get => _surfaceGrip; set => _surfaceGrip = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1.5f) : 1f; }

    /// <summary>-1 reverse, 1..n forward gears.</summary>
    public int Gear { get; private set; }
    public float Rpm { get; private set; }
    /// <summary>The largest front-wheel angle the steering gives at the current speed, in degrees.</summary>
    public float SteerLock { get; private set; }
    /// <summary>Current front-wheel angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    public bool EngineRunning => _fuel > 0f;

    public float TankCapacity => Settings.TankCapacity;

    /// <summary>Litres in the tank, kept within 0..TankCapacity.</summary>
    public float Fuel
    {
        get => _fuel;
        set { if (float.IsFinite(value)) _fuel = Math.Clamp(value, 0f, Settings.TankCapacity); }
    }

    public Vector3 Position => Body.Position.ToNumerics();
    public Quaternion Rotation => Body.Orientation.ToNumerics();
    public Vector3 Velocity => Body.Velocity.ToNumerics();
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Speed over ground in km/h, never negative.</summary>
    public float SpeedKmh
    {
        get { var v = Velocity; return MathF.Sqrt(v.X * v.X + v.Z * v.Z) * MsToKmh; }
    }

    /// <summary>Speed along the vehicle's forward axis in km/h; negative when rolling backwards.</summary>
    public float ForwardSpeedKmh => Vector3.Dot(Velocity, Forward) * MsToKmh;

    /// <summary>How many separate wall impacts the body has had (a scrape that goes on counts once).</summary>
    public int ImpactCount { get; private set; }
    /// <summary>Speed into the wall at the last impact, in km/h.</summary>
    public float LastImpactKmh { get; private set; }
    /// <summary>How many times a wheel has been thrown up by a step in the road (a kerb climbed or dropped off).</summary>
    public int BumpCount { get; private set; }
    /// <summary>How fast (m/s) the spring was compressed at the last bump.</summary>
    public float LastBumpSpeed { get; private set; }
    /// <summary>Horizontal direction the last thing beside the body pushed it (away from it); zero before any touch.</summary>
    public Vector3 LastWallPush { get; private set; }
    /// <summary>True while the body touches something beside it (a wall, a building, another body).</summary>
    public bool InWallContact => _inWallContact;

    public int WheelCount => _wheels.Length;
    public int GroundedWheels => _wheels.Count(w => w.Grounded);

    /// <summary>Puts the vehicle at a pose at rest (spawning, respawning).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Body.Position = position.ToJ();
        Body.Orientation = Quaternion.Normalize(rotation).ToJ();
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        _lastVelocity = Vector3.Zero;
        foreach (var w in _wheels) w.Compression = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _space.RemoveController(_controller);
        _space.Remove(Body);
    }

    private void Update(float dt)
    {
        if (!(dt > 0)) return;
        var s = Settings;
        var rot = Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float fwdSpeed = Vector3.Dot(Velocity, fwd);
        float speedKmh = MathF.Abs(fwdSpeed) * MsToKmh;
        bool standing = speedKmh < s.StandingSpeedKmh;

        var wallPush = WallContacts(dt);
        // Held on a rounded corner, the body keeps sliding off it sideways.
        if (_cornerSide.LengthSquared() > 1e-6f)
        {
            var slide = (Vector3.Normalize(_cornerSide) * (s.Mass * s.CornerSlideAcceleration * dt)).ToJ();
            Body.ApplyImpulse(in slide);
        }
        UpdateSteering(dt, speedKmh);
        UpdateDirection(dt, speedKmh);
        // The handbrake holds against the engine: with it on, the throttle gives no drive.
        float drive = Handbrake ? 0f : Gear < 0 ? _brake : _throttle;
        float pedalBrake = Gear < 0 ? _throttle : _brake;
        UpdateGearAndRpm(dt, fwdSpeed, drive);

        float driveForce = EngineRunning ? DriveForce(drive, speedKmh) : 0f;
        // Engine braking: the released throttle drags the driven wheels, fading out at a crawl so the bus rolls to a stop.
        float engineBrake = EngineRunning && drive < 0.05f ? s.EngineBrakeForce * Math.Clamp(speedKmh / 3f, 0f, 1f) : 0f;
        if (EngineRunning)
        {
            float burn = s.IdleConsumption + s.FullLoadConsumption * drive * (Rpm / s.MaxRpm);
            _fuel = MathF.Max(0f, _fuel - burn * dt);
        }

        // Suspension first: it gives each wheel's load, which bounds its tyre forces.
        int grounded = 0, drivenGrounded = 0;
        foreach (var w in _wheels)
        {
            SuspensionStep(w, dt, rot, up);
            if (w.Grounded) { grounded++; if (!w.Front) drivenGrounded++; }
        }
        if (grounded == 0) return;

        float wheelMass = s.Mass / _wheels.Length;
        float steerRad = SteerAngle * MathF.PI / 180f;
        var steerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerRad);
        foreach (var w in _wheels)
        {
            if (!w.Grounded) continue;
            var local = w.Front ? steerRot : Quaternion.Identity;
            var wheelFwd = Vector3.Transform(Vector3.UnitZ, rot * local);
            var wheelRight = Vector3.Transform(Vector3.UnitX, rot * local);
            // Keep the tyre directions in the contact plane.
            wheelFwd = Vector3.Normalize(wheelFwd - w.Normal * Vector3.Dot(wheelFwd, w.Normal));
            wheelRight = Vector3.Normalize(wheelRight - w.Normal * Vector3.Dot(wheelRight, w.Normal));

            float grip = s.TireGrip * _surfaceGrip;
            float maxImpulse = grip * w.Load * dt;
            var point = w.ContactPoint;

            // Longitudinal: drive on the rear axle, then brakes and rolling resistance opposing the roll.
            float longImpulse = 0f;
            if (!w.Front && drivenGrounded > 0 && driveForce != 0f)
                longImpulse = driveForce / drivenGrounded * dt * (Gear < 0 ? -1f : 1f);
            float vLong = Vector3.Dot(VelocityAt(point), wheelFwd) + longImpulse / wheelMass;
            float resist = (pedalBrake * s.MaxBrakeForce / grounded + s.RollingResistance * w.Load) * dt;
            if (!w.Front && drivenGrounded > 0) resist += engineBrake / drivenGrounded * dt;
            // The handbrake locks the rear wheels; standing, it holds all four, so the bus stays put.
            if (Handbrake && (!w.Front || standing)) resist = MathF.Max(resist, maxImpulse);
            float stop = MathF.Min(resist, MathF.Abs(vLong) * EffectiveMass(point, wheelFwd));
            longImpulse -= MathF.Sign(vLong) * stop;
            longImpulse = Math.Clamp(longImpulse, -maxImpulse, maxImpulse);

            // Lateral: cancel the sideways slip at this wheel within what grip is left.
            float vLat = Vector3.Dot(VelocityAt(point), wheelRight);
            // Against a wall the tyres give way sideways, so the body slides off a corner instead of wedging on it.
            float latMax = wallPush != Vector3.Zero ? maxImpulse * s.WallContactGrip : maxImpulse;
            float latBudget = MathF.Sqrt(MathF.Max(0f, latMax * latMax - MathF.Min(latMax * latMax, longImpulse * longImpulse)));
            float latImpulse = Math.Clamp(-vLat * EffectiveMass(point, wheelRight), -latBudget, latBudget);

            var impulse = (wheelFwd * longImpulse + wheelRight * latImpulse).ToJ();
            var at = point.ToJ();
            Body.ApplyImpulse(in impulse, in at);
        }

        // Air drag at the centre.
        var v = Velocity;
        float speed = v.Length();
        if (speed > 0.01f)
        {
            var drag = (-v * (s.AirDrag * speed * dt)).ToJ();
            Body.ApplyImpulse(in drag);
        }
        _lastVelocity = Velocity;
    }

    /// <summary>
    /// Reads the contacts the last step left on the body and returns the horizontal direction that pushes it off
    /// what it touches beside it (zero when it touches nothing there). A contact after a quarter second without one
    /// is a new impact: it is counted and the body gets a push off the wall.
    /// </summary>
    private Vector3 WallContacts(float dt)
    {
        var push = Vector3.Zero;
        _cornerSide = Vector3.Zero;
        foreach (var arbiter in Body.Contacts)
        {
            bool first = arbiter.Body1 == Body;
            ref var data = ref arbiter.Handle.Data;
            // Bits 0-3: contacts valid now; bits 4-7: contacts the last solve used (a brief touch breaks within the step).
            uint slots = (uint)(data.UsageMask | (data.UsageMask >> 4));
            for (int k = 0; k < 4; k++)
            {
                if ((slots & (1u << k)) == 0) continue;
                ref var contact = ref data.Contact0;
                if (k == 1) contact = ref data.Contact1;
                else if (k == 2) contact = ref data.Contact2;
                else if (k == 3) contact = ref data.Contact3;
                // A positive contact impulse pushes body 1 against the normal and body 2 along it.
                var n = contact.Normal.ToNumerics() * (first ? -1f : 1f);
                // Floors and kerb tops carry the body; only what stands beside it is a wall.
                if (MathF.Abs(n.Y) > 0.6f) continue;
                n = new Vector3(n.X, 0f, n.Z);
                var deflect = CornerDeflection(first ? contact.RelativePosition1.ToNumerics() : contact.RelativePosition2.ToNumerics(), n);
                _cornerSide += deflect;
                push += n + deflect;
            }
        }
        bool touching = push.LengthSquared() > 1e-6f;
        if (!touching)
        {
            _inWallContact = false;
            if (_sinceWallContact < float.MaxValue) _sinceWallContact += dt;
            return Vector3.Zero;
        }
        push = Vector3.Normalize(push);
        LastWallPush = push;
        if (!_inWallContact && _sinceWallContact > 0.25f)
        {
            float into = MathF.Max(0f, -Vector3.Dot(_lastVelocity, push));
            ImpactCount++;
            LastImpactKmh = into * MsToKmh;
            float pushSpeed = MathF.Min(1.2f, Settings.WallPushSpeed + 0.1f * into);
            var impulse = (push * (pushSpeed * Settings.Mass)).ToJ();
            Body.ApplyImpulse(in impulse);
        }
        _inWallContact = true;
        _sinceWallContact = 0f;
        return push;
    }

    /// <summary>
    /// A post or a building's corner met by the front or rear corner of the body pushes straight back along the
    /// bus, and the throttle holds it there. The body's corners are rounded: a contact within
    /// <see cref="VehicleSettings.CornerRounding"/> of a side is pushed off towards the other side as well, so the
    /// bus glances off instead of wedging.
    /// </summary>
    private Vector3 CornerDeflection(Vector3 relative, Vector3 normal)
    {
        var s = Settings;
        var local = Vector3.Transform(relative, Quaternion.Conjugate(Rotation)) - s.ChassisCenter;
        float halfX = s.ChassisSize.X / 2f, halfZ = s.ChassisSize.Z / 2f;
        bool onEnd = MathF.Abs(local.Z) > halfZ - 0.3f;
        float fromSide = halfX - MathF.Abs(local.X);
        if (!onEnd || fromSide > s.CornerRounding || normal.LengthSquared() < 1e-8f) return Vector3.Zero;
        var side = Vector3.Transform(new Vector3(-MathF.Sign(local.X), 0f, 0f), Rotation);
        float share = 1f - MathF.Max(0f, fromSide) / s.CornerRounding;
        return new Vector3(side.X, 0f, side.Z) * (0.8f * share) * normal.Length();
    }

    private void UpdateSteering(float dt, float speedKmh)
    {
        var s = Settings;
        float t = Math.Clamp((speedKmh - s.FullLockBelowKmh) / MathF.Max(1f, s.TopSpeedKmh - s.FullLockBelowKmh), 0f, 1f);
        float lockAngle = s.MaxSteerAngle + (s.MinSteerAngle - s.MaxSteerAngle) * t;
        // A key gives full lock at once at any speed. Past what the tyres carry at this speed the front wheels
        // would only scrub, slowing the bus like a brake while it hardly turns; a driver turns the wheel only as
        // far as the turn holds, so the lock is kept to the angle whose circle gives the cornering limit.
        float v = speedKmh / MsToKmh;
        if (v > 0.5f)
        {
            float wheelbase = s.FrontAxleZ - s.RearAxleZ;
            float gripLock = MathF.Atan(wheelbase * s.MaxCorneringAccel / (v * v)) * 180f / MathF.PI;
            lockAngle = MathF.Min(lockAngle, gripLock);
        }
        SteerLock = lockAngle;
        float target = _steer * lockAngle;
        float stepMax = s.SteerRate * dt;
        SteerAngle += Math.Clamp(target - SteerAngle, -stepMax, stepMax);
    }

    // Standing with only the brake held engages reverse, and with only the throttle held, first gear again: the
    // short wait lets a driver who stops at a kerb lift off before the bus backs away.
    private void UpdateDirection(float dt, float speedKmh)
    {
        var s = Settings;
        bool standing = speedKmh < s.StandingSpeedKmh;
        bool wantsReverse = Gear > 0 && _brake > 0.1f && _throttle < 0.05f;
        bool wantsForward = Gear < 0 && _throttle > 0.1f && _brake < 0.05f;
        if (standing && (wantsReverse || wantsForward))
        {
            _reverseTimer += dt;
            if (_reverseTimer >= s.ReverseEngageTime)
            {
                Gear = wantsReverse ? -1 : 1;
                _reverseTimer = 0f;
                _shiftTimer = 0f;
            }
        }
        else
        {
            _reverseTimer = 0f;
        }
    }

    private void UpdateGearAndRpm(float dt, float fwdSpeed, float drive)
    {
        var s = Settings;
        float wheelRpm = MathF.Abs(fwdSpeed) / s.WheelRadius * 60f / (2f * MathF.PI);
        _shiftTimer += dt;
        if (Gear > 0 && _shiftTimer >= s.ShiftInterval)
        {
            float rpmNow = wheelRpm * s.GearRatios[Gear - 1] * s.FinalDrive;
            if (rpmNow > s.UpshiftRpm && Gear < s.GearRatios.Length) { Gear++; _shiftTimer = 0f; }
            else if (rpmNow < s.DownshiftRpm && Gear > 1) { Gear--; _shiftTimer = 0f; }
        }
        if (!EngineRunning) { Rpm = 0f; return; }
        float ratio = Gear < 0 ? s.ReverseRatio : s.GearRatios[Gear - 1];
        float rpm = wheelRpm * ratio * s.FinalDrive;
        // Pulling away the clutch slips, so the engine revs above the wheels.
        float slipRpm = s.IdleRpm + drive * (s.DownshiftRpm + 200f - s.IdleRpm);
        if (Gear == 1 || Gear < 0) rpm = MathF.Max(rpm, slipRpm);
        Rpm = Math.Clamp(rpm, s.IdleRpm, s.MaxRpm);
    }

    private float DriveForce(float drive, float speedKmh)
    {
        var s = Settings;
        if (drive <= 0f) return 0f;
        float top = Gear < 0 ? s.ReverseTopSpeedKmh : s.TopSpeedKmh;
        // Governor: the torque fades over the last 2 km/h below the limit.
        float governor = Math.Clamp((top - speedKmh) / 2f, 0f, 1f);
        if (Rpm >= s.MaxRpm) governor = 0f;
        float ratio = Gear < 0 ? s.ReverseRatio : s.GearRatios[Gear - 1];
        float torque = drive * s.PeakTorque * TorqueFactor(Rpm) * governor * (Gear < 0 ? s.ReverseTorqueFactor : 1f);
        return torque * ratio * s.FinalDrive * s.DrivelineEfficiency / s.WheelRadius;
    }

    private float TorqueFactor(float rpm)
    {
        var curve = Settings.TorqueCurve;
        if (curve.Length == 0) return 1f;
        if (rpm <= curve[0].Rpm) return curve[0].Factor;
        for (int i = 1; i < curve.Length; i++)
        {
            if (rpm <= curve[i].Rpm)
            {
                var (r0, f0) = curve[i - 1];
                var (r1, f1) = curve[i];
                return f0 + (f1 - f0) * (rpm - r0) / MathF.Max(1f, r1 - r0);
            }
        }
        return curve[^1].Factor;
    }

    private void SuspensionStep(Wheel w, float dt, Quaternion rot, Vector3 up)
    {
        var s = Settings;
        var mount = Position + Vector3.Transform(w.Mount, rot);
        float reach = s.SuspensionRestLength + s.WheelRadius;
        if (!_space.Raycast(mount, -up, reach, out var hit, Body))
        {
            w.Grounded = false;
            w.Compression = 0f;
            w.Load = 0f;
            return;
        }
        float compression = reach - hit.Distance;
        float compressionSpeed = (compression - w.Compression) / dt;
        // A wheel that was on the ground and meets a step: the spring closes far faster than any body roll does.
        w.SinceBump += dt;
        if (w.Grounded && MathF.Abs(compressionSpeed) > Settings.BumpCompressionSpeed && w.SinceBump > 0.3f)
        {
            BumpCount++;
            LastBumpSpeed = MathF.Abs(compressionSpeed);
            w.SinceBump = 0f;
        }
        w.Compression = compression;
        float force = MathF.Max(0f, s.SpringStiffness * compression + s.SpringDamping * compressionSpeed);
        w.Grounded = true;
        w.Load = force;
        w.Normal = hit.Normal == Vector3.Zero ? up : hit.Normal;
        w.ContactPoint = hit.Point;
        var impulse = (up * (force * dt)).ToJ();
        var at = mount.ToJ();
        Body.ApplyImpulse(in impulse, in at);
    }

    private Vector3 VelocityAt(Vector3 point)
    {
        var r = point - Position;
        return Velocity + Vector3.Cross(Body.AngularVelocity.ToNumerics(), r);
    }

    // Mass the body shows to an impulse along dir at point (1 / (1/m + (r x d) I^-1 (r x d))).
    private float EffectiveMass(Vector3 point, Vector3 dir)
    {
        var r = point - Position;
        var rxd = Vector3.Transform(Vector3.Cross(r, dir), Quaternion.Conjugate(Rotation));
        float angular = rxd.X * rxd.X * _inverseInertiaLocal.X + rxd.Y * rxd.Y * _inverseInertiaLocal.Y + rxd.Z * rxd.Z * _inverseInertiaLocal.Z;
        return 1f / (1f / Settings.Mass + angular);
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private sealed class Wheel(Vector3 mount, bool front)
    {
        public Vector3 Mount { get; } = mount;
        public bool Front { get; } = front;
        public bool Grounded;
        public float Compression;
        public float SinceBump = float.MaxValue;
        public float Load;
        public Vector3 Normal;
        public Vector3 ContactPoint;
    }
}
