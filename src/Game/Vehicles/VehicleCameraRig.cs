using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Progress;

namespace Game.Vehicles;

/// <summary>
/// Places its object (the camera) around the active vehicle: behind and above it (chase), at the driver's
/// seat (cockpit) or high above it looking down (top). C, or <see cref="NextView"/>, cycles the views.
/// The chosen view is published as "fps" (0 chase, 1 cockpit) so the driving panels can follow it.
/// A wall impact of the bus shakes the camera briefly, harder the faster the hit.
/// </summary>
public sealed class VehicleCameraRig : Component
{
    public const int Chase = 0, Cockpit = 1, Top = 2, ViewCount = 3;

    public int View;
    public float ChaseDistance = 14f;
    public float ChaseHeight = 5.5f;
    /// <summary>How fast the chase view catches up with the bus (1/s); the cockpit and top views are rigid.</summary>
    public float ChaseStiffness = 6f;
    /// <summary>Driver's eye relative to the vehicle's origin (left seat at the front).</summary>
    public Vector3 CockpitOffset = new(-0.7f, 2.35f, 4.9f);
    public float TopHeight = 45f;

    /// <summary>Radius (m) of the ball that stands for the camera and its near plane when it is kept out of walls.</summary>
    public float CameraRadius = 0.45f;
    /// <summary>Where the chase view is held from: above the middle of the roof.</summary>
    public float PivotHeight = 3.4f;
    /// <summary>How fast (1/s) the chase view lets out again once the way behind is clear.</summary>
    public float PullOutRate = 1.5f;
    /// <summary>Seconds of turning the aim leads the bus by, up to <see cref="MaxLookAhead"/> metres to the side.</summary>
    public float LookAheadSeconds = 0.5f;
    public float MaxLookAhead = 5f;

    /// <summary>Largest shake offset in metres (at an impact of <see cref="ShakeFullKmh"/> or more) and how long it lasts.</summary>
    public float ShakeAmplitude = 0.25f;
    public float ShakeFullKmh = 20f;
    public float ShakeSeconds = 0.4f;

    private bool _placed;
    private int _placedView = -1;
    private VehicleController? _shakenBy;
    private int _impactsSeen, _bumpsSeen;
    private float _shake, _shakeTime;
    private Vector3 _appliedShake;
    private float _allowed = float.MaxValue;
    private float _lastYaw, _lookAhead;

    public void NextView() => View = (View + 1) % ViewCount;

    // The driver's seat brings its own dashboard and mirrors.
    protected override void Start()
    {
        if (GetComponent<Cockpit>() == null) GameObject.AddComponent<Cockpit>();
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.C)) NextView();
    }

    protected override void LateUpdate()
    {
        if (View < 0 || View >= ViewCount) View = Chase;
        var store = World.Services.TryGet<ProgressStore>();
        if (View == Chase) store?.setInt("fps", 0);
        else if (View == Cockpit) store?.setInt("fps", 1);

        // The chase view eases from where it was: take last frame's shake off first.
        GameObject.Position -= _appliedShake;
        _appliedShake = Vector3.Zero;
        var vehicle = VehiclePackage.Of(World).ActiveVehicle;
        if (vehicle == null) return;
        var bus = vehicle.GameObject;
        var rot = bus.Rotation;
        var pos = bus.Position;
        switch (View)
        {
            case Cockpit:
                GameObject.Position = pos + Vector3.Transform(CockpitOffset, rot);
                GameObject.Rotation = rot;
                break;
            case Top:
                GameObject.Position = pos + new Vector3(0f, TopHeight, 0f);
                // Look straight down with the bus's heading at the top of the screen.
                float yaw = MathF.Atan2(bus.Forward.X, bus.Forward.Z);
                GameObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                PlaceChase(vehicle, pos, bus.Forward);
                break;
        }
        _placed = true;
        _placedView = View;
        Shake(vehicle);
    }

    /// <summary>The current shake offset; zero when the camera is still.</summary>
    public Vector3 ShakeOffset { get; private set; }

    private void Shake(VehicleController vehicle)
    {
        int impacts = vehicle.Dynamics?.ImpactCount ?? 0;
        int bumps = vehicle.Dynamics?.BumpCount ?? 0;
        if (vehicle != _shakenBy) { _shakenBy = vehicle; _impactsSeen = impacts; _bumpsSeen = bumps; }
        if (bumps != _bumpsSeen)
        {
            // A kerb jolts the view too, more gently than a wall.
            _bumpsSeen = bumps;
            float jolt = Math.Clamp((vehicle.Dynamics?.LastBumpSpeed ?? 0f) / 8f, 0f, 0.5f);
            if (jolt > 0.05f) { _shake = MathF.Max(_shake, jolt); _shakeTime = 0f; }
        }
        if (impacts != _impactsSeen)
        {
            _impactsSeen = impacts;
            float strength = Math.Clamp((vehicle.Dynamics?.LastImpactKmh ?? 0f) / ShakeFullKmh, 0f, 1f);
            if (strength > 0.05f) { _shake = MathF.Max(_shake, strength); _shakeTime = 0f; }
        }
        if (_shake <= 0f) { ShakeOffset = Vector3.Zero; return; }
        _shakeTime += World.Time.DeltaTime;
        float fade = 1f - _shakeTime / ShakeSeconds;
        if (fade <= 0f) { _shake = 0f; ShakeOffset = Vector3.Zero; return; }
        // Two unrelated wobbles, so the shake is not a plain line.
        float a = ShakeAmplitude * _shake * fade;
        ShakeOffset = new Vector3(MathF.Sin(_shakeTime * 71f) * a, MathF.Sin(_shakeTime * 53f + 1.3f) * a * 0.7f, 0f);
        _appliedShake = Vector3.Transform(ShakeOffset, GameObject.Rotation);
        GameObject.Position += _appliedShake;
    }

    private void PlaceChase(VehicleController vehicle, Vector3 busPos, Vector3 busForward)
    {
        float dt = World.Time.DeltaTime;
        var flat = new Vector3(busForward.X, 0f, busForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var target = busPos - flat * ChaseDistance + new Vector3(0f, ChaseHeight, 0f);
        bool snap = !_placed || _placedView != Chase;
        float k = snap ? 1f : 1f - MathF.Exp(-ChaseStiffness * dt);
        var eased = Vector3.Lerp(GameObject.Position, target, k);

        // Never from inside a wall: a ball of the camera's size cast from over the roof to where the camera would
        // be shortens the distance at once when something stands in between, and lets it out again slowly.
        var pivot = busPos + new Vector3(0f, PivotHeight, 0f);
        var toCamera = eased - pivot;
        float want = toCamera.Length();
        if (want > 1e-3f)
        {
            var body = vehicle.Dynamics?.Body;
            float free = PhysicsSystem.Of(World).Space.SphereCast(pivot, toCamera, want, CameraRadius, body);
            if (snap || free < _allowed) _allowed = free;
            else _allowed += (free - _allowed) * (1f - MathF.Exp(-PullOutRate * dt));
            float use = MathF.Min(want, MathF.Min(_allowed, free));
            eased = pivot + toCamera / want * use;
        }
        GameObject.Position = eased;

        // Look ahead into a turn: the aim leads the bus by how fast it is turning.
        float yaw = MathF.Atan2(flat.X, flat.Z);
        if (!snap && dt > 0f)
        {
            float step = yaw - _lastYaw;
            if (step > MathF.PI) step -= 2f * MathF.PI;
            else if (step < -MathF.PI) step += 2f * MathF.PI;
            float turn = step / dt;
            float lead = Math.Clamp(turn * LookAheadSeconds * MathF.Max(4f, vehicle.SpeedKmh / 3.6f), -MaxLookAhead, MaxLookAhead);
            _lookAhead += (lead - _lookAhead) * (1f - MathF.Exp(-3f * dt));
        }
        else _lookAhead = 0f;
        _lastYaw = yaw;
        var right = new Vector3(flat.Z, 0f, -flat.X);
        GameObject.LookAt(busPos + new Vector3(0f, 2f, 0f) + flat * 4f + right * _lookAhead);
    }
}
