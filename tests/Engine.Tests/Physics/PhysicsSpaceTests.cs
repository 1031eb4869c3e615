/*
 * Exercises PhysicsSpace on its own, without game objects: bodies are added, the space is stepped
 * with its default step, and positions or ray hits are read back. Each test builds and disposes
 * its own space, so nothing carries over between them. Boxes are given by centre and full edge
 * lengths, so a ground of height 1 centred at y = -0.5 has its top at y = 0.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class PhysicsSpaceTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground()
    {
        using var space = new PhysicsSpace();
        space.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var box = space.AddDynamicBox(new Vector3(0, 3, 0), Vector3.One, Quaternion.Identity, 10);
        for (int i = 0; i < 150; i++) space.Step();
        // The centre of a unit cube rests half its height above the ground's top, near y = 0.5.
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.Equal(150, space.StepCount);
    }

    [Theory]
    [InlineData(10f, true, 4f)]   // wall front face at z = 5, ray from z = 1
    [InlineData(3f, false, 0f)]   // too short to reach it
    public void Raycast_finds_the_nearest_surface_within_range(float range, bool expectHit, float expectedDistance)
    {
        using var space = new PhysicsSpace();
        var wall = space.AddStaticBox(new Vector3(0, 1, 5.5f), new Vector3(4, 2, 1));
        bool hit = space.Raycast(new Vector3(0, 1, 1), Vector3.UnitZ, range, out var result);
        Assert.Equal(expectHit, hit);
        if (!expectHit) return;
        Assert.Same(wall, result.Body);
        Assert.Equal(expectedDistance, result.Distance, 2);
        // The front face looks back along the ray, so its normal points towards -Z.
        Assert.Equal(-1f, result.Normal.Z, 2);
    }

    [Fact]
    public void Raycast_skips_ignored_bodies()
    {
        using var space = new PhysicsSpace();
        var near = space.AddStaticBox(new Vector3(0, 0, 3), Vector3.One);
        var far = space.AddStaticBox(new Vector3(0, 0, 8), Vector3.One);
        // The filter returns true for bodies to skip; otherwise the face at z = 2.5 would win over
        // the one at 7.5.
        Assert.True(space.Raycast(Vector3.Zero, Vector3.UnitZ, 20, out var hit, b => b == near));
        Assert.Same(far, hit.Body);
    }

    [Fact]
    public void A_compound_body_collides_with_all_its_boxes()
    {
        using var space = new PhysicsSpace();
        space.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        // A table: a top with two legs reaching 1.75 m below the origin.
        var body = space.AddDynamicCompound(new Vector3(0, 4, 0), Quaternion.Identity,
        [
            new BoxPart(Vector3.Zero, new Vector3(4, 0.5f, 1)),
            new BoxPart(new Vector3(-1.5f, -1, 0), new Vector3(1, 1.5f, 1)),
            new BoxPart(new Vector3(1.5f, -1, 0), new Vector3(1, 1.5f, 1)),
        ], 50);
        for (int i = 0; i < 250; i++) space.Step();
        // If only the top collided, the origin would settle near 0.25 instead of 1.75.
        Assert.InRange(body.Position.Y, 1.65f, 1.85f);
    }
}
