using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ObbTests
{
    private static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);

    [Theory]
    [InlineData(1.9f, 0f, 0f, true)]    // axis-aligned, just inside
    [InlineData(2.1f, 0f, 0f, false)]   // axis-aligned, just apart
    [InlineData(2.3f, 45f, 0f, true)]   // a corner turned towards the other box reaches 1.41 out
    [InlineData(2.5f, 45f, 0f, false)]
    [InlineData(2.6f, 45f, 45f, true)]  // both corners reach out
    [InlineData(2.9f, 45f, 45f, false)]
    public void Unit_cubes_overlap_only_when_their_volumes_meet(float distance, float yawA, float yawB, bool expected)
    {
        var a = new Obb(Vector3.Zero, Vector3.One, Yaw(yawA));
        var b = new Obb(new Vector3(distance, 0, 0), Vector3.One, Yaw(yawB));
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Edge_crossing_boxes_are_separated_by_an_edge_axis()
    {
        // Two long thin bars crossing at right angles, one above the other: only an edge-edge axis separates them.
        var rodX = new Obb(Vector3.Zero, new Vector3(5, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        var rodZ = new Obb(new Vector3(0, 0.5f, 0), new Vector3(0.1f, 0.1f, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        Assert.False(rodX.Overlaps(rodZ));
        Assert.True(rodX.Overlaps(rodZ with { Center = new Vector3(0, 0.1f, 0) }));
    }
}
