using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Game.City;

/// <summary>
/// The on-foot figure's own controls: W/S (Up/Down) walk forward and back along the view, A/D (Left/Right) step
/// sideways, Shift runs; Q/E or dragging the mouse with the right button held turn the view and tilt it. The
/// figure stops at solid things (buildings, buses, trees): rays at knee and chest height in the walking direction
/// find them, and the figure slides along what it meets; it can always walk away from what it touches. Its camera
/// stays behind and above it, out of walls, and looks down from above the figure where there is no room behind.
/// </summary>
public sealed class OnFootController : Component
{
    public float WalkSpeed = 1.6f;
    public float RunSpeed = 4.2f;
    /// <summary>Half the figure's width: how close it comes to a wall.</summary>
    public float Radius = 0.35f;
    /// <summary>Degrees per second for Q/E, and per pixel of mouse drag.</summary>
    public float TurnRate = 110f;
    public float MouseDegreesPerPixel = 0.25f;
    public GameObject? cameraObject;
    public float CameraDistance = 4.5f;
    public float CameraHeight = 1.6f;
    /// <summary>Radius (m) of the ball that keeps the camera out of walls, and the nearest it comes behind the figure before it looks down from above instead.</summary>
    public float CameraRadius = 0.15f;
    public float MinCameraDistance = 1.4f;

    /// <summary>The view's heading (degrees, 0 north, 90 east) and its tilt (positive looks down).</summary>
    public float Yaw;
    public float Pitch = 12f;

    private Animator? _animator;
    private Vector2 _lastMouse;
    private bool _dragging;

    private static readonly float[] RayHeights = [0.5f, 1.3f];

    /// <summary>Turns the figure and its view to a world direction (its horizontal part).</summary>
    public void FaceAlong(Vector3 direction)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-6f) return;
        Yaw = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        GameObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
    }

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        var input = World.Input;
        float dt = DeltaTime;
        Look(input, dt);

        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        var wish = forward * input.Axis("Vertical") + right * input.Axis("Horizontal");
        bool moving = wish.LengthSquared() > 1e-4f;
        bool running = moving && input.GetKey(Key.LeftShift);
        if (moving)
        {
            wish = Vector3.Normalize(wish);
            GameObject.Position = Walk(GameObject.Position, wish * ((running ? RunSpeed : WalkSpeed) * dt));
            GameObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(wish.X, wish.Z));
        }
        if (_animator != null)
        {
            _animator.Play(moving ? "walk" : "idle1");
            _animator.Speed = running ? RunSpeed / WalkSpeed : 1f;
        }
    }

    protected override void LateUpdate()
    {
        if (cameraObject == null) return;
        var view = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad);
        var eye = GameObject.Position + new Vector3(0, CameraHeight, 0);
        var back = Vector3.Transform(-Vector3.UnitZ, view);
        var space = PhysicsSystem.Of(World).Space;
        // Pull the camera in front of a wall behind the figure instead of looking from inside it; where that would
        // put it in the figure's head (backed into a corner), look down from above the figure instead.
        float distance = space.SphereCast(eye, back, CameraDistance, CameraRadius);
        if (distance >= MinCameraDistance)
        {
            cameraObject.Position = eye + back * distance;
            cameraObject.Rotation = view;
            return;
        }
        var over = Vector3.Normalize(back * 0.35f + Vector3.UnitY);
        float high = space.SphereCast(eye, over, CameraDistance, CameraRadius);
        var from = high > distance ? eye + over * high : eye + back * distance;
        cameraObject.Position = from;
        var look = eye + Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad)) * 1.5f - from;
        cameraObject.Rotation = look.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : view;
    }

    private void Look(InputState input, float dt)
    {
        float turn = (input.GetKey(Key.E) ? 1 : 0) - (input.GetKey(Key.Q) ? 1 : 0);
        Yaw += turn * TurnRate * dt;
        if (input.GetMouseButton(1))
        {
            if (_dragging)
            {
                var d = input.MousePosition - _lastMouse;
                Yaw += d.X * MouseDegreesPerPixel;
                Pitch = Math.Clamp(Pitch + d.Y * MouseDegreesPerPixel, -30f, 60f);
            }
            _dragging = true;
            _lastMouse = input.MousePosition;
        }
        else _dragging = false;
        Yaw = ((Yaw % 360f) + 360f) % 360f;
    }

    /// <summary>Where a step from <paramref name="from"/> by <paramref name="step"/> ends once solid things stop it.</summary>
    private Vector3 Walk(Vector3 from, Vector3 step)
    {
        var physics = PhysicsSystem.Of(World);
        var position = from;
        // Two passes: the step up to the first wall, then what is left of it along that wall.
        for (int pass = 0; pass < 2; pass++)
        {
            float length = step.Length();
            if (length < 1e-5f) break;
            var dir = step / length;
            var side = new Vector3(dir.Z, 0, -dir.X) * (Radius * 0.8f);
            float nearest = float.MaxValue;
            Vector3 normal = default;
            foreach (float h in RayHeights)
            foreach (var offset in (ReadOnlySpan<Vector3>)[Vector3.Zero, side, -side])
            {
                var origin = position + new Vector3(0, h, 0) + offset;
                // A ray that starts inside something (the figure stepped out right against the bus) or meets a face
                // turned away from the step does not hold the figure: it may always walk away from what it touches.
                if (physics.Raycast(origin, dir, length + Radius, out var hit, out _) && hit.Distance < nearest
                    && hit.Distance > 1e-3f && Vector3.Dot(hit.Normal, dir) < -0.2f)
                {
                    nearest = hit.Distance;
                    normal = hit.Normal;
                }
            }
            if (nearest == float.MaxValue)
            {
                position += step;
                break;
            }
            float allowed = MathF.Max(0f, nearest - Radius);
            position += dir * MathF.Min(allowed, length);
            var flat = new Vector3(normal.X, 0, normal.Z);
            if (flat.LengthSquared() < 1e-6f) break;
            flat = Vector3.Normalize(flat);
            var rest = dir * (length - MathF.Min(allowed, length));
            step = rest - flat * Vector3.Dot(rest, flat);
        }
        return new Vector3(position.X, from.Y, position.Z);
    }
}
