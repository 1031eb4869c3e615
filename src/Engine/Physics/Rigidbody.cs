using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// A body moved by physics (or by code when kinematic). The non-trigger box colliders on its object and below it
/// (down to the next rigidbody) form one Jitter2 body, built at the next fixed step and rebuilt when they change.
/// </summary>
public class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _pendingForce;
    private Vector3? _pendingVelocity;
    private Vector3? _pendingPosition;
    private Quaternion? _pendingRotation;

    /// <summary>Kilograms; values that are not positive are ignored.</summary>
    public float Mass
    {
        get => _mass;
        set { if (value > 0 && float.IsFinite(value)) _mass = value; }
    }

    /// <summary>Moved only by code (its transform or MovePosition); pushes dynamic bodies but is not pushed.</summary>
    public bool IsKinematic;

    public bool UseGravity = true;

    /// <summary>World velocity in m/s; a write takes effect at the next fixed step.</summary>
    public Vector3 Velocity
    {
        get => Body != null && Body.IsValid ? Body.Velocity.ToNumerics() : _pendingVelocity ?? _velocity;
        set { _velocity = value; _pendingVelocity = value; }
    }

    /// <summary>The Jitter2 body once built (or the one handed over by <see cref="UseBody"/>).</summary>
    public JBody? Body { get; internal set; }

    /// <summary>True when the body was made by other code (vehicle dynamics) instead of from the colliders.</summary>
    public bool HasExternalBody { get; private set; }

    /// <summary>Moves the body to a world position at the next fixed step.</summary>
    public void MovePosition(Vector3 position) => _pendingPosition = position;

    public void MoveRotation(Quaternion rotation) => _pendingRotation = rotation;

    /// <summary>A force in newtons over the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y) && float.IsFinite(force.Z)) _pendingForce += force;
    }

    /// <summary>Use a body made by other code; it keeps its own shapes, mass and forces, and this object follows it.</summary>
    public void UseBody(JBody body)
    {
        Body = body;
        HasExternalBody = true;
    }

    /// <summary>Drops a body handed over by <see cref="UseBody"/> (its owner removed it).</summary>
    public void ReleaseBody()
    {
        if (!HasExternalBody) return;
        Body = null;
        HasExternalBody = false;
    }

    internal bool IsStaticBody => Body is { } b && b.MotionType == MotionType.Static;

    internal void TakePending(out Vector3 force, out Vector3? velocity, out Vector3? position, out Quaternion? rotation)
    {
        force = _pendingForce;
        velocity = _pendingVelocity;
        position = _pendingPosition;
        rotation = _pendingRotation;
        _pendingForce = Vector3.Zero;
        _pendingVelocity = null;
        _pendingPosition = null;
        _pendingRotation = null;
    }

    protected override void OnEnable() => PhysicsSystem.Of(World).LiveChanged();
    protected override void OnDisable() => World.Services.TryGet<PhysicsSystem>()?.LiveChanged();

    protected override void OnCloned()
    {
        Body = null;
        HasExternalBody = false;
        _pendingForce = Vector3.Zero;
        _pendingPosition = null;
        _pendingRotation = null;
    }
}
