using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>The nearest surface a ray met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, RigidBody Body);
