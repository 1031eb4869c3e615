using System.Numerics;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The rigid-body world of a scene: static boxes (ground, buildings, kerbs), dynamic bodies and ray casts.
/// Always stepped single-threaded with a fixed step so that runs are repeatable.
/// </summary>
public sealed class PhysicsSpace : IDisposable
{
    public const float DefaultStep = 0.02f;

    private readonly List<Action<float>> _controllers = new();
    private Action<float>[] _controllerArray = [];

    public PhysicsSpace(int substeps = 4)
    {
        World = new JWorld
        {
            SubstepCount = substeps,
            Gravity = new JVector(0, -9.81f, 0),
            // Sleeping bodies ignore forces set from outside; a parked bus must answer the throttle at once.
            AllowDeactivation = false,
        };
    }

    /// <summary>The underlying Jitter2 world, for callers that need more than this class offers.</summary>
    public JWorld World { get; }

    public int StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToJ();
    }

    public RigidBody AddStaticBox(Vector3 center, Vector3 size, Quaternion rotation, float friction = 0.8f)
    {
        var body = World.CreateRigidBody();
        body.AddShape(new BoxShape(size.ToJ()));
        body.Position = center.ToJ();
        body.Orientation = rotation.ToJ();
        body.MotionType = MotionType.Static;
        body.Friction = friction;
        return body;
    }

    public RigidBody AddStaticBox(Vector3 center, Vector3 size) => AddStaticBox(center, size, Quaternion.Identity);

    public RigidBody AddDynamicBox(Vector3 center, Vector3 size, Quaternion rotation, float mass)
        => AddDynamicCompound(center, rotation, [new BoxPart(Vector3.Zero, size)], mass);

    /// <summary>A dynamic body made of boxes; its origin is the centre of mass, inertia is computed from the boxes.</summary>
    public RigidBody AddDynamicCompound(Vector3 position, Quaternion rotation, IReadOnlyList<BoxPart> parts, float mass)
    {
        if (parts.Count == 0) throw new ArgumentException("a body needs at least one box", nameof(parts));
        if (!(mass > 0)) throw new ArgumentOutOfRangeException(nameof(mass), "mass must be positive");
        var body = World.CreateRigidBody();
        foreach (var part in parts) body.AddShape(CreateShape(part), MassInertiaUpdateMode.Preserve);
        body.Position = position.ToJ();
        body.Orientation = rotation.ToJ();
        body.SetMassInertia(mass);
        return body;
    }

    internal static RigidBodyShape CreateShape(BoxPart part)
    {
        var box = new BoxShape(part.Size.ToJ());
        if (part.Center == Vector3.Zero && part.Rotation == Quaternion.Identity) return box;
        var m = JMatrix.CreateFromQuaternion(part.Rotation.ToJ());
        return new TransformedShape(box, part.Center.ToJ(), m);
    }

    public void Remove(RigidBody body)
    {
        if (body.World == World && body.IsValid) World.Remove(body);
    }

    /// <summary>Called before every step with the step length (vehicles apply their wheel forces here).</summary>
    public void AddController(Action<float> beforeStep)
    {
        _controllers.Add(beforeStep);
        _controllerArray = _controllers.ToArray();
    }

    public void RemoveController(Action<float> beforeStep)
    {
        if (_controllers.Remove(beforeStep)) _controllerArray = _controllers.ToArray();
    }

    public void Step(float dt = DefaultStep)
    {
        // A copy made as controllers come and go, so a controller may remove itself while running.
        foreach (var c in _controllerArray) c(dt);
        World.Step(dt, false);
        StepCount++;
    }

    /// <summary>Nearest hit along a ray within maxDistance; bodies for which ignore returns true are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Func<RigidBody, bool>? ignore = null)
    {
        DynamicTree.RayCastFilterPre? pre = null;
        if (ignore != null)
            pre = proxy => proxy is not RigidBodyShape s || s.RigidBody == null || !ignore(s.RigidBody);
        return Cast(origin, direction, maxDistance, pre, out hit);
    }

    /// <summary>Nearest hit along a ray within maxDistance that is not on <paramref name="skip"/> (a wheel's own car);
    /// allocates nothing, so it can run for every wheel at every step.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody skip)
    {
        _skip = skip;
        _skipFilter ??= proxy => proxy is not RigidBodyShape s || s.RigidBody == null || s.RigidBody != _skip;
        try
        {
            return Cast(origin, direction, maxDistance, _skipFilter, out hit);
        }
        finally
        {
            _skip = null;
        }
    }

    /// <summary>
    /// How far a ball of <paramref name="radius"/> moves from <paramref name="origin"/> along the direction before it
    /// touches something other than <paramref name="skip"/>: the centre ray and four rays round the ball's rim,
    /// each hit shortened by the radius; a rim ray that starts inside something is left out. <paramref name="maxDistance"/>
    /// when nothing is met.
    /// </summary>
    public float SphereCast(Vector3 origin, Vector3 direction, float maxDistance, float radius, RigidBody? skip = null)
    {
        float len = direction.Length();
        if (!(len > 1e-6f) || !(maxDistance > 0)) return 0f;
        var dir = direction / len;
        var side = Vector3.Cross(dir, Vector3.UnitY);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        float best = maxDistance;
        for (int k = 0; k < 5; k++)
        {
            var start = k switch { 0 => origin, 1 => origin + side * radius, 2 => origin - side * radius, 3 => origin + up * radius, _ => origin - up * radius };
            bool hit = skip != null ? Raycast(start, dir, best + radius, out var h, skip) : Raycast(start, dir, best + radius, out h);
            // A rim ray that starts inside something says nothing about the way ahead.
            if (hit && h.Distance > 1e-3f) best = MathF.Max(0f, MathF.Min(best, h.Distance - radius));
        }
        return best;
    }

    private RigidBody? _skip;
    private DynamicTree.RayCastFilterPre? _skipFilter;

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPre? pre, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-6f) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        bool found = World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, pre, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody == null) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToNumerics(), lambda, shape.RigidBody);
        return true;
    }

    public void Dispose() => World.Dispose();
}
