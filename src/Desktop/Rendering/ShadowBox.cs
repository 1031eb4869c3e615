using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The box the sun's shadow map covers: a square seen along the light, lying mostly in front of the camera, with a
/// depth range deep enough for the tallest building standing in it. The light's orientation has a fixed origin and
/// the box's centre moves only in whole steps of <see cref="StepMetres"/> (a whole number of texels), so every
/// texel stays on the same world spot while the camera moves: shadow edges do not crawl, and the depth picture of
/// the still scenery stays valid until the box steps.
/// </summary>
public readonly struct ShadowBox
{
    /// <summary>Side of the square, metres across the light.</summary>
    public const float SizeMetres = 180f;
    /// <summary>How far the box's centre jumps when the camera has moved on.</summary>
    public const float StepMetres = 8f;
    /// <summary>Depth covered along the light, half towards the sun, half away from it.</summary>
    public const float DepthMetres = 400f;
    /// <summary>How far the box's centre lies ahead of the camera (it sees little behind itself).</summary>
    public const float AheadMetres = 0.3f * SizeMetres;

    /// <summary>Light space: x and y across the light, z along it (metres, left-handed like the camera's view).</summary>
    public Matrix4x4 View { get; }
    /// <summary>Light space to the map's clip space (x, y -1..1 across the box, z 0..1 through its depth).</summary>
    public Matrix4x4 Projection { get; }
    /// <summary>The box's centre in light space, snapped to the step grid; equal for equal boxes.</summary>
    public Vector3 Centre { get; }
    public Vector3 LightDir { get; }
    public float TexelMetres { get; }

    private ShadowBox(Matrix4x4 view, Matrix4x4 projection, Vector3 centre, Vector3 lightDir, float texelMetres)
    {
        View = view;
        Projection = projection;
        Centre = centre;
        LightDir = lightDir;
        TexelMetres = texelMetres;
    }

    public static Matrix4x4 LightRotation(Vector3 lightDir)
    {
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, lightDir, up);
    }

    /// <summary>The box for a camera at <paramref name="camPos"/> looking along <paramref name="camForward"/>, with a map of <paramref name="texels"/> texels a side.</summary>
    public static ShadowBox Fit(Vector3 camPos, Vector3 camForward, Vector3 lightDir, int texels)
    {
        lightDir = Vector3.Normalize(lightDir);
        var flat = new Vector3(camForward.X, 0, camForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var view = LightRotation(lightDir);
        var c = Vector3.Transform(camPos + flat * AheadMetres, view);

        float texel = SizeMetres / texels;
        float step = MathF.Max(1f, MathF.Round(StepMetres / texel)) * texel;
        c = new Vector3(Snap(c.X, step), Snap(c.Y, step), Snap(c.Z, step));
        float h = SizeMetres / 2f, d = DepthMetres / 2f;
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(c.X - h, c.X + h, c.Y - h, c.Y + h, c.Z - d, c.Z + d);
        return new ShadowBox(view, projection, c, lightDir, texel);
    }

    private static float Snap(float v, float step) => MathF.Round(v / step) * step;

    /// <summary>Whether an axis-aligned box (world centre and half extents) reaches into the shadow box.</summary>
    public bool Overlaps(Vector3 centre, Vector3 halfExtents)
    {
        var p = Vector3.Transform(centre, View) - Centre;
        // The world box's half extent along each light axis: the rows of the rotation, weighted by its extents.
        float ex = MathF.Abs(View.M11) * halfExtents.X + MathF.Abs(View.M21) * halfExtents.Y + MathF.Abs(View.M31) * halfExtents.Z;
        float ey = MathF.Abs(View.M12) * halfExtents.X + MathF.Abs(View.M22) * halfExtents.Y + MathF.Abs(View.M32) * halfExtents.Z;
        float ez = MathF.Abs(View.M13) * halfExtents.X + MathF.Abs(View.M23) * halfExtents.Y + MathF.Abs(View.M33) * halfExtents.Z;
        const float h = SizeMetres / 2f, d = DepthMetres / 2f;
        return MathF.Abs(p.X) <= h + ex && MathF.Abs(p.Y) <= h + ey && MathF.Abs(p.Z) <= d + ez;
    }

    /// <summary>Whether a sphere reaches into the shadow box.</summary>
    public bool Overlaps(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View) - Centre;
        const float h = SizeMetres / 2f, d = DepthMetres / 2f;
        return MathF.Abs(p.X) <= h + radius && MathF.Abs(p.Y) <= h + radius && MathF.Abs(p.Z) <= d + radius;
    }

    /// <summary>Where a world point lands in the map: x, y 0..1 across it (texture coordinates), z 0..1 its depth.</summary>
    public Vector3 MapCoordinates(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        return new Vector3(clip.X * 0.5f + 0.5f, clip.Y * 0.5f + 0.5f, clip.Z);
    }
}
