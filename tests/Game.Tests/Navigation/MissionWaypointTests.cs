using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Navigation;
using Game.Tests.Support;

namespace Game.Tests.Navigation;

/// <summary>A viewer carrying the main camera at the origin looking along +z, on a 1080 x 720 screen, with a 64-pixel marker.</summary>
public sealed class MissionWaypointTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly MissionWaypoint waypoint;
    private readonly Camera camera;
    private readonly Image img;
    private readonly Text meter;
    private readonly GameObject target;

    public MissionWaypointTests()
    {
        var w = game.World;
        w.Services.Set(new Screen { Width = 1080, Height = 720 });
        var viewer = w.CreateObject("Viewer");
        camera = viewer.AddComponent<Camera>();
        var canvas = w.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        img = w.CreateObject("Marker", canvas).AddComponent<Image>();
        img.Size = new Vector2(64, 64);
        meter = w.CreateObject("Meter", canvas).AddComponent<Text>();
        target = w.CreateObject("Target");
        waypoint = viewer.AddComponent<MissionWaypoint>();
        waypoint.img = img;
        waypoint.meter = meter;
        waypoint.target = target;
    }

    public void Dispose() => game.Dispose();

    private Vector2 MarkerCenter() => img.PixelAdjustedRect().Center;

    [Fact]
    public void A_target_ahead_sits_under_the_marker_with_its_offset_and_whole_metres()
    {
        target.Position = new Vector3(1f, 0.5f, 12.9f);
        waypoint.offset = new Vector3(0f, 1f, 0f);
        game.Frames(1);
        var expected = camera.WorldToScreen(target.Position + waypoint.offset, 1080, 720);
        Assert.Equal(expected.X, MarkerCenter().X, 0);
        Assert.Equal(expected.Y, MarkerCenter().Y, 0);
        Assert.True(MarkerCenter().Y < 360f);
        Assert.Equal("12m", meter.text);
    }

    [Theory]
    // target position; expected marker x (NaN: not checked); 32 and 1048 are the edges for a 64-pixel marker on 1080
    [InlineData(-100f, 0f, 10f, 32f)]
    [InlineData(100f, 0f, 10f, 1048f)]
    [InlineData(5f, 0f, -10f, 1048f)]
    [InlineData(-5f, 0f, -10f, 32f)]
    [InlineData(0f, 0f, -10f, 32f)]
    [InlineData(20f, 0f, 0f, 1048f)]
    [InlineData(-20f, 0f, 0f, 32f)]
    public void Off_screen_and_behind_targets_pin_the_marker_to_a_side_edge(float x, float y, float z, float expectedX)
    {
        target.Position = new Vector3(x, y, z);
        game.Frames(1);
        Assert.Equal(expectedX, MarkerCenter().X, 2);
        Assert.InRange(MarkerCenter().Y, 32f, 688f);
    }

    [Theory]
    // The chase view: the camera 20 m behind the viewer, both looking along +z. Targets between the two are behind
    // the viewer but in front of the camera.
    [InlineData(5f, -10f, 1048f)]    // behind on the right: right edge
    [InlineData(-5f, -10f, 32f)]     // behind on the left: left edge
    [InlineData(8f, -30f, 1048f)]    // behind the camera too: the mirrored projection as it is
    [InlineData(-8f, -30f, 32f)]
    public void With_the_camera_behind_the_viewer_a_target_behind_the_viewer_goes_to_its_own_side(float x, float z, float expectedX)
    {
        camera.Enabled = false;
        var chase = game.World.CreateObject("Chase");
        chase.Position = new Vector3(0f, 0f, -20f);
        chase.AddComponent<Camera>();
        target.Position = new Vector3(x, 0f, z);
        game.Frames(1);
        Assert.Equal(expectedX, MarkerCenter().X, 2);
    }

    [Fact]
    public void Behind_the_viewer_the_half_screen_is_a_whole_pixel()
    {
        // On a 1081-pixel screen half the width is 540; a mirrored x of 540.25 is on the right half and goes left.
        game.World.Services.Set(new Screen { Width = 1081, Height = 720 });
        float lo = 0f, hi = 0.05f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (lo + hi) / 2;
            float px = camera.WorldToScreen(new Vector3(mid, 0f, -10f), 1081, 720).X;
            if (px > 540.25f) lo = mid; else hi = mid;
        }
        var behind = new Vector3((lo + hi) / 2, 0f, -10f);
        Assert.InRange(camera.WorldToScreen(behind, 1081, 720).X, 540.01f, 540.49f);
        target.Position = behind;
        game.Frames(1);
        Assert.Equal(32f, MarkerCenter().X, 2);
    }

    [Theory]
    [InlineData(12.9f, "12m")]
    [InlineData(0.5f, "0m")]
    [InlineData(0f, "0m")]
    [InlineData(125.99f, "125m")]
    public void The_label_shows_the_distance_truncated_to_whole_metres(float distance, string label)
    {
        target.Position = Vector3.Normalize(new Vector3(1f, 2f, 3f)) * distance;
        game.Frames(1);
        Assert.Equal(label, meter.text);
    }

    [Fact]
    public void Without_a_target_the_marker_and_label_keep_their_values()
    {
        target.Position = new Vector3(2f, 1f, 30f);
        game.Frames(1);
        var at = MarkerCenter();
        waypoint.target = null;
        game.World.CreateObject("Other").Position = new Vector3(-50f, 0f, 5f);
        camera.GameObject.Position = new Vector3(3f, 0f, 0f);
        game.Frames(3);
        Assert.Equal(at, MarkerCenter());
        Assert.Equal("30m", meter.text);
    }
}
