/*
 * Loads the shipped city at three window sizes, presses C until the camera rig reaches the cockpit
 * view, then compares the screen rectangles of the dashboard and mirrors with those of the HUD's
 * buttons and images. The speed text must be hidden while the cockpit shows and active again in
 * the chase view. Input and layout change only as frames run, so checks follow a few stepped
 * frames.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.City;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.Vehicles;

/// <summary>The cockpit's dashboard and mirrors on the shipped city's HUD, at the window sizes the options offer.</summary>
public sealed class CockpitLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void The_dashboard_and_the_mirrors_cover_no_part_of_the_HUD_and_the_HUDs_speed_block_gives_way_to_them(int width, int height)
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        // Set before the city loads, so that whatever is laid out from then on sees the size under
        // test.
        g.World.Services.Set(new Screen { Width = width, Height = height });
        g.Store.setInt("route", 1);
        g.Store.setInt("zone1Job", 1);
        g.Load("City");
        g.Frames(5);
        var rig = g.World.FindObjectOfType<VehicleCameraRig>()!;
        var speed = g.World.FindObjectOfType<DrivingHud>()!.SpeedText!.GameObject;
        Assert.True(speed.ActiveInHierarchy);
        PressCUntil(g, rig, VehicleCameraRig.Cockpit);
        g.Frames(2);
        var cockpit = g.World.FindObjectOfType<Cockpit>()!;
        Assert.True(cockpit.Showing);
        Assert.False(speed.ActiveInHierarchy);
        Assert.Contains(g.World.SceneComponents<Button>(), b => b.GameObject.Name == "RadioButton" && b.GameObject.ActiveInHierarchy);

        var dash = cockpit.GameObject.FindChild("Dashboard")!;
        var panel = dash.Children[0].GetComponent<Image>()!.ScreenRect();
        var covers = new List<(string Name, Rect Area)> { ("dashboard", panel) };
        foreach (var m in cockpit.Mirrors)
        {
            // ScreenArea is in fractions of the window, as X, Y, width and height. At 1280 by 720
            // a width of 0.25 becomes 320, the same unit as ScreenRect.
            var a = m!.GetComponent<Mirror>()!.ScreenArea;
            covers.Add((m.Name, new Rect(a.X * width, a.Y * height, a.Z * width, a.W * height)));
        }
        // Everything of the HUD a player reads or clicks: its buttons and panels (the GPS marker moves over all).
        var hud = g.World.SceneComponents<UIElement>()
            .Where(e => e is Button or Image && e.GameObject.ActiveInHierarchy && e.Enabled && !Under(e.GameObject, cockpit.GameObject)
                        && e.GameObject.GetComponentInParent<Canvas>() is { } c && c.GameObject.ActiveInHierarchy && e.ScreenRect() is { Width: < 700 })
            .ToList();
        var overlaps = (from cover in covers from e in hud where Overlap(cover.Area, e.ScreenRect()) select $"{cover.Name} over {e.GameObject.Path}").ToList();
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));

        // Back in the chase view the speed block is there again.
        PressCUntil(g, rig, VehicleCameraRig.Chase);
        g.Frames(1);
        Assert.True(speed.ActiveInHierarchy);
    }

    private static void PressCUntil(GameWorld g, VehicleCameraRig rig, int view)
    {
        // One full cycle of presses is the limit, so a view that cannot be reached fails at the
        // assert instead of looping forever.
        for (int tries = 0; rig.View != view && tries < VehicleCameraRig.ViewCount; tries++)
        {
            g.World.Input.SetKey(Key.C, true);
            g.Frames(1);
            g.World.Input.SetKey(Key.C, false);
            g.Frames(1);
        }
        Assert.Equal(view, rig.View);
    }

    private static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: 0 to 100
    /// against 100 to 200 fails on 100 &lt; 100.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
