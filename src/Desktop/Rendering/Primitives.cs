using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The primitive meshes, generated once and unit-sized, centred on the object's origin: cube 1x1x1, sphere and
/// cylinder of diameter 1 (cylinder 1 high), plane 1x1 lying in XZ facing up, capsule of diameter 1 and 2 high.
/// A capsule is drawn as a cylinder and two spheres. The meshes are indexed and low in vertices: without a GPU the
/// vertex work of a frame is done on the main thread, and a city holds thousands of these.
/// </summary>
internal sealed class Primitives : IDisposable
{
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Offset);

    private readonly Dictionary<string, Part[]> _parts = new();
    private readonly Dictionary<string, Part[]> _farParts = new();
    private readonly Dictionary<string, Part[]> _largeParts = new();

    /// <summary>Parts at least this wide (metres, across the round section) take the finer shapes.</summary>
    public const float LargeSize = 4f;
    private readonly List<Mesh> _meshes = new();

    public Primitives()
    {
        var cube = Keep(MeshShapes.Cube());
        var plane = Keep(MeshShapes.Plane());
        Fill(_parts, cube, plane, Keep(MeshShapes.Sphere(MeshShapes.SphereRings, MeshShapes.SphereSlices)), Keep(MeshShapes.Cylinder(MeshShapes.CylinderSlices)));
        Fill(_farParts, cube, plane, Keep(MeshShapes.Sphere(MeshShapes.FarSphereRings, MeshShapes.FarSphereSlices)), Keep(MeshShapes.Cylinder(MeshShapes.FarCylinderSlices)));
        Fill(_largeParts, cube, plane, Keep(MeshShapes.Sphere(MeshShapes.LargeSphereRings, MeshShapes.LargeSphereSlices)), Keep(MeshShapes.Cylinder(MeshShapes.LargeCylinderSlices)));
        Disc = Keep(MeshShapes.Disc(MeshShapes.DiscSlices));
    }

    private static void Fill(Dictionary<string, Part[]> parts, Mesh cube, Mesh plane, Mesh sphere, Mesh cylinder)
    {
        var down = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        parts["cube"] = new[] { new Part(cube, Matrix4x4.Identity) };
        parts["sphere"] = new[] { new Part(sphere, Matrix4x4.Identity) };
        parts["cylinder"] = new[] { new Part(cylinder, down) };
        parts["plane"] = new[] { new Part(plane, Matrix4x4.Identity) };
        parts["capsule"] = new[]
        {
            new Part(cylinder, down),
            new Part(sphere, Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            new Part(sphere, Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        };
    }

    /// <summary>A flat disc of diameter 1 facing up, used for blob shadows.</summary>
    public Mesh Disc { get; }

    public Part[]? Get(string name) => _parts.GetValueOrDefault(name);

    /// <summary>The parts for a renderer with that world matrix: the finer round shapes when it is big.</summary>
    public Part[]? Get(string name, in Matrix4x4 world) =>
        (name != "cube" && name != "plane" && MathF.Max(RenderCollector.Axis(world, 0), RenderCollector.Axis(world, 2)) >= LargeSize
            ? _largeParts : _parts).GetValueOrDefault(name);

    /// <summary>The parts of the coarse shape for things far off.</summary>
    public Part[]? GetFar(string name) => _farParts.GetValueOrDefault(name);

    private Mesh Keep(MeshShapes.Shape shape)
    {
        var m = shape.ToMesh();
        Raylib.UploadMesh(ref m, false);
        _meshes.Add(m);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}
