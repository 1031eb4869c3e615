using System.Numerics;

namespace Engine.Physics;

/// <summary>One box of a compound body, placed relative to the body's origin.</summary>
public readonly record struct BoxPart(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    public BoxPart(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity) { }
}
