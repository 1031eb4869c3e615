/*
 * Decides whether two rotated boxes intersect, by looking for an axis on which their projections
 * leave a gap. Overlaps turns both rotations into axes, expresses the other box in this box's
 * frame, and returns false at the first gap. Everything works on stack memory, so a test allocates
 * nothing.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>An oriented box in world space, for cheap trigger overlap tests.</summary>
public readonly record struct Obb(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    /// <summary>Separating-axis test over the 15 candidate axes; touching boxes count as overlapping.</summary>
    public bool Overlaps(in Obb other)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        Axes(Rotation, a);
        Axes(other.Rotation, b);
        var ea = HalfExtents;
        var eb = other.HalfExtents;
        var d = other.Center - Center;

        // R[i,j] = a_i . b_j; the epsilon keeps near-parallel edge axes from giving false separations.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        // The centre offset in this box's frame, so later tests need only t and r.
        Span<float> t = [Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2])];
        float E(Vector3 e, int i) => i == 0 ? e.X : i == 1 ? e.Y : e.Z;

        for (int i = 0; i < 3; i++)
        {
            float rb = eb.X * absR[i * 3] + eb.Y * absR[i * 3 + 1] + eb.Z * absR[i * 3 + 2];
            // Strictly greater, so contact is no gap: half extents 0.5 and 0.5 with centres 1
            // apart go on to the next axis.
            if (MathF.Abs(t[i]) > E(ea, i) + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * absR[j] + ea.Y * absR[3 + j] + ea.Z * absR[6 + j];
            // Column j of r turns the offset onto the other box's axis j.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + E(eb, j)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = E(ea, i1) * absR[i2 * 3 + j] + E(ea, i2) * absR[i1 * 3 + j];
                float rb = E(eb, j1) * absR[i * 3 + j2] + E(eb, j2) * absR[i * 3 + j1];
                // The offset along a_i x b_j, left unnormalised because both sides of the
                // comparison scale by the same length.
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Expects a unit quaternion; otherwise the axes would not be unit length and the projections
    /// would be wrong.
    /// </summary>
    private static void Axes(Quaternion q, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(Vector3.UnitY, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
    }
}
