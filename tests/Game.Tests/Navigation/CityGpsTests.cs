/*
 * Loads the shipped City scene and checks that its GPS data and its minimap fit together. The
 * tests steer the game by writing progress keys to the store, run some frames so that the
 * components react, and then read the agent's target, the route line and the waypoint marker.
 * RouteOne gives the tests of an accepted job their common start. The last test bypasses the
 * progress keys and asks the pathfinder for a route to each target directly.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.UI;
using Game.City;
using Game.Navigation;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.Navigation;

/// <summary>The GPS of the shipped city: the line starts at the bus, the marker sits over the target, every target is reachable.</summary>
public sealed class CityGpsTests
{
    /// <summary>
    /// The keys are written before the scene loads, so the job is already chosen when its
    /// components first run. The caller owns the returned world and must dispose it.
    /// </summary>
    private static GameWorld RouteOne()
    {
        var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Store.setInt("route", 1);
        g.Store.setInt("zone1Job", 1);
        g.Load("City");
        // That is 240 frames. In GpsMarkerTests the player is found only between frames 170 and
        // 190, so a much shorter run would end before the marker has its bus.
        g.Frames(4 * 60); // the job is accepted and the marker has found the bus
        return g;
    }

    [Fact]
    public void The_minimap_marks_the_job_points_where_the_gps_leads_to_them_and_drops_a_cooling_one()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Load("City");
        g.Frames(10);
        var view = g.Obj("canvas/Minimap").GetComponent<MinimapView>()!;
        var zone1 = view.Landmarks.Single(l => l.Target!.Path == "JobPoints/JobZone1/misiuni");
        // Entry 25 ("goToJob" = 1) leads to the zone-1 job point: its mark and the GPS target agree.
        var t25 = g.Obj("GPS/Targets/T25").Position;
        // Both points lie on the minimap plane, one worked out from the city object and the other
        // placed by hand in the scene, hence a tolerance of 8 units and not equality.
        Assert.True(Vector2.Distance(view.PlanePoint(zone1.Target!), new Vector2(t25.X, t25.Y)) < 8f);
        // Three job points, the garage and the two fuel stations.
        Assert.Equal(6, view.Landmarks.Count(l => l.Target!.ActiveInHierarchy));
        Assert.Equal(2, view.Landmarks.Count(l => l.Target!.GetComponent<FuelStation>() != null));

        // A second world is needed because the cooling time has to be in the store before the
        // scene loads.
        using var cooling = new GameWorld(seed: 3).WithShippedScenes();
        cooling.Store.setFloat("curentTime", 300f);
        cooling.Load("City");
        cooling.Frames(10);
        var cooled = cooling.Obj("canvas/Minimap").GetComponent<MinimapView>()!;
        // Single still finds the landmark, so a cooling job point stays in the list and only its
        // target object is inactive. Code that goes through Landmarks has to check for that.
        Assert.False(cooled.Landmarks.Single(l => l.Target!.Path == "JobPoints/JobZone1/misiuni").Target!.ActiveInHierarchy);
    }

    [Fact]
    public void Accepted_route_draws_the_line_from_the_bus_and_marks_the_boarding_stop()
    {
        using var g = RouteOne();
        var agent = g.World.FindObjectOfType<GPSPathAgent>()!;
        Assert.Same(g.Obj("GPS/Targets/T01"), agent.Target);

        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject.Position;
        var line = g.Obj("GPS/RouteLine").GetComponent<LineRenderer>()!;
        Assert.True(line.PositionCount >= 2);
        var first = line.GetPosition(0);
        var minimap = g.Obj("GPS/minimapPlane").Position;
        // City x stays x, and city z becomes plane y, shifted by the minimap's own y: a bus at z =
        // 30 with the minimap at y = -40 belongs at y = -10. The line may start up to 6 units
        // away.
        Assert.True(Vector2.Distance(new Vector2(first.X, first.Y), new Vector2(bus.X, bus.Z + minimap.Y)) < 6f, $"line starts at {first}, bus at {bus}");

        var view = g.Obj("canvas/Minimap").GetComponent<MinimapView>()!;
        Assert.Same(agent.Target, view.CurrentTarget());

        // The marker is the driven bus's: it measures from the bus.
        var driven = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        var waypoint = driven.GetComponent<MissionWaypoint>()!;
        var stop = g.Obj("Routes/Zone1/L0/Route1/Boarding/Volume").Position;
        Assert.NotNull(waypoint.target);
        // The waypoint target sits at height zero whatever the height of the boarding volume, so
        // the stop is flattened before the two are compared.
        Assert.True(Vector3.Distance(new Vector3(stop.X, 0, stop.Z), waypoint.target!.Position) < 0.01f);
        Assert.True(g.IsShown("canvas/WaypointMarker"));
        // The cast cuts the fraction off and does not round, so 57.9 is shown as 57m; the label
        // must do the same.
        int metres = (int)Vector3.Distance(waypoint.target.Position, driven.Position);
        Assert.Equal($"{metres}m", g.Obj("canvas/WaypointMarker/Distance").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Once_a_route_is_paid_the_marker_and_the_line_no_longer_lead_to_its_final_stop()
    {
        using var g = RouteOne();
        var agent = g.World.FindObjectOfType<GPSPathAgent>()!;
        // The last stage of route 1: its final stop.
        g.Store.setInt("lvl1Final", 1);
        g.Frames(2);
        Assert.Same(g.Obj("GPS/Targets/T03"), agent.Target);
        Assert.True(g.IsShown("canvas/WaypointMarker"));

        // Paid: the job is over.
        g.Store.setInt("getJob", 0);
        g.Frames(2);
        // The final stage is still set in the store at this point, so clearing getJob alone must
        // be enough to end the guidance.
        Assert.Null(agent.Target);
        Assert.False(g.IsShown("canvas/WaypointMarker"));

        // What the GPS leads to next is shown again: the way to a job point.
        g.Store.setInt("goToJob", 1);
        g.Frames(2);
        Assert.Same(g.Obj("GPS/Targets/T25"), agent.Target);
        Assert.True(g.IsShown("canvas/WaypointMarker"));
    }

    [Fact]
    public void Without_a_target_the_marker_is_hidden()
    {
        // Nothing is written to the store, so there is no job and no way to one for the marker to
        // show.
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Load("City");
        g.Frames(60);
        Assert.False(g.IsShown("canvas/WaypointMarker"));
    }

    [Fact]
    public void Every_target_lies_on_a_street_and_a_route_reaches_it_from_the_start()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Load("City");
        g.Frames(2);
        var agent = g.World.FindObjectOfType<GPSPathAgent>()!;
        var pathfinder = g.World.Services.Get<Pathfinder>();
        var grid = pathfinder.GetGrid(0);
        // The navigation grid lies in the x-y plane of the minimap, so z is left out here and for
        // the targets.
        var from = new Vector2(agent.GameObject.Position.X, agent.GameObject.Position.Y);
        Assert.Equal(39, agent.transforms.Length);
        var found = new List<Vector2>();
        for (int k = 0; k < 39; k++)
        {
            // The list may hold nulls, so a target lost from the scene shows up here with its
            // entry missing.
            var t = agent.transforms[k];
            Assert.NotNull(t);
            var p = new Vector2(t!.Position.X, t.Position.Y);
            Assert.True(grid.IsWalkable(grid.TileAt(p)), $"target {k} at {p} is off the streets");
            // Standing on a walkable tile is not enough, as the tile could be cut off from the
            // rest; a path with at least one point must also lead there from the agent.
            Assert.True(pathfinder.TryFindPath(agent.Config, from, p, found) && found.Count > 0, $"no route to target {k}");
        }
    }
}
