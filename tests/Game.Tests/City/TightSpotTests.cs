using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Tests.Support;

namespace Game.Tests.City;

/// <summary>The on-foot figure squeezed between a bus and a wall.</summary>
public sealed class TightSpotTests
{
    // The figure (its half width 0.35 m) has stepped out of the bus into a corner: a wall 0.6 m behind it, another
    // 0.3 m to its left, and the bus's side 0.2 m to its right (closer than its own half width).
    private const string Gap = """
        { "name": "Gap", "objects": [
          { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [200, 1, 200] } } ] },
          { "name": "Wall", "position": [-2.3, 3, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [4, 6, 40] } } ] },
          { "name": "BusSide", "position": [1.45, 1.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [2.5, 3, 12] } } ] },
          { "name": "Back", "position": [0, 3, -2.6], "components": [ { "type": "BoxCollider", "fields": { "Size": [10, 6, 4] } } ] },
          { "name": "Driver", "position": [0, 0, 0], "children": [ { "name": "PlayerCamera", "components": [ { "type": "Camera" } ] } ],
            "components": [ { "type": "OnFootController", "fields": { "cameraObject": { "ref": "Driver/PlayerCamera" } } } ] } ] }
        """;

    [Theory]
    [InlineData(Key.W, 0f)]    // out along the gap, facing out
    [InlineData(Key.S, 180f)]  // backing out, facing the wall behind
    public void A_figure_between_a_bus_and_a_wall_walks_out_and_its_camera_stays_out_of_both(Key key, float yaw)
    {
        using var g = new GameWorld().WithScene("Gap", Gap).Load("Gap");
        var driver = g.Obj("Driver");
        var feet = driver.GetComponent<Game.City.OnFootController>()!;
        feet.Yaw = yaw;
        g.Frames(3);
        var camera = g.Obj("Driver/PlayerCamera");
        var boxes = new[] { "Wall", "BusSide", "Back" }.Select(n => g.Obj(n).GetComponent<BoxCollider>()!.WorldBox).ToArray();
        g.World.Input.SetKey(key, true);
        for (int i = 0; i < 60 * 5; i++)
        {
            g.Frames(1);
            foreach (var b in boxes)
                Assert.False(Inside(b, camera.Position), $"frame {i}: camera at {camera.Position}");
            // Not in the figure's head: the view stays a little behind or above it.
            Assert.True(Vector3.Distance(camera.Position, driver.Position + new Vector3(0, 1.6f, 0)) > 0.8f, $"frame {i}: camera at {camera.Position}, figure at {driver.Position}");
        }
        Assert.True(MathF.Abs(driver.Position.Z) > 7f, $"the figure only got to {driver.Position}");
    }

    private static bool Inside(Obb box, Vector3 p)
    {
        var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        return MathF.Abs(local.X) < box.HalfExtents.X && MathF.Abs(local.Y) < box.HalfExtents.Y && MathF.Abs(local.Z) < box.HalfExtents.Z;
    }
}
