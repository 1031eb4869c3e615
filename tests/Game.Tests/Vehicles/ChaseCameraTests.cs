using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;

namespace Game.Tests.Vehicles;

/// <summary>The chase camera over whole drives through the shipped streets, checked at every frame.</summary>
public sealed class ChaseCameraTests
{
    [Theory]
    [InlineData("City")]
    [InlineData("AdditionalMap")] // the narrower streets of the harbour town
    public void The_chase_camera_is_never_inside_a_building_or_anything_solid_on_a_whole_route(string map)
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes().WithScene(HarbourTown.SceneName, HarbourTown.Build().ToJson());
        if (map == "City")
        {
            g.Store.setInt("route", 1);
            g.Store.setInt("zone1Job", 1);
            g.Load("City");
        }
        else
        {
            g.Store.setInt("firstTimedlc", 1);
            g.Store.setInt("itsgamefirstime", 1);
            g.Load(HarbourTown.SceneName);
            g.Frames(30);
            g.Click("JobCanvas/JobsButton");
            g.Click("JobCanvas/JobList/Jobs/Page1/Accept1");
        }
        var camera = g.Obj("tork");
        var solids = g.World.FindObjectsOfType<BoxCollider>().Where(c => !c.IsTrigger && c.GameObject.GetComponentInParent<VehicleController>() == null).ToList();
        Assert.NotEmpty(solids);
        if (map == "City") Assert.Contains(solids, c => c.GameObject.Path.EndsWith("Head/Box")); // the signals' heads count
        var bot = new BusBot(g.World);
        int frames = 0, inside = 0;
        string? first = null, jump = null;
        float lastDistance = float.NaN;
        for (; frames < 60 * 200 && !bot.Finished; frames++)
        {
            bot.BeforeStep(1 / 60f);
            g.World.Step(1 / 60f);
            var at = camera.Position;
            // Nothing over the street (a signal's head on its arm) makes the camera jump in as the bus drives under it.
            // (A pole at a corner may bring it in a little as the bus turns.)
            float distance = Vector3.Distance(at, VehiclePackage.Of(g.World).ActiveVehicle!.GameObject.Position);
            if (frames > 10 && distance < lastDistance - 2f)
                jump ??= $"frame {frames}: the camera jumped in from {lastDistance:0.0} m to {distance:0.0} m";
            lastDistance = distance;
            foreach (var c in solids)
            {
                if (c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy || !Inside(c.WorldBox, at)) continue;
                inside++;
                first ??= $"frame {frames}: camera at {at} inside {c.GameObject.Path}";
            }
        }
        Assert.True(bot.Finished, bot.Summary());
        Assert.True(inside == 0, first);
        Assert.True(jump == null, jump);
    }

    // A bus that has backed up to a wall (a thick one, its face 6 m behind the bus's middle), its chase camera on.
    private const string BackedUp = """
        { "name": "Yard", "objects": [
          { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [500, 1, 500] } } ] },
          { "name": "Wall", "position": [0, 5, -16], "components": [ { "type": "BoxCollider", "fields": { "Size": [40, 10, 20] } } ] },
          { "name": "Bus", "tag": "Player", "components": [ { "type": "VehicleController", "fields": { "IsPlayer": true } } ] },
          { "name": "Camera", "components": [ { "type": "VehicleCameraRig" } ] } ] }
        """;

    [Fact]
    public void Backed_up_to_a_wall_the_chase_camera_stays_on_this_side_and_eases_out_once_the_bus_drives_off()
    {
        using var g = new GameWorld().WithScene("Yard", BackedUp).Load("Yard");
        var camera = g.Obj("Camera");
        var wall = g.Obj("Wall").GetComponent<BoxCollider>()!.WorldBox;
        var bus = g.Obj("Bus");
        float last = float.NaN, biggestStep = 0f;
        g.Frames(3); // the first physics steps
        for (int i = 0; i < 60; i++)
        {
            g.Frames(1);
            Assert.False(Inside(wall, camera.Position), $"frame {i}: camera at {camera.Position}");
        }
        float near = Vector3.Distance(camera.Position, bus.Position);
        Assert.True(camera.Position.Z > -6f, $"camera at {camera.Position}");

        // Driving away, the way behind opens: the camera falls back to its place, smoothly.
        g.World.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60 * 8; i++)
        {
            g.Frames(1);
            Assert.False(Inside(wall, camera.Position), $"frame {i}: camera at {camera.Position}");
            float d = Vector3.Distance(camera.Position, bus.Position);
            if (!float.IsNaN(last)) biggestStep = MathF.Max(biggestStep, d - last);
            last = d;
        }
        Assert.True(last > near + 5f, $"camera {last:0.0} m from the bus, {near:0.0} at the wall");
        Assert.True(biggestStep < 0.5f, $"the camera jumped out by {biggestStep:0.00} m in one frame");
    }

    private static bool Inside(Obb box, Vector3 p)
    {
        var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        return MathF.Abs(local.X) < box.HalfExtents.X && MathF.Abs(local.Y) < box.HalfExtents.Y && MathF.Abs(local.Z) < box.HalfExtents.Z;
    }
}
