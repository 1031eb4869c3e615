using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The matrices handed to rlgl. The camera's matrices are System.Numerics (row vectors, left-handed, depth 0..1);
/// rlgl wants column-major OpenGL matrices with depth -1..1. Keeping x and y untouched is what makes the picture
/// agree with <see cref="Engine.Rendering.Camera.WorldToScreen"/> to the pixel.
/// </summary>
public static class ProjectionMath
{
    /// <summary>Maps clip z from 0..w (Direct3D style) to -w..w (OpenGL style); x, y, w unchanged.</summary>
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    public static Matrix4x4 GlProjection(Matrix4x4 projection) => Matrix4x4.Transpose(projection * DepthToGl);

    public static Matrix4x4 GlView(Matrix4x4 view) => Matrix4x4.Transpose(view);

    /// <summary>Projection after view as one GL matrix: the <c>mvp</c> of geometry given in world space.</summary>
    public static Matrix4x4 GlViewProjection(Matrix4x4 view, Matrix4x4 projection) => Matrix4x4.Transpose(view * projection * DepthToGl);

    public static Matrix4x4 GlModel(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    /// <summary>
    /// Where rlgl puts a model-space point on a window of that size (pixels from the top-left), computing as the GPU
    /// does: column vectors, projection * view * model, perspective divide, viewport with y up.
    /// </summary>
    public static Vector2 PixelOf(Vector3 modelPoint, Matrix4x4 glModel, Matrix4x4 glView, Matrix4x4 glProjection, int width, int height)
    {
        var v = new Vector4(modelPoint, 1);
        var clip = MulColumn(glProjection, MulColumn(glView, MulColumn(glModel, v)));
        float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
        float glY = (ndcY + 1) * 0.5f * height;
        return new Vector2((ndcX + 1) * 0.5f * width, height - glY);
    }

    /// <summary>Depth as OpenGL sees it (-1 near .. 1 far) for a model-space point.</summary>
    public static float NdcDepth(Vector3 modelPoint, Matrix4x4 glModel, Matrix4x4 glView, Matrix4x4 glProjection)
    {
        var clip = MulColumn(glProjection, MulColumn(glView, MulColumn(glModel, new Vector4(modelPoint, 1))));
        return clip.Z / clip.W;
    }

    // A column-major matrix stored in a Matrix4x4 as raylib reads it: Mrc holds row r, column c of the GL matrix.
    private static Vector4 MulColumn(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);
}
