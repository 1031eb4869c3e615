using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera. The main camera is the active one with the highest <see cref="Depth"/>. Projection is
/// left-handed like the world, so game code and the window agree on where a point appears.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public float Depth;
    public Color Background = new(135, 190, 235);

    public Matrix4x4 View => Matrix4x4.CreateLookAtLeftHanded(GameObject.Position, GameObject.Position + GameObject.Forward, GameObject.Up);

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);

    /// <summary>
    /// Screen pixels of a world point (x right, y down from the top-left corner; z = distance along the view).
    /// A point behind the camera comes out mirrored, as the waypoint marker expects.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 p, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), View * Projection(width / (float)height));
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float ndcX = clip.X / w, ndcY = clip.Y / w;
        return new Vector3((ndcX + 1) * 0.5f * width, (1 - ndcY) * 0.5f * height, clip.W);
    }

    /// <summary>
    /// The world point at a screen pixel (y down) and a distance along the view (<paramref name="screen"/>.Z), the
    /// inverse of <see cref="WorldToScreen"/>.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen, int width, int height)
    {
        float ndcX = screen.X / width * 2f - 1f, ndcY = 1f - screen.Y / height * 2f;
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float aspect = width / (float)height;
        var o = GameObject;
        return o.Position + o.Right * (ndcX * screen.Z * tan * aspect) + o.Up * (ndcY * screen.Z * tan) + o.Forward * screen.Z;
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    /// <summary>
    /// The enabled camera on an active object with the highest <see cref="Depth"/>, the first in scene order among
    /// equals. Read from the cameras that are live (they register as they are enabled and disabled), so it costs
    /// the number of cameras, not the size of the scene.
    /// </summary>
    public static Camera? Main(World world)
    {
        var cameras = RenderRegistry.Of(world).Cameras;
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && world.CompareSceneOrder(c, best) < 0)) best = c;
        }
        return best;
    }
}
