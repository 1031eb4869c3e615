using System.Numerics;
using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

/// <summary>
/// The generated shapes are closed, unit-sized and wound outwards everywhere: the renderer culls by winding, so a
/// triangle turned the wrong way is a hole in a tree or a wheel.
/// </summary>
public class MeshShapesTests
{
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "cube", Vector3.Zero },
        { "sphere", Vector3.Zero },
        { "far sphere", Vector3.Zero },
        { "cylinder", new Vector3(0, 0.5f, 0) },
        { "far cylinder", new Vector3(0, 0.5f, 0) },
        { "large sphere", Vector3.Zero },
        { "large cylinder", new Vector3(0, 0.5f, 0) },
    };

    private static MeshShapes.Shape Make(string name) => name switch
    {
        "cube" => MeshShapes.Cube(),
        "sphere" => MeshShapes.Sphere(MeshShapes.SphereRings, MeshShapes.SphereSlices),
        "far sphere" => MeshShapes.Sphere(MeshShapes.FarSphereRings, MeshShapes.FarSphereSlices),
        "cylinder" => MeshShapes.Cylinder(MeshShapes.CylinderSlices),
        "large sphere" => MeshShapes.Sphere(MeshShapes.LargeSphereRings, MeshShapes.LargeSphereSlices),
        "large cylinder" => MeshShapes.Cylinder(MeshShapes.LargeCylinderSlices),
        _ => MeshShapes.Cylinder(MeshShapes.FarCylinderSlices),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_away_from_the_centre_and_the_surface_is_closed(string name, Vector3 centre)
    {
        var s = Make(name);
        var p = s.Positions;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        double volume = 0;
        for (int t = 0; t < s.Indices.Count; t += 3)
        {
            var (a, b, c) = (p[s.Indices[t]], p[s.Indices[t + 1]], p[s.Indices[t + 2]]);
            var turn = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(turn, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t / 3} faces inwards");
            volume += Vector3.Dot(a - centre, Vector3.Cross(b - centre, c - centre)) / 6;
            // Closed: every edge one way is matched by the same edge the other way (corners compared by place).
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                edges[(Round(u), Round(v))] = edges.GetValueOrDefault((Round(u), Round(v))) + 1;
            }
        }
        foreach (var ((u, v), n) in edges)
            Assert.Equal(n, edges.GetValueOrDefault((v, u)));
        // A unit cube holds 1, the inscribed round shapes a little less than the true sphere's pi/6 or cylinder's pi/4.
        double expected = name switch { "cube" => 1, _ when name.Contains("sphere") => Math.PI / 6, _ => Math.PI / 4 };
        Assert.InRange(volume, expected * (name.StartsWith("far") ? 0.6 : 0.85), expected * 1.0001);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    [Fact]
    public void The_disc_and_the_plane_face_up()
    {
        foreach (var s in new[] { MeshShapes.Disc(MeshShapes.DiscSlices), MeshShapes.Plane() })
            for (int t = 0; t < s.Indices.Count; t += 3)
            {
                var (a, b, c) = (s.Positions[s.Indices[t]], s.Positions[s.Indices[t + 1]], s.Positions[s.Indices[t + 2]]);
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
            }
    }
}
