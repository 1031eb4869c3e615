/*
 * Tests the shadow map in two ways. The headless tests call ShadowBox.Fit and check its grid, its
 * coverage and its overlap tests by mapping world points to 0..1 coordinates. The window test
 * plays one scene at two quality levels and compares the brightness of the same ground spots. Sun
 * and Project repeat the light's rotation and the camera's pose from the Scene text, so these must
 * be changed together.
 */
using System.Numerics;
using Desktop.Rendering;
using Desktop.Tests.Support;
using Desktop.Tests.Window;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests.Rendering;

/// <summary>The sun's shadow map: the box it covers (headless) and the shadow it puts on the ground (real window).</summary>
public class ShadowMapTests
{
    private const int Texels = 2048;
    /// <summary>
    /// The direction the light travels, pointing downwards: +z turned by the same angles as the Sun
    /// object in Scene.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(new Vector3(50, 30, 0)));

    [Fact]
    public void The_box_keeps_its_texels_on_the_same_world_spots_while_the_camera_moves()
    {
        var world = new Vector3(37.3f, 2.1f, -81.6f);
        var first = ShadowBox.Fit(new Vector3(10, 3, -20), Vector3.UnitZ, Sun, Texels);
        var rng = new Random(13);
        int stepped = 0;
        for (int i = 0; i < 200; i++)
        {
            var cam = new Vector3(10 + (float)rng.NextDouble() * 40, 3, -20 + (float)rng.NextDouble() * 40);
            var forward = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -0.1f, (float)rng.NextDouble() - 0.5f));
            var box = ShadowBox.Fit(cam, forward, Sun, Texels);
            // Counted so that the whole-texel check below is known to have met boxes that really
            // moved.
            if (box.Centre != first.Centre) stepped++;

            // A fixed point sits at the same place within its texel in every box: the grid does not slide.
            var a = first.MapCoordinates(world) * Texels;
            var b = box.MapCoordinates(world) * Texels;
            // Between two boxes the point may move by whole texels only: a shift of 12.00 passes,
            // 12.30 fails. A fraction would make shadow edges crawl as the camera moves.
            var shift = new Vector2(a.X - b.X, a.Y - b.Y);
            Assert.Equal(MathF.Round(shift.X), shift.X, 2);
            Assert.Equal(MathF.Round(shift.Y), shift.Y, 2);

            // The ground round the camera and well ahead of it is in the map, low and tall things alike.
            foreach (var (ahead, side, height) in new[] { (0f, 0f, 0f), (60f, 0f, 0f), (100f, 20f, 0f), (40f, -30f, 50f), (-20f, 10f, 0f) })
            {
                var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
                // A quarter turn on the ground: heading (0, 0, 1) gives right (1, 0, 0).
                var right = new Vector3(flat.Z, 0, -flat.X);
                var p = box.MapCoordinates(new Vector3(cam.X, 0, cam.Z) + flat * ahead + right * side + Vector3.UnitY * height);
                Assert.True(p.X is > 0 and < 1 && p.Y is > 0 and < 1 && p.Z is > 0 and < 1, $"{(ahead, side, height)} falls at {p} of the map");
            }
        }
        Assert.True(stepped > 0, "the box never moved with the camera");

        // Driving 100 m in quarter-metre frames, the box steps now and then, not every frame, so the still
        // scenery's depth picture is drawn again only every few metres (each light axis steps every 8 m at most).
        int steps = 0;
        var last = first;
        for (int i = 1; i <= 400; i++)
        {
            var box = ShadowBox.Fit(new Vector3(10, 3, -20 + i * 0.25f), Vector3.UnitZ, Sun, Texels);
            if (box.Centre != last.Centre) steps++;
            last = box;
        }
        // At most 25 changes in 400 frames is one in 16 on average, while at least 5 shows that
        // the box still follows the camera.
        Assert.InRange(steps, 5, 25);
    }

    [Fact]
    public void A_caster_with_any_point_in_the_box_is_never_left_out()
    {
        var box = ShadowBox.Fit(new Vector3(0, 3, 0), Vector3.Normalize(new Vector3(1, 0, 1)), Sun, Texels);
        var rng = new Random(7);
        int inside = 0, outside = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Centres spread 250 each way, so that some boxes fall in the map and others well
            // outside.
            var c = new Vector3((float)rng.NextDouble() * 500 - 250, (float)rng.NextDouble() * 60, (float)rng.NextDouble() * 500 - 250);
            var half = new Vector3((float)rng.NextDouble() * 30, (float)rng.NextDouble() * 30, (float)rng.NextDouble() * 30);
            bool any = false;
            for (int k = 0; k < 125 && !any; k++)
            {
                // Reads k as three base-5 digits and maps each from 0..4 to -1..1, giving a 5 x 5
                // x 5 grid over the box, faces included. For example, k = 7 has digits 2, 1, 0 and
                // gives (0, -0.5, -1).
                var t = new Vector3(k % 5, k / 5 % 5, k / 25) / 4f * 2f - Vector3.One;
                var m = box.MapCoordinates(c + t * half);
                any = m.X is >= 0 and <= 1 && m.Y is >= 0 and <= 1 && m.Z is >= 0 and <= 1;
            }
            // The sphere's radius is the half diagonal, so it encloses the whole box and must
            // overlap wherever the box does.
            bool aabb = box.Overlaps(c, half), sphere = box.Overlaps(c, half.Length());
            // The check runs one way. An overlap reported with no sampled point inside is allowed,
            // since it only costs a needless draw; a missed caster would lose its shadow.
            if (any) { inside++; Assert.True(aabb && sphere, $"box at {c} +-{half} reaches into the map but was left out"); }
            else if (!aabb) outside++;
        }
        Assert.True(inside > 100 && outside > 100, $"the cases do not cover both sides ({inside} in, {outside} out)");
    }

    private const string Scene = """
        { "name": "MainMenu",
          "objects": [
            { "name": "Cam", "position": [0, 3, -10], "rotation": [10, 0, 0], "components": [ { "type": "Camera" } ] },
            { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light" } ] },
            { "name": "Ground", "position": [0, -0.5, 0], "scale": [100, 1, 100], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Color": [90, 140, 80, 255] } } ] },
            { "name": "Tower", "position": [-4, 4, 4], "scale": [2, 8, 2], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Color": [200, 190, 170, 255] } } ] }
          ] }
        """;

    [SkippableWindowFact]
    public void Ground_behind_a_tower_is_in_its_shadow_at_ultra_and_lit_at_medium()
    {
        using var content = new TestContent(Scene);
        // Where the line from the tower's middle along the light meets the ground, and a spot of open ground.
        var shade = new Vector3(-4, 4, 4) + Sun * (4f / -Sun.Y);
        var open = new Vector3(4, 0, 2);
        // Sums the three channels, 0 to 765, at the pixel where the ground point appears on
        // screen.
        int Brightness(Png png, Vector3 p)
        {
            var s = Project(p);
            var (r, g, b) = png.Pixel((int)s.X, (int)s.Y);
            return r + g + b;
        }

        var shots = new Dictionary<int, Png>();
        foreach (int level in new[] { 2, 5 })
        {
            // The doubled braces leave {shots} in the script for the runner to fill in, while
            // {level} is filled in here. Quality is the only setting that differs between the two
            // runs.
            var run = WindowRun.Play(content, $"at 20 screenshot {{shots}}/q{level}.png\nat 21 quit",
                "--set", $"graphics.quality={level}", "--set", "graphics.antialiasing=0");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            shots[level] = run.Shots[$"q{level}.png"];
        }
        int lit = Brightness(shots[2], shade), shadowed = Brightness(shots[5], shade);
        Assert.True(shadowed < lit * 0.75, $"behind the tower: {shadowed} at ultra against {lit} at medium");
        int openMedium = Brightness(shots[2], open), openUltra = Brightness(shots[5], open);
        // Open ground must match within 12 percent, so the darkening behind the tower comes from
        // its shadow and not from a picture that is darker overall at ultra.
        Assert.True(Math.Abs(openMedium - openUltra) < openMedium * 0.12, $"open ground: {openUltra} at ultra against {openMedium} at medium");
    }

    /// <summary>
    /// Rebuilds the camera of Scene with the same position, rotation and window size. If they drift
    /// apart, the brightness is read at the wrong pixels.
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
}
