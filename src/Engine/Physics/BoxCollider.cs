using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in the object's local space.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}
