using System.Numerics;

namespace Engine.Physics;

/// <summary>A body moved by physics (or by code when kinematic).</summary>
public class Rigidbody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public Vector3 Velocity;
}
