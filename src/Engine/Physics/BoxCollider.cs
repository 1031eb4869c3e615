using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in the object's local space (scaled with the object).</summary>
public class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>The box in world space.</summary>
    public Obb WorldBox
    {
        get
        {
            var m = GameObject.LocalToWorld;
            Matrix4x4.Decompose(m, out var scale, out var rotation, out _);
            var center = Vector3.Transform(Center, m);
            var half = Vector3.Abs(Size * scale) * 0.5f;
            return new Obb(center, half, rotation);
        }
    }

    // The first collider of a scene brings its physics system to life.
    protected override void OnEnable() => PhysicsSystem.Of(World);
}
