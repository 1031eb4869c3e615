using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The primitive meshes, generated once and unit-sized, centred on the object's origin: cube 1x1x1, sphere and
/// cylinder of diameter 1 (cylinder 1 high), plane 1x1 lying in XZ facing up, capsule of diameter 1 and 2 high.
/// A capsule is drawn as a cylinder and two spheres.
/// </summary>
internal sealed class Primitives : IDisposable
{
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Offset);

    private readonly Dictionary<string, Part[]> _parts = new();
    private readonly List<Mesh> _meshes = new();

    public Primitives()
    {
        var cube = Keep(Raylib.GenMeshCube(1, 1, 1));
        var sphere = Keep(Raylib.GenMeshSphere(0.5f, 16, 24));
        var cylinder = Keep(Raylib.GenMeshCylinder(0.5f, 1, 24));
        var plane = Keep(Raylib.GenMeshPlane(1, 1, 1, 1));
        var down = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _parts["cube"] = new[] { new Part(cube, Matrix4x4.Identity) };
        _parts["sphere"] = new[] { new Part(sphere, Matrix4x4.Identity) };
        _parts["cylinder"] = new[] { new Part(cylinder, down) };
        _parts["plane"] = new[] { new Part(plane, Matrix4x4.Identity) };
        _parts["capsule"] = new[]
        {
            new Part(cylinder, down),
            new Part(sphere, Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            new Part(sphere, Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        };
        Disc = cylinder;
    }

    /// <summary>A flat cylinder used for blob shadows.</summary>
    public Mesh Disc { get; }

    public Part[]? Get(string name) => _parts.GetValueOrDefault(name);

    private Mesh Keep(Mesh m)
    {
        _meshes.Add(m);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}
