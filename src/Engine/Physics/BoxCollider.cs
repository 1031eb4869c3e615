using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in the object's local space (scaled with the object).</summary>
public class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    // The last world box and what it was made from; most colliders stand still, so it is rarely made again.
    private Obb _box;
    private long _boxStamp = -1;
    private Vector3 _boxCenter, _boxSize;

    /// <summary>The box in world space.</summary>
    public Obb WorldBox
    {
        get
        {
            long stamp = GameObject.ChainStamp();
            if (stamp == _boxStamp && Center == _boxCenter && Size == _boxSize) return _box;
            var m = GameObject.LocalToWorld;
            Matrix4x4.Decompose(m, out var scale, out var rotation, out _);
            var center = Vector3.Transform(Center, m);
            var half = Vector3.Abs(Size * scale) * 0.5f;
            _box = new Obb(center, half, rotation);
            _boxStamp = stamp;
            _boxCenter = Center;
            _boxSize = Size;
            return _box;
        }
    }

    protected override void OnCloned() => _boxStamp = -1;

    // The first collider of a scene brings its physics system to life; each change of what is live is told to it.
    protected override void OnEnable() => PhysicsSystem.Of(World).LiveChanged();
    protected override void OnDisable() => World.Services.TryGet<PhysicsSystem>()?.LiveChanged();
}
