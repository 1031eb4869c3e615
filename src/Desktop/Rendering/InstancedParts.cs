using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws many copies of one primitive mesh in a single instanced call: each copy's world matrix and colour go into
/// a per-instance buffer, read by the instanced variant of the scene shader. Used for the parts that move (cars,
/// buses, people), which cannot be merged into the standing chunks. Copies are collected with <see cref="Add"/>
/// during a frame and drawn (and forgotten) by <see cref="Draw"/>; nothing is allocated once the lists have grown.
/// </summary>
internal sealed unsafe class InstancedParts : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 World;
        public Vector4 Color;
    }

    /// <summary>Copies per instanced call; more are drawn in further calls.</summary>
    private const int BatchSize = 1024;
    private const int GlFloat = 0x1406;
    private const int PositionLocation = 0, NormalLocation = 2;

    private sealed class Batch
    {
        public uint Vao, Positions, Normals, Indices, Instances;
        public int IndexCount;
        public Instance[] Items = new Instance[64];
        public int Count;
    }

    private readonly Dictionary<uint, Batch> _byMesh = new();
    private readonly List<Batch> _batches = new();

    /// <summary>Queues one copy of <paramref name="mesh"/> (indexed, with normals) at <paramref name="world"/> in that colour.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Raylib_cs.Color color)
    {
        if (!_byMesh.TryGetValue(mesh.VaoId, out var batch))
        {
            batch = Create(mesh);
            _byMesh.Add(mesh.VaoId, batch);
            _batches.Add(batch);
        }
        if (batch.Count == batch.Items.Length) Array.Resize(ref batch.Items, batch.Items.Length * 2);
        batch.Items[batch.Count++] = new Instance
        {
            World = world,
            Color = new Vector4(color.R, color.G, color.B, color.A) / 255f,
        };
    }

    /// <summary>Draws every queued copy with <paramref name="shader"/> (the instanced variant) seen through the GL
    /// view-projection matrix; returns the draw calls it took.</summary>
    public int Draw(Shader shader, Matrix4x4 glViewProjection)
    {
        int calls = 0;
        // Whatever rlgl still holds in its immediate batch goes first, so the state below is ours alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], glViewProjection);
        var white = Vector4.One;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        foreach (var b in _batches)
        {
            if (b.Count == 0) continue;
            Rlgl.EnableVertexArray(b.Vao);
            for (int start = 0; start < b.Count; start += BatchSize)
            {
                int n = Math.Min(BatchSize, b.Count - start);
                fixed (Instance* p = &b.Items[start])
                    Rlgl.UpdateVertexBuffer(b.Instances, p, n * sizeof(Instance), 0);
                Rlgl.DrawVertexArrayElementsInstanced(0, b.IndexCount, null, n);
                calls++;
            }
            b.Count = 0;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return calls;
    }

    /// <summary>A vertex array of the mesh's own corners (copied from its CPU side) plus the per-instance buffer.</summary>
    private static Batch Create(Mesh mesh)
    {
        var b = new Batch { IndexCount = mesh.TriangleCount * 3 };
        b.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(b.Vao);
        b.Positions = Rlgl.LoadVertexBuffer(mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), false);
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        b.Normals = Rlgl.LoadVertexBuffer(mesh.Normals, mesh.VertexCount * 3 * sizeof(float), false);
        Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalLocation);
        b.Indices = Rlgl.LoadVertexBufferElement(mesh.Indices, b.IndexCount * sizeof(ushort), false);
        b.Instances = Rlgl.LoadVertexBuffer(null, BatchSize * sizeof(Instance), true);
        for (int k = 0; k < 5; k++)
        {
            uint loc = (uint)(Shaders.InstanceRowLocation + k);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, sizeof(Instance), k * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexArray();
        return b;
    }

    public void Dispose()
    {
        foreach (var b in _batches)
        {
            Rlgl.UnloadVertexBuffer(b.Positions);
            Rlgl.UnloadVertexBuffer(b.Normals);
            Rlgl.UnloadVertexBuffer(b.Indices);
            Rlgl.UnloadVertexBuffer(b.Instances);
            Rlgl.UnloadVertexArray(b.Vao);
        }
        _batches.Clear();
        _byMesh.Clear();
    }
}
