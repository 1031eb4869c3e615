/*
 * Checks the moving parts of the map display: the player marker driven by GPSManager, the waypoint
 * tour that hands targets to the GPS agent, and the guide line that grows between two objects. The
 * scenes are small and built by hand, so positions can be worked out on paper, and time passes
 * only through Frames. Several results depend on the exact number of frames run, so a change to
 * update order or to speed per frame shows up here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Navigation;
using Game.Tests.Support;

namespace Game.Tests.Navigation;

public sealed class GpsMarkerTests
{
    private sealed class MarkerScene : IDisposable
    {
        public GameWorld Game { get; } = new();
        public GPSManager Manager { get; }
        public GameObject Marker { get; }
        public GameObject Bus { get; }

        public MarkerScene()
        {
            // Map z, minimap y and the marker's z are all different from zero, so leaving any of
            // them out of the conversion gives a wrong position.
            var w = Game.World;
            var map = w.CreateObject("Map");
            map.Position = new Vector3(0f, 0f, 100f);
            var mini = w.CreateObject("Minimap");
            mini.Position = new Vector3(0f, -40f, 0f);
            Marker = w.CreateObject("Marker");
            Marker.Position = new Vector3(7f, 7f, -1f);
            Bus = w.CreateObject("Bus");
            // Manager.player is left unset on purpose of the tests below: the manager has to find
            // the bus itself, and the tag is what marks it.
            Bus.Tag = "Player";
            Bus.Position = new Vector3(12f, 3f, 130f);
            Manager = w.CreateObject("Gps").AddComponent<GPSManager>();
            Manager.mapPlane = map;
            Manager.minimapPlane = mini;
            Manager.playerMarker = Marker;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_marker_waits_for_the_player_then_follows_it_on_the_plane()
    {
        using var s = new MarkerScene();
        // Just short of the search: the marker must not have moved from where the scene put it.
        // After 20 more frames, 190 in all, the player is found.
        s.Game.Frames(170);
        Assert.Equal(new Vector3(7f, 7f, -1f), s.Marker.Position);

        s.Game.Frames(20);
        Assert.Same(s.Bus, s.Manager.player);
        // x stays, y = z - map z + minimap y, the marker keeps its own z.
        AssertNear(new Vector3(12f, 130f - 100f - 40f, -1f), s.Marker.Position);
    }

    [Fact]
    public void The_marker_turns_with_the_heading_of_the_previous_frame()
    {
        using var s = new MarkerScene();
        // Fetches the player directly, so the test need not run through the waiting time.
        s.Manager.GetPlayer();
        s.Bus.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        s.Game.Frames(1);
        Assert.Equal(-90f, s.Manager.rotation, 3);
        // The marker is turned before the new heading is read, so after this frame rotation
        // already holds -90 while the marker still points up the plane.
        AssertNear(Vector3.UnitY, s.Marker.Up);

        s.Bus.Rotation = MathUtil.FromEuler(0f, 30f, 0f);
        s.Game.Frames(1);
        // Turned to the 90 degrees read last frame: its up now points along +x of the plane.
        AssertNear(Vector3.UnitX, s.Marker.Up);
        Assert.Equal(-30f, s.Manager.rotation, 3);
        s.Game.Frames(1);
        // A heading of 30 degrees turns the marker clockwise, so its up is (sin 30, cos 30), about
        // (0.5, 0.87).
        AssertNear(new Vector3(MathF.Sin(30f * MathUtil.Deg2Rad), MathF.Cos(30f * MathUtil.Deg2Rad), 0f), s.Marker.Up);
    }

    [Fact]
    public void The_waypoint_tour_colours_passed_and_current_labels_and_wraps_around()
    {
        using var gps = new GpsFixture();
        var w = gps.World;
        var points = new GameObject?[3];
        var labels = new Text?[3];
        for (int i = 0; i < 3; i++)
        {
            points[i] = w.CreateObject("W" + i);
            points[i]!.Position = new Vector3(100f * (i + 1), 0f, 0f);
            labels[i] = w.CreateObject("L" + i).AddComponent<Text>();
        }
        var tour = w.CreateObject("Tour").AddComponent<WaypointsManager>();
        tour.Waypoints = points;
        tour.WPTexts = labels;
        tour.marker = gps.Agent;
        var passed = new Color(131, 111, 0, 255);
        var current = new Color(255, 233, 107, 255);

        gps.Frames(1);
        Assert.Same(points[0], gps.Agent.Target);
        Assert.Equal(current, labels[0]!.Color);

        for (int i = 0; i < 3; i++)
        {
            // A point counts as reached from 49 units away. The next one is then still about 111
            // away (100 along x, 49 along y), so one frame passes one point only.
            gps.Agent.GameObject.Position = points[i]!.Position + new Vector3(0f, 49f, 0f);
            gps.Frames(1);
            Assert.Equal(passed, labels[i]!.Color);
        }
        // After the last point the index goes back to 0, and label 0 changes from passed to
        // current in that same frame.
        Assert.Equal(0, tour.wpIndex);
        Assert.Equal(current, labels[0]!.Color);
        gps.Frames(1);
        Assert.Same(points[0], gps.Agent.Target);
    }

    /// <summary>
    /// The rows fit a counter that gains 0.01 a frame until it reaches the distance, with the
    /// line's length being distance * min(counter, 1). For 0.5, frame 30 gives 0.5 * 0.3 = 0.15,
    /// and growth stops at 0.5 * 0.5 = 0.25. For 20, frame 50 gives 10 and frame 100 the full 20.
    /// </summary>
    [Theory]
    // distance, frames, expected distance of point 1 from the origin
    [InlineData(0.5f, 30, 0.15f)]
    [InlineData(0.5f, 60, 0.25f)]
    [InlineData(0.5f, 300, 0.25f)]
    [InlineData(20f, 50, 10f)]
    [InlineData(20f, 100, 20f)]
    public void The_guide_line_grows_towards_the_destination(float distance, int frames, float expected)
    {
        using var game = new GameWorld();
        var (guide, from, to) = Guide(game, distance);
        game.Frames(frames);
        var line = guide.lineRenderers!;
        Assert.Equal(from.Position, line.GetPosition(0));
        Assert.Equal(expected, Vector3.Distance(from.Position, line.GetPosition(1)), 2);
        Assert.Equal(distance, guide.dist, 4);
        _ = to;
    }

    [Fact]
    public void A_long_guide_line_follows_its_destination_until_the_counter_passes_the_distance()
    {
        using var game = new GameWorld();
        var (guide, from, to) = Guide(game, 20f);
        // The counter is then about 10: past 1, so the line has its full length, but below 20, so
        // point 1 is still updated each frame.
        game.Frames(1000);
        var line = guide.lineRenderers!;
        to.Position = new Vector3(0f, 0f, 25f);
        from.Position = new Vector3(1f, 0f, 0f);
        game.Frames(1);
        AssertNear(to.Position, line.GetPosition(1));
        AssertNear(from.Position, line.GetPosition(0));

        // Past 2000 frames the counter is beyond 20 (and 25): point 1 stays while point 0 follows.
        to.Position = new Vector3(0f, 0f, 20f);
        // With these there are 2601 frames in all, which puts the counter at about 26.
        game.Frames(1600);
        Assert.True(guide.counter > 20f);
        var frozen = line.GetPosition(1);
        to.Position = new Vector3(5f, 0f, 3f);
        from.Position = new Vector3(2f, 0f, 0f);
        game.Frames(5);
        Assert.Equal(frozen, line.GetPosition(1));
        Assert.Equal(from.Position, line.GetPosition(0));
    }

    /// <summary>
    /// Builds a guide from the default position to a point the given distance along z. The
    /// LineRenderer is added first and never assigned, because the guide is expected to pick it up
    /// from its own object.
    /// </summary>
    private static (lineRenderer, GameObject, GameObject) Guide(GameWorld game, float distance)
    {
        var w = game.World;
        var from = w.CreateObject("From");
        var to = w.CreateObject("To");
        to.Position = new Vector3(0f, 0f, distance);
        var o = w.CreateObject("Guide");
        o.AddComponent<LineRenderer>();
        var guide = o.AddComponent<lineRenderer>();
        guide.origine = from;
        guide.destinatie = to;
        return (guide, from, to);
    }

    /// <summary>
    /// Compares by distance, since positions and directions that went through float rotations
    /// rarely match exactly.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
