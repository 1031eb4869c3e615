/*
 * Sends the same points through two routes and compares the results: the camera's own
 * WorldToScreen, and the model, view and projection matrices that ProjectionMath converts for
 * drawing. The other tests pin the depth at both clip planes and the supersampling factor for a
 * given sample count.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests.Rendering;

/// <summary>The matrices given to rlgl must put every point where the game's own projection says it is.</summary>
public class ProjectionTests
{
    [Theory]
    [InlineData(0, 3, -10, 10, 0, 60, 1280, 720)]
    [InlineData(5, 20, 5, 45, 135, 75, 1920, 1080)]
    [InlineData(-40, 1.5f, 12, -5, -70, 40, 800, 600)]
    public void Drawn_pixels_agree_with_WorldToScreen(float x, float y, float z, float pitch, float yaw, float fov, int w, int h)
    {
        using var world = new World();
        var camObj = world.CreateObject("Cam");
        camObj.Position = new Vector3(x, y, z);
        camObj.LocalRotation = MathUtil.FromEuler(new Vector3(pitch, yaw, 0));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = fov;

        var box = world.CreateObject("Box");
        // Placed relative to the camera, 12 ahead, 2 right and 1 up, so the box stays in view for
        // each pose and field of view in the cases.
        box.Position = camObj.Position + camObj.Forward * 12 + camObj.Right * 2 + camObj.Up;
        box.LocalRotation = MathUtil.FromEuler(new Vector3(10, 33, -7));
        box.LocalScale = new Vector3(2, 1, 3);

        var model = ProjectionMath.GlModel(box.LocalToWorld);
        var view = ProjectionMath.GlView(cam.View);
        // The cast keeps the aspect a fraction; whole-number division would turn 1280 / 720 into
        // 1.
        var proj = ProjectionMath.GlProjection(cam.Projection(w / (float)h));
        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), Vector3.Zero })
        {
            var worldPoint = Vector3.Transform(corner, box.LocalToWorld);
            var expected = cam.WorldToScreen(worldPoint, w, h);
            var drawn = ProjectionMath.PixelOf(corner, model, view, proj, w, h);
            Assert.InRange(drawn.X - expected.X, -0.01f, 0.01f);
            Assert.InRange(drawn.Y - expected.Y, -0.01f, 0.01f);
            Assert.InRange(ProjectionMath.NdcDepth(corner, model, view, proj), -1f, 1f);
        }
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        using var world = new World();
        // The camera stays at the origin looking along +z, so a point's z is its distance ahead.
        var cam = world.CreateObject("Cam").AddComponent<Camera>();
        var view = ProjectionMath.GlView(cam.View);
        var proj = ProjectionMath.GlProjection(cam.Projection(16 / 9f));
        Assert.Equal(-1f, ProjectionMath.NdcDepth(new Vector3(0, 0, cam.NearClip), Matrix4x4.Identity, view, proj), 3);
        Assert.Equal(1f, ProjectionMath.NdcDepth(new Vector3(0, 0, cam.FarClip), Matrix4x4.Identity, view, proj), 3);
    }

    /// <summary>
    /// The cases fit 1 + samples / 4, held at 2: 3 samples give 1.75, and 8 give 2 rather than 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 1.75f)]
    [InlineData(4, 2f)]
    [InlineData(8, 2f)]
    public void Anti_aliasing_samples_set_the_supersampling_factor(int samples, float factor) =>
        Assert.Equal(factor, SceneRenderer.SupersampleFactor(samples));
}
