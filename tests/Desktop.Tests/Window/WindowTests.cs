/*
 * Plays short scripts in the real game window through WindowRun.Play and judges each run by its
 * exit code, its screenshots and its log. A script line names the frame at which a step happens,
 * so the order of the pictures is fixed by those numbers. Expected positions come from Project,
 * which asks a Camera in a throwaway World rather than reading the picture. The FitToScreen cases
 * are plain arithmetic and open no window.
 */
using System.Numerics;
using Desktop.Tests.Support;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests.Window;

/// <summary>The real window under Xvfb. Skipped, with the reason, where xvfb-run is not installed (CI installs it).</summary>
public class WindowTests
{
    [SkippableWindowFact]
    public void The_menu_is_drawn_where_the_camera_says_and_quality_levels_change_the_picture()
    {
        using var content = new TestContent();
        // The menu is pictured at frame 20, before the click and the typing, so the picture of
        // frame 40 can differ from it. Antialiasing is 0 here and in the later low-quality run,
        // which leaves quality as the one setting that separates the two.
        var result = WindowRun.Play(content, """
            at 20 screenshot {shots}/menu.png
            at 21 set-int unused 1
            at 22 click Canvas/Name
            at 23 type Otto
            at 40 screenshot {shots}/typed.png
            at 41 quit
            """, "--set", "graphics.quality=3", "--set", "graphics.antialiasing=0");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");

        var menu = result.Shots["menu.png"];
        Assert.Equal((WindowRun.Width, WindowRun.Height), (menu.Width, menu.Height));
        Assert.True(menu.DistinctColours() > 50, "the picture is (nearly) a single colour");
        Assert.NotEqual(menu.Rgba, result.Shots["typed.png"].Rgba);

        // Each shape's centre is drawn where Camera.WorldToScreen puts it.
        foreach (var (pos, colour) in new[] { (new Vector3(-3, 1, 0), "red"), (new Vector3(3, 1, 2), "blue"), (new Vector3(0, 1, 5), "yellow") })
        {
            var px = Project(pos);
            var (r, g, b) = menu.Pixel((int)px.X, (int)px.Y);
            // The tests compare channels with each other, so shading may darken a shape without
            // failing it. Red (120,50,50) passes because 120 is over 100 and over twice 50, while
            // (120,60,50) fails because 120 is not more than 2 * 60. Yellow takes the default arm.
            bool ok = colour switch
            {
                "red" => r > 100 && r > 2 * g && r > 2 * b,
                "blue" => b > 100 && b > 2 * r && b > g,
                _ => r > 100 && g > 80 && b < r / 2,
            };
            Assert.True(ok, $"{colour} shape expected at {px}, found RGB({r},{g},{b})");
        }

        // Quality 0 draws at half resolution: the same view comes out visibly softer.
        var low = WindowRun.Play(content, "at 20 screenshot {shots}/low.png\nat 21 quit", "--set", "graphics.quality=0", "--set", "graphics.antialiasing=0");
        Assert.True(low.ExitCode == 0, low.Errors);
        // The margin asks for a drop of more than 3%: if the quality 3 picture measures 10, the
        // low one must stay under 9.7.
        Assert.True(low.Shots["low.png"].Sharpness() < menu.Sharpness() * 0.97, $"quality 0 ({low.Shots["low.png"].Sharpness():F3}) is not softer than 3 ({menu.Sharpness():F3})");
    }

    /// <summary>
    /// The position and rotation set here must match the camera of the scene being played, or the
    /// colours are sampled at the wrong pixels.
    /// </summary>
    private static Vector2 Project(Vector3 p)
    {
        using var world = new World();
        var cam = world.CreateObject("Cam");
        cam.Position = new Vector3(0, 3, -10);
        cam.LocalRotation = MathUtil.FromEuler(new Vector3(10, 0, 0));
        var s = cam.AddComponent<Camera>().WorldToScreen(p, WindowRun.Width, WindowRun.Height);
        return new Vector2(s.X, s.Y);
    }

    [SkippableWindowFact]
    public void A_saved_window_larger_than_the_screen_opens_at_the_screen_size_and_says_so_once()
    {
        using var content = new TestContent();
        // The settings have to be on disk before the run starts, and the data folder is created
        // first because WriteAllText does not create folders.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(content.Data).FullName, "settings.json"), """{ "window": { "width": 16000, "height": 9000 } }""");
        var result = WindowRun.Play(content, """
            at 30 screenshot {shots}/big.png
            at 31 quit
            """);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");

        var shot = result.Shots["big.png"];
        Assert.Equal((WindowRun.Width, WindowRun.Height), (shot.Width, shot.Height));
        var log = File.ReadAllLines(Path.Combine(content.Data, "game.log"));
        // Assert.Single fails on no matching line as well as on two, which is what checks the
        // "once".
        Assert.Single(log, l => l.Contains("16000x9000 does not fit the screen"));
    }

    /// <summary>
    /// Width and height are limited separately, so the shape of the window may change: 1600x900 on
    /// a 1280x1024 screen becomes 1280x900. A screen size of 0x0 leaves the window as it was asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(16000, 9000, 1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1600, 900, 1280, 1024, 1280, 900)]
    [InlineData(1600, 900, 0, 0, 1600, 900)]
    public void A_window_is_fitted_to_its_screen_side_by_side(int w, int h, int sw, int sh, int fw, int fh) =>
        Assert.Equal((fw, fh), Desktop.Window.GameWindow.FitToScreen(w, h, sw, sh));
}

public sealed class SkippableWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when xvfb-run is found, and xUnit then runs the test; any text there becomes
    /// the reported reason.
    /// </summary>
    public SkippableWindowFactAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window test needs it";
    }
}
