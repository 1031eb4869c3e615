/*
 * Follows what the driver is shown in the shipped city: route panel, notices, pay-out, GPS path,
 * target distance and a job point's level panel. The nested Route class loads the city with route
 * 1 already chosen and swaps in a fake speed, so that DriveTo can bring the bus to a stop by its
 * object path. Tests then click buttons, run frames and compare the canvas texts word for word, so
 * a change to a label or stop name shows up here. The last test loads the city without a route,
 * because it needs a free job point.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.City;
using Game.Navigation;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.City;

/// <summary>Route 1 in the shipped city, stop by stop, as the driver is told it: route panel, notices, pay-out.</summary>
public sealed class RouteFeedbackTests
{
    private sealed class Route : IDisposable
    {
        public GameWorld G { get; } = new GameWorld(seed: 3).WithShippedScenes();
        public FakeVehicleSpeed Speed { get; } = new();
        public GameObject Bus { get; }
        public RouteFeedback Feedback { get; }

        public Route()
        {
            // Both keys go in before Load, so that the city comes up with route 1 under way.
            G.Store.setInt("route", 1);
            G.Store.setInt("zone1Job", 1);
            G.Load("City");
            // Set after Load and before the first frames, so that those frames already read the
            // speed the test controls.
            G.World.Services.Set<IVehicleSpeed>(Speed);
            G.Frames(30);
            Bus = VehiclePackage.Of(G.World).ActiveVehicle!.GameObject;
            Feedback = G.Obj("canvas").GetComponent<RouteFeedback>()!;
        }

        /// <summary>
        /// Throws when the path or its Text is missing, so a renamed canvas object fails the test
        /// at once.
        /// </summary>
        public string Text(string path) => G.Obj(path).GetComponent<Text>()!.Value;

        public void DriveTo(string path) => G.DriveTo(Bus, Speed, path);

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void The_route_panel_notices_and_pay_out_follow_route_one_stop_by_stop()
    {
        using var r = new Route();
        var g = r.G;
        g.Frames(150);
        Assert.True(g.IsShown("canvas/RoutePanel"));
        Assert.Equal("Route 1: Old Town Loop", r.Text("canvas/RoutePanel/Route"));
        Assert.Equal("Next stop: Central Station (boarding)", r.Text("canvas/RoutePanel/NextStop"));
        Assert.Equal("Waiting 5   On board 0   Delivered 0", r.Text("canvas/RoutePanel/Passengers"));

        r.DriveTo("Routes/Zone1/L0/Route1/Boarding/Volume");
        // Opening the doors at the stop is what starts boarding; arriving alone does not show the
        // notice.
        g.Click("canvas/buttonDoors");
        g.Frames(2);
        Assert.True(g.IsShown("canvas/RouteNotice"));
        Assert.Equal("Boarding: 5 passengers are getting on", r.Text("canvas/RouteNotice/Label"));
        // At 60 frames a second this is 5 s, enough for the five passengers to get on.
        g.Frames(5 * 60);
        Assert.Equal("All aboard - drive on to Market Square", r.Text("canvas/RouteNotice/Label"));
        Assert.Equal("Waiting 0   On board 5   Delivered 0", r.Text("canvas/RoutePanel/Passengers"));
        Assert.Equal("Next stop: Market Square", r.Text("canvas/RoutePanel/NextStop"));
        // The notice goes by itself within another 4 s, with no click.
        g.Frames(4 * 60);
        Assert.False(g.IsShown("canvas/RouteNotice"));
        // The second click closes the doors again before the bus drives on, so that the click at
        // the final stop opens them.
        g.Click("canvas/buttonDoors");
        g.Frames(2);

        r.DriveTo("Routes/Zone1/L0/Route1/Stage1");
        Assert.Equal("Stage 1 of 2 reached", r.Text("canvas/RoutePanel/Stage"));
        Assert.Equal("Next stop: Clock Tower", r.Text("canvas/RoutePanel/NextStop"));
        r.DriveTo("Routes/Zone1/L0/Route1/Stage2");
        Assert.Equal("Stage 2 of 2 reached", r.Text("canvas/RoutePanel/Stage"));
        Assert.Equal("Next stop: Old Bridge (final)", r.Text("canvas/RoutePanel/NextStop"));

        r.DriveTo("Routes/Zone1/L0/Route1/Final/Volume");
        var cash = g.Obj("canvas").GetComponent<AudioSource>()!;
        // The fare per passenger is read from the bus before the pay-out, so the expected sums
        // follow the bus's own setting: with an abc of 10, five passengers pay 50.
        int abc = r.Bus.GetComponent<trigger>()!.abc;
        g.Click("canvas/buttonDoors");
        g.Frames(3);
        Assert.Equal("coin", cash.LastPlayed);
        Assert.Equal($"Paid +{5 * abc} $", r.Text("canvas/RouteNotice/Label"));
        // The route panel goes as soon as the pay-out is made, while the finish panel is still to
        // come.
        Assert.False(g.IsShown("canvas/RoutePanel"));
        Assert.Equal(5, r.Feedback.Delivered);
        Assert.Equal(5 * abc, r.Feedback.LastPayout);

        // The finish panel comes 2 s later with the amount, and its own button closes it.
        g.Frames(130);
        Assert.True(g.IsShown("canvas/FinishPanel"));
        Assert.Equal($"Route complete: +{5 * abc} $ (5 x {abc} $)", r.Text("canvas/FinishPanel/Label"));
        g.Click("canvas/FinishPanel/CloseButton");
        g.Frames(1);
        Assert.False(g.IsShown("canvas/FinishPanel"));
    }

    [Fact]
    public void From_the_first_frames_the_gps_marker_and_the_first_path_start_at_the_bus_and_the_path_lies_on_the_road()
    {
        using var r = new Route();
        var g = r.G;
        // Well before the GPS's own 3 s look-up of the player.
        Assert.Null(g.Obj("GPS").GetComponent<GPSManager>()!.player);
        var marker = g.Obj("GPS/minimapPlane/playerMarker");
        var mapPlane = g.Obj("GPS/mapPlane");
        var minimap = g.Obj("GPS/minimapPlane");
        // City to minimap: x stays, and z becomes y, shifted by the offset between the planes.
        // With the map plane at z 0 and the minimap at y 100, a bus at z 20 belongs at y 120.
        var busOnPlane = new Vector2(r.Bus.Position.X, r.Bus.Position.Z - mapPlane.Position.Z + minimap.Position.Y);
        Assert.InRange(Vector2.Distance(new Vector2(marker.Position.X, marker.Position.Y), busOnPlane), 0f, 0.5f);

        var agent = g.Obj("GPS/minimapPlane/playerMarker/Agent").GetComponent<GPSPathAgent>()!;
        Assert.NotNull(agent.path);
        // Looser than the marker's 0.5, since a path starts at a grid tile's centre and not
        // exactly at the bus.
        Assert.InRange(Vector2.Distance(agent.path![0], busOnPlane), 0f, 6f);
        // Route 1's boarding stop is straight ahead of the zone-1 start: the path leads on along the bus's heading.
        var ahead = agent.path[^1] - agent.path[0];
        // The end must lie forward of the start and less far to the side than forward, which is
        // within 45 degrees of straight ahead.
        Assert.True(ahead.Y > 0 && MathF.Abs(ahead.X) < ahead.Y, $"path from {agent.path[0]} to {agent.path[^1]}");

        var ribbon = g.Obj("GPS/RouteRibbon").GetComponent<RouteRibbon>()!;
        // The ribbon must have built at least one strip, or a path would exist with nothing drawn
        // for it.
        Assert.True(ribbon.StripCount > 0);
    }

    [Fact]
    public void The_target_distance_is_measured_from_the_bus_in_every_camera_view()
    {
        using var r = new Route();
        var g = r.G;
        g.Frames(30);
        var rig = g.Obj("tork").GetComponent<VehicleCameraRig>()!;
        var label = g.Obj("canvas/WaypointMarker/Distance").GetComponent<Text>()!;
        var waypoint = r.Bus.GetComponent<MissionWaypoint>()!;
        Assert.NotNull(waypoint.target);
        // The label is kept from the first view. The next view puts the camera elsewhere while the
        // bus stands still, so a distance taken from the camera would change the text.
        string chase = label.Value;
        rig.NextView();
        g.Frames(2);
        Assert.Equal(chase, label.Value);
        // The cast cuts the fraction off instead of rounding: 87.9 reads "87m".
        Assert.Equal((long)Vector3.Distance(waypoint.target!.Position, r.Bus.Position) + "m", label.Value);
    }

    [Fact]
    public void A_job_points_level_panel_names_its_routes_and_their_stops_and_closes_with_its_button()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Load("City");
        var speed = new FakeVehicleSpeed();
        // The fake speed is left as created, under the job point's entry limit, so the panel opens
        // instead of the warning.
        g.World.Services.Set<IVehicleSpeed>(speed);
        g.Frames(30);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
        var job = g.Obj("JobPoints/JobZone2");
        // Placed 0.2 above the point and turned its way; the five frames after it let the trigger
        // notice the bus and open the panel.
        bus.Dynamics!.Teleport(job.Position + new Vector3(0, 0.2f, 0), job.Rotation);
        g.Frames(5);
        Assert.True(g.IsShown("JobUI/Zone2/levels"));
        string Text(string path) => g.Obj(path).GetComponent<Text>()!.Value;
        Assert.Equal("Route 4: Riverside Express (250 m)", Text("JobUI/Zone2/levels/Name4"));
        Assert.Equal("River Park → Mill Street → Water Works → East Pier", Text("JobUI/Zone2/levels/Stops4"));
        Assert.Equal("Route 6: Stadium Special (300 m)", Text("JobUI/Zone2/levels/Name6"));
        g.Click("JobUI/Zone2/levels/CloseButton");
        g.Frames(1);
        Assert.False(g.IsShown("JobUI/Zone2/levels"));
        // Closing the panel must not count as accepting a route.
        Assert.Equal(0, g.Store.getInt("getJob"));
    }
}
