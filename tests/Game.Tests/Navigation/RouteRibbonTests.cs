/*
 * Samples the route ribbon in two playable maps and reports each point that is not in the proper
 * lane. The tests bring a map to a certain leg of a route, by driving or by teleporting, run some
 * frames so the ribbon follows the new target, and call AssertOnTheLane. That method walks along
 * the ribbon's strips and asks LaneFault about the road and the two Inside methods about parked
 * cars and walls. All of them share one game world and one local HTTP server, which Dispose closes
 * after each test.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.Content;
using Game.AdditionalMap;
using Game.City;
using Game.Flow;
using Game.Navigation;
using Game.Tests.Support;
using Game.Traffic;
using Game.Vehicles;
using SceneBuilder;
using Testing;
using Tooling;

namespace Game.Tests.Navigation;

/// <summary>
/// The route ribbon on the road in the shipped maps, leg by leg of a route: every part of it lies on the asphalt in
/// the right-hand lane of its street (as the map's road rules know the streets), never on a pavement, across a road
/// or in a parked car or a wall, and it leads to where the GPS points.
/// </summary>
[Collection("MapArchive")]
public sealed class RouteRibbonTests : IDisposable
{
    private readonly GameWorld _g = new GameWorld(seed: 3).WithShippedScenes();
    private readonly TinyHttpServer _server = new();

    /// <summary>
    /// The bundle is a static field and outlives a single test, so it is cleared both before and
    /// after to keep one test's map from reaching the next.
    /// </summary>
    public RouteRibbonTests() => playGameScript.assetBundle = null;

    public void Dispose()
    {
        playGameScript.assetBundle = null;
        _g.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Over_route_one_in_the_city_the_ribbon_keeps_to_the_right_hand_lane()
    {
        var speed = new FakeVehicleSpeed();
        // Both keys must be in the store before the scene loads, so that the city starts with the
        // route already chosen.
        _g.Store.setInt("route", 1);
        _g.Store.setInt("zone1Job", 1);
        _g.Load("City");
        _g.World.Services.Set<IVehicleSpeed>(speed);
        _g.Frames(150);
        var bus = VehiclePackage.Of(_g.World).ActiveVehicle!.GameObject;

        AssertOnTheLane("to the boarding stop", 3.5f);
        _g.DriveTo(bus, speed, "Routes/Zone1/L0/Route1/Boarding/Volume");
        _g.Click("canvas/buttonDoors");
        // Six seconds at sixty frames a second pass between the two presses of the door button, as
        // time for boarding before the bus drives on.
        _g.Frames(6 * 60);
        _g.Click("canvas/buttonDoors");
        _g.Frames(2);
        _g.DriveTo(bus, speed, "Routes/Zone1/L0/Route1/Stage1");
        // Gives the GPS and the ribbon time to turn to the next target before the strips are
        // measured.
        _g.Frames(20);
        AssertOnTheLane("after stage 1", 3.5f);
        _g.DriveTo(bus, speed, "Routes/Zone1/L0/Route1/Stage2");
        _g.Frames(20);
        AssertOnTheLane("to the final stop", 3.5f);
    }

    [Fact]
    public void Over_a_porto_verde_route_the_ribbon_keeps_to_the_right_hand_lane()
    {
        var zip = File.ReadAllBytes(Path.Combine(Repo.Root, "content", "archives", "map0.zip"));
        _server.Body("/map0.zip", zip);
        _g.Settings.Set("maps.0.url", _server.Url("/map0.zip"));
        // The hash is computed from the very bytes the server hands out, so the settings and the
        // download agree whenever the archive is rebuilt.
        _g.Settings.Set("maps.0.sha256", Engine.Content.SceneArchiveWriter.Sha256Hex(zip));
        _g.Store.setInt("itsgamefirstime", 1);
        _g.Load("MainMenu");
        _g.Frames(2);
        _g.World.FindObjectOfType<playGameScript>()!.playGamePressed(0);
        // The download runs in real time while the game only moves on when stepped, so each poll
        // also runs a frame until the map's scene is active.
        Eventually.Until(() => _g.World.Scenes.ActiveSceneName == HarbourTown.Plan.SceneName, "Porto Verde", TimeSpan.FromSeconds(60), () => _g.Frames(1));
        _g.Frames(150);

        // Route 2 leads from the start through a turn or two to its pick-up, then on to its final point.
        var route = HarbourTown.Routes[1];
        _g.World.FindObjectOfType<jobManager>()!.acceptMission2();
        _g.Frames(30);
        // The road's half width is Road / 2, so the middle of the right-hand lane lies Road / 4
        // from the centre line.
        AssertOnTheLane("to the pick-up", HarbourTown.Road / 4);
        // Checked because a refused teleport would leave the bus on the first leg and the rest
        // would measure the wrong route.
        Assert.True(VehiclePackage.Of(_g.World).Teleport(route.PickUp, 0));
        _g.Frames(60);
        _g.World.Input.SetKey(Key.O, true);
        _g.Frames(1);
        _g.World.Input.SetKey(Key.O, false);
        // While the key is 1 it holds the GPS on the pick-up, so the second leg can be measured
        // only once the value has changed.
        _g.Until(() => _g.Store.getInt("dlcRouta2") != 1, maxFrames: 900);
        _g.Frames(30);
        AssertOnTheLane("to the final point", HarbourTown.Road / 4);
    }

    /// <summary>
    /// Faults are collected over the whole ribbon before the test fails, so the message can give
    /// their number, a few examples, the strips and the path together.
    /// </summary>
    private void AssertOnTheLane(string leg, float laneOffset)
    {
        var world = _g.World;
        var ribbon = world.FindObjectOfType<RouteRibbon>()!;
        var agent = world.FindObjectOfType<GPSPathAgent>()!;
        var rules = world.Services.Get<RoadRules>();
        Assert.True(ribbon.StripCount > 0, $"{leg}: no ribbon");
        Assert.Equal(ribbon.StripCount, ribbon.Strips.Count);

        // It leads where the GPS leads: its far end lies by the target.
        var planes = world.FindObjectOfType<GPSManager>()!;
        var t = agent.Target!.Position;
        // The target lies on the minimap plane, so its y is shifted by the two planes' positions
        // to give a world z. With a target y of 130, a minimap plane at y 100 and a map plane at z
        // 20, the result is 50.
        var target = new Vector2(t.X, t.Y - planes.minimapPlane!.Position.Y + planes.mapPlane!.Position.Z);
        var end = ribbon.Strips[^1].To;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), target) < 14f, $"{leg}: the ribbon ends at {end}, the target is {target}");

        var parked = world.AllObjects().Where(o => o.Name == "ParkedCars").SelectMany(o => o.SelfAndDescendants())
            .Where(o => o.GetComponent<MeshRenderer>() is { Mesh: "cube" }).ToArray();
        var bus = VehiclePackage.Of(world).ActiveVehicle!.GameObject;
        // Triggers do not block anything, traffic moves, and the player's own bus may stand on the
        // ribbon, so none of these count as walls.
        var walls = world.FindObjectsOfType<BoxCollider>()
            .Where(c => !c.IsTrigger && c.Layer != CollisionLayers.Traffic && !Under(c.GameObject, bus)).ToArray();

        var faults = new List<string>();
        foreach (var (from, to) in ribbon.Strips)
        {
            var dir = DrivingLane.Flat(to - from);
            var right = DrivingLane.Right(dir);
            float length = Vector3.Distance(from, to);
            // A strip reaches half its width past its ends.
            for (float s = -ribbon.Width / 2; s <= length + ribbon.Width / 2 + 1e-3f; s += 0.5f)
                foreach (float across in new[] { -ribbon.Width / 2, 0f, ribbon.Width / 2 })
                {
                    // A strip 10 m long and 2 m wide is sampled from -1 to 11 in half-metre steps,
                    // at both edges and in the middle, which makes 75 points.
                    var p = from + dir * s + right * across;
                    // Only the middle of the ribbon is held to the lane offset; the edges pass -1,
                    // which switches that test off in LaneFault. The point is raised by 0.6 m for
                    // the car and wall tests so that it meets their bodies and not just the road
                    // surface. The first fault found is the one reported.
                    var fault = LaneFault(rules, p, dir, across == 0f ? laneOffset : -1f)
                        ?? (parked.Any(o => Inside(o, p + Vector3.UnitY * 0.6f)) ? "in a parked car" : null)
                        ?? (walls.Any(c => Inside(c.WorldBox, p + Vector3.UnitY * 0.6f)) ? "in a wall" : null);
                    if (fault != null) faults.Add(FormattableString.Invariant($"({p.X:0.0}, {p.Z:0.0}) {fault}"));
                }
        }
        Assert.True(faults.Count == 0, $"{leg}: {faults.Count} points off the lane, e.g. {string.Join("; ", faults.Take(6))}; strips {string.Join(" ", ribbon.Strips.Select(r => FormattableString.Invariant($"({r.From.X:0.0},{r.From.Z:0.0})-({r.To.X:0.0},{r.To.Z:0.0})")))}; path {string.Join(" ", agent.path!.Select(q => FormattableString.Invariant($"({q.X:0},{q.Y - planes.minimapPlane.Position.Y + planes.mapPlane.Position.Z:0})")))}");
    }

    /// <summary>Why a point of a ribbon heading <paramref name="dir"/> is not in the right-hand lane, or null.</summary>
    private static string? LaneFault(RoadRules rules, Vector3 p, Vector3 dir, float laneOffset)
    {
        int roadsHere = 0;
        float nearest = float.MaxValue, side = 0f, alongness = 0f;
        for (int i = 0; i < rules.RoadFrom.Length; i++)
        {
            var a = rules.RoadFrom[i] with { Y = 0 };
            var ab = rules.RoadTo[i] with { Y = 0 } - a;
            // Finds the closest point on the road's centre line, clamped to its ends. For a road
            // from (0, 0, 0) to (100, 0, 0) and a point at (30, 0, 2), tt is 0.3, c is (30, 0, 0)
            // and d is 2.
            float tt = Math.Clamp(Vector3.Dot(p with { Y = 0 } - a, ab) / ab.LengthSquared(), 0f, 1f);
            var c = a + ab * tt;
            float d = Vector3.Distance(p with { Y = 0 }, c);
            // Counts each road that covers the point, not just the nearest one, because two or
            // more mean a crossing.
            if (d <= rules.RoadHalfWidth) roadsHere++;
            if (d < nearest)
            {
                nearest = d;
                var along = Vector3.Normalize(ab);
                alongness = Vector3.Dot(dir, along);
                // A road may be stored in either direction, so its line is turned to match the
                // ribbon's heading. Only then does a positive side mean right of the centre line
                // as the driver sees it.
                var way = alongness >= 0 ? along : -along;
                side = Vector3.Dot(p with { Y = 0 } - c, TrafficLights.RightOf(way));
            }
        }
        // The order matters: a point on no road has no lane to judge, and one in a crossing is
        // accepted before the heading and side tests, since a turn there may point any way.
        if (roadsHere == 0) return nearest <= rules.RoadHalfWidth + rules.PavementWidth ? "on the pavement" : FormattableString.Invariant($"off the road ({nearest:0.0} m from a centre line)");
        if (roadsHere > 1) return null; // in a crossing
        // A cosine of 0.9 allows about 26 degrees between the ribbon and the street.
        if (MathF.Abs(alongness) < 0.9f) return "across the road";
        if (side <= 0f) return FormattableString.Invariant($"left of the centre line ({side:0.0} m)");
        // With an offset of 3.5 m, sides from 2.5 m to 4.5 m pass.
        if (laneOffset > 0f && MathF.Abs(side - laneOffset) > 1f) return FormattableString.Invariant($"{side:0.0} m right of the centre line");
        return null;
    }

    private static bool Under(GameObject o, GameObject root)
    {
        // Starts with the object itself, so the root counts as being under itself.
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool Inside(GameObject cube, Vector3 p)
    {
        // The cube mesh spans -0.5 to 0.5 on each local axis, so the point is taken into local
        // space, where size and rotation drop out. A matrix without an inverse, such as one with a
        // zero scale, is treated as holding no point.
        if (!Matrix4x4.Invert(cube.LocalToWorld, out var toLocal)) return false;
        var l = Vector3.Transform(p, toLocal);
        return MathF.Abs(l.X) <= 0.5f && MathF.Abs(l.Y) <= 0.5f && MathF.Abs(l.Z) <= 0.5f;
    }

    private static bool Inside(Obb box, Vector3 p)
    {
        // Only position and rotation are undone here, because the half extents already carry the
        // box's size. Points exactly on a face count as inside.
        var l = Vector3.Transform(p - box.Center, Quaternion.Inverse(box.Rotation));
        return MathF.Abs(l.X) <= box.HalfExtents.X && MathF.Abs(l.Y) <= box.HalfExtents.Y && MathF.Abs(l.Z) <= box.HalfExtents.Z;
    }
}
