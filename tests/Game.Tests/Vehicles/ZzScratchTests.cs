/*
 * Prints the box colliders near a chosen point of the harbour town, with path, trigger flag,
 * active state, centre and half extents. The point and radius come from environment variables, and
 * nothing is asserted.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

public sealed class ZzScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Near()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes().WithScene(HarbourTown.SceneName, HarbourTown.Build().ToJson());
        g.Store.setInt("firstTimedlc", 1);
        g.Store.setInt("itsgamefirstime", 1);
        g.Load(HarbourTown.SceneName);
        g.Frames(30);
        // NX and NZ must both be set, since parsing null throws.
        var p = new Vector3(float.Parse(Environment.GetEnvironmentVariable("NX")!), 0, float.Parse(Environment.GetEnvironmentVariable("NZ")!));
        output.WriteLine($"colliders {g.World.FindObjectsOfType<BoxCollider>().Count()} scene {g.World.Scenes.ActiveSceneName}");
        foreach (var c in g.World.FindObjectsOfType<BoxCollider>())
        {
            var b = c.WorldBox;
            // Height is ignored and the distance runs to the box's centre, not its nearest face.
            // NR sets the radius, 15 if absent.
            var d = Vector3.Distance(new Vector3(b.Center.X, 0, b.Center.Z), p);
            if (d < float.Parse(Environment.GetEnvironmentVariable("NR") ?? "15")) output.WriteLine($"{c.GameObject.Path} trig={c.IsTrigger} active={c.GameObject.ActiveInHierarchy} centre={b.Center} ext={b.HalfExtents}");
        }
    }
}
