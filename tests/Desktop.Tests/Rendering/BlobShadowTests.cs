using System.Numerics;
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests.Rendering;

/// <summary>The blob under a part covers the part's own footprint at any heading, not its world-aligned bounds.</summary>
public class BlobShadowTests
{
    private static readonly Vector3 StraightDown = new(0, -1, 0);

    /// <summary>Area of the ellipse the unit disc (diameter 1) becomes under the disc matrix.</summary>
    private static float EllipseArea(Matrix4x4 d) =>
        MathF.PI * 0.25f * MathF.Abs(d.M11 * d.M33 - d.M13 * d.M31);

    private static Matrix4x4 Part(Vector3 size, Vector3 euler, Vector3 at) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(at);

    [Theory]
    [InlineData(2.5f, 0.95f, 11.8f, 0, 0)]   // bus body
    [InlineData(2.5f, 0.95f, 11.8f, 0, 45)]
    [InlineData(2.5f, 0.95f, 11.8f, 0, 137)]
    [InlineData(1.0f, 0.36f, 1.0f, 90, 30)]  // a wheel on its side (cylinder turned about z), heading 30
    public void A_turned_part_casts_the_same_blob_as_a_straight_one(float sx, float sy, float sz, float roll, float yaw)
    {
        var size = new Vector3(sx, sy, sz);
        var at = new Vector3(10, 1.0f, -4);
        Assert.True(BlobShadow.TryPlace(Part(size, new Vector3(0, 0, roll), at), StraightDown, out var straight));
        Assert.True(BlobShadow.TryPlace(Part(size, new Vector3(0, yaw, roll), at), StraightDown, out var turned));
        Assert.Equal(EllipseArea(straight), EllipseArea(turned), 2);

        // The ellipse stays close to the part's own footprint: never more than twice its area.
        float footprint = roll == 0 ? sx * sz : sy * sz;
        Assert.InRange(EllipseArea(turned), footprint * 0.7f, footprint * 2f);
        Assert.Equal(at.X, turned.M41, 3);
        Assert.Equal(at.Z, turned.M43, 3);
    }

    [Fact]
    public void The_ellipse_of_a_turned_bus_lies_along_the_bus()
    {
        // Heading 90: the bus's length runs along world x; the long axis of the ellipse must as well.
        Assert.True(BlobShadow.TryPlace(Part(new Vector3(2.5f, 0.95f, 11.8f), new Vector3(0, 90, 0), new Vector3(0, 1, 0)), StraightDown, out var d));
        var reachX = MathF.Abs(d.M11) + MathF.Abs(d.M31);
        var reachZ = MathF.Abs(d.M13) + MathF.Abs(d.M33);
        Assert.True(reachX > 3 * reachZ, $"x reach {reachX}, z reach {reachZ}");
    }

    [Theory]
    [InlineData(20, 30, 20, 15)]   // a building
    [InlineData(2, 0.2f, 2, 5)]    // a sign high above the ground
    [InlineData(3, 0.02f, 3, 0.01f)] // a flat road marking
    public void Buildings_floating_parts_and_flat_things_cast_no_blob(float sx, float sy, float sz, float y)
    {
        Assert.False(BlobShadow.TryPlace(Part(new Vector3(sx, sy, sz), Vector3.Zero, new Vector3(0, y, 0)), StraightDown, out _));
    }
}
