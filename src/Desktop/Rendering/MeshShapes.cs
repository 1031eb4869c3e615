using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Indexed unit shapes built on the CPU: shared corners where a surface is smooth, separate ones at hard edges.
/// Every triangle winds counter-clockwise seen from outside (the turn of its two edges points along the surface
/// normal), as raylib's own generated meshes do.
/// </summary>
public static class MeshShapes
{
    /// <summary>Rings and slices of the sphere, slices of the cylinder and the shadow disc.</summary>
    public const int SphereRings = 8, SphereSlices = 12, CylinderSlices = 12, DiscSlices = 16;

    /// <summary>The coarser shapes for things far off, where a few pixels show the difference.</summary>
    public const int FarSphereRings = 4, FarSphereSlices = 6, FarCylinderSlices = 6;

    /// <summary>The finer shapes for big round things (a turntable, a tank), whose facets would show close up.</summary>
    public const int LargeSphereRings = 16, LargeSphereSlices = 24, LargeCylinderSlices = 32;

    public sealed class Shape
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();

        public int VertexCount => Positions.Count;
        public int TriangleCount => Indices.Count / 3;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Positions.Add(position);
            Normals.Add(normal);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>Adds the triangle turned so that it faces along its corners' normals; slivers of no area are left out.</summary>
        public void Triangle(int a, int b, int c)
        {
            var turn = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (turn.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(turn, Normals[a] + Normals[b] + Normals[c]) < 0) (b, c) = (c, b);
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        internal unsafe Mesh ToMesh()
        {
            var mesh = new Mesh(VertexCount, TriangleCount);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            Positions.ToArray().CopyTo(mesh.VerticesAs<Vector3>());
            Normals.ToArray().CopyTo(mesh.NormalsAs<Vector3>());
            Uvs.ToArray().CopyTo(mesh.TexCoordsAs<Vector2>());
            Indices.ToArray().CopyTo(mesh.IndicesAs<ushort>());
            return mesh;
        }
    }

    /// <summary>1x1x1, four corners per face, each face's picture the whole texture.</summary>
    public static Shape Cube()
    {
        var s = new Shape();
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face with u x v = n, so the corners run counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = s.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int b = s.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int d = s.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int e = s.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            s.Triangle(a, b, d);
            s.Triangle(a, d, e);
        }
        return s;
    }

    /// <summary>Diameter 1, centred; latitude rings from pole to pole, a seam of doubled corners for the texture.</summary>
    public static Shape Sphere(int rings, int slices)
    {
        var s = new Shape();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float phi = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                s.Add(n * 0.5f, n, new Vector2(j / (float)slices, i / (float)rings));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                s.Triangle(a, c, d);
                s.Triangle(a, d, b);
            }
        return s;
    }

    /// <summary>Diameter 1, from y = 0 to y = 1 (the renderer centres it); smooth side, flat caps.</summary>
    public static Shape Cylinder(int slices)
    {
        var s = new Shape();
        for (int j = 0; j <= slices; j++)
        {
            float phi = 2 * MathF.PI * j / slices;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            float u = j / (float)slices;
            s.Add(n * 0.5f, n, new Vector2(u, 1));
            s.Add(n * 0.5f + Vector3.UnitY, n, new Vector2(u, 0));
        }
        for (int j = 0; j < slices; j++)
        {
            int a = 2 * j, b = a + 1, c = a + 2, d = a + 3;
            s.Triangle(a, c, d);
            s.Triangle(a, d, b);
        }
        Cap(s, slices, 0f, -Vector3.UnitY);
        Cap(s, slices, 1f, Vector3.UnitY);
        return s;
    }

    /// <summary>Diameter 1 at y = 0, facing up.</summary>
    public static Shape Disc(int slices)
    {
        var s = new Shape();
        Cap(s, slices, 0f, Vector3.UnitY);
        return s;
    }

    /// <summary>1x1 in XZ at y = 0, facing up.</summary>
    public static Shape Plane()
    {
        var s = new Shape();
        var n = Vector3.UnitY;
        int a = s.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
        int b = s.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
        int c = s.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
        int d = s.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));
        s.Triangle(a, b, c);
        s.Triangle(a, c, d);
        return s;
    }

    private static void Cap(Shape s, int slices, float y, Vector3 n)
    {
        int centre = s.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = s.VertexCount;
        for (int j = 0; j < slices; j++)
        {
            float phi = 2 * MathF.PI * j / slices;
            var p = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * 0.5f;
            s.Add(p + new Vector3(0, y, 0), n, new Vector2(0.5f + p.X, 0.5f + p.Z));
        }
        for (int j = 0; j < slices; j++) s.Triangle(centre, first + j, first + (j + 1) % slices);
    }
}
