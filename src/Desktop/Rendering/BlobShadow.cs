using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Where the soft dark ellipse under a shadow caster lies: on the ground (y = <see cref="GroundY"/>), pushed along
/// the light, spanned by the part's own axes as seen from above. Using the part's axes rather than its world-aligned
/// bounds keeps the ellipse the size of the body at any heading (a turned bus's bounds are a square many metres
/// across).
/// </summary>
public static class BlobShadow
{
    public const float GroundY = 0.02f;

    /// <summary>How far the ellipse reaches past the part's edge, as a factor of its half size.</summary>
    private const float Spread = 1.15f;

    /// <summary>
    /// The model matrix of the unit disc (diameter 1, height 1, centred) for a caster with world matrix
    /// <paramref name="m"/>, or false when the part casts no blob: too flat, taller than a person-sized thing
    /// (buildings, walls), or floating high above the ground (roofs, heads, signs).
    /// </summary>
    public static bool TryPlace(in Matrix4x4 m, Vector3 lightDir, out Matrix4x4 disc)
    {
        disc = default;
        var center = m.Translation;
        float halfY = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
        float bottom = center.Y - halfY;
        if (halfY < 0.05f || halfY > 3.5f || bottom > 1f || center.Y < GroundY) return false;

        // Each row of m is one of the part's axes, scaled by its size; seen from above each becomes a vector on the
        // ground. The two longest span the footprint: a box's width and length, a wheel turned on its side its
        // tread and diameter.
        var a = new Vector2(m.M11, m.M13);
        var b = new Vector2(m.M21, m.M23);
        var c = new Vector2(m.M31, m.M33);
        float la = a.LengthSquared(), lb = b.LengthSquared(), lc = c.LengthSquared();
        Vector2 u, v;
        if (la <= lb && la <= lc) (u, v) = (b, c);
        else if (lb <= la && lb <= lc) (u, v) = (a, c);
        else (u, v) = (a, b);
        // A part standing on end (a post) shows as a point from above; it still gets a small round blob.
        const float minHalf = 0.05f;
        if (u.LengthSquared() < minHalf * minHalf) u = Perpendicular(v, minHalf * 2);
        if (v.LengthSquared() < minHalf * minHalf) v = Perpendicular(u, minHalf * 2);

        float ly = MathF.Min(lightDir.Y, -0.2f);
        var ground = center + lightDir * (MathF.Max(center.Y - GroundY, 0) / -ly) * 0.5f;
        u *= Spread;
        v *= Spread;
        disc = new Matrix4x4(
            u.X, 0, u.Y, 0,
            0, 0.001f, 0, 0,
            v.X, 0, v.Y, 0,
            ground.X, GroundY, ground.Z, 1);
        return true;
    }

    private static Vector2 Perpendicular(Vector2 w, float length)
    {
        if (w.LengthSquared() < 1e-8f) return new Vector2(length, 0);
        var n = Vector2.Normalize(new Vector2(-w.Y, w.X));
        return n * length;
    }
}
