using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Navigation;
using Game.Tests.Support;

namespace Game.Tests.City;

/// <summary>
/// The city's routes as the GPS leads them: each stage volume moves the GPS on to the next target, so the way the
/// GPS shows from one target to the next must not run through another stage of the same route, or the GPS jumps
/// back (or ahead) a stage while the player follows it.
/// </summary>
public sealed class RouteWayTests
{
    [Fact]
    public void No_city_routes_GPS_way_runs_through_another_of_its_stages()
    {
        using var g = new GameWorld().WithShippedScenes();
        g.Load("City");
        var gps = g.World.FindObjectOfType<GPSPathAgent>()!;
        var planes = g.World.FindObjectOfType<GPSManager>()!;
        var pathfinder = g.World.Services.Get<Engine.Navigation.Pathfinder>();
        // The GPS grid lies in the minimap's plane: x as in the city, y the city's z moved by the planes' offset.
        float offset = planes.minimapPlane!.Position.Y - planes.mapPlane!.Position.Z;
        var way = new List<Vector2>();
        var faults = new List<string>();
        int legs = 0;
        foreach (var route in g.World.AllObjects().Where(o => o.Name.StartsWith("Route") && o.Parent?.Parent?.Name.StartsWith("Zone") == true && o.FindChild("Stage1") != null))
        {
            var stages = new[] { Boarding(route), route.FindChild("Stage1")!, route.FindChild("Stage2")!, route.FindChild("Final/Volume")! };
            string[] names = ["the boarding stop", "stage 1", "stage 2", "the final stop"];
            for (int leg = 0; leg < 3; leg++)
            {
                var (from, to) = (stages[leg].Position, stages[leg + 1].Position);
                Assert.True(pathfinder.TryFindPath(gps.Config, new Vector2(from.X, from.Z + offset), new Vector2(to.X, to.Z + offset), way), $"{route.Name} leg {leg + 1}: no way");
                legs++;
                // Only the stage volumes move the GPS; the leg's own two ends are where it starts and arrives.
                foreach (int other in new[] { 1, 2 }.Where(k => k != leg && k != leg + 1))
                {
                    var box = stages[other].GetComponent<BoxCollider>()!.WorldBox;
                    if (way.Any(p => Inside(box, new Vector3(p.X, box.Center.Y, p.Y - offset))))
                        faults.Add($"{route.Name}: the way from {names[leg]} to {names[leg + 1]} runs through {names[other]}");
                }
            }
        }
        Assert.Equal(24, legs);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Level 6 shares level 4's boarding stop; its route object has none of its own.
    private static GameObject Boarding(GameObject route) =>
        route.FindChild("Boarding/Volume") ?? route.Parent!.Children.Select(r => r.FindChild("Boarding/Volume")).First(v => v != null)!;

    // Inside the box grown by a tile's half width across and along: a way's tile centres step 4 m apart.
    private static bool Inside(Obb box, Vector3 p)
    {
        var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        return MathF.Abs(local.X) < box.HalfExtents.X + 2f && MathF.Abs(local.Z) < box.HalfExtents.Z + 2f;
    }
}
