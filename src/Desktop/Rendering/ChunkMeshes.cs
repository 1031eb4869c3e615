using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The merged meshes of the collector's chunks: every member's primitive parts baked into one vertex-coloured mesh
/// in world space, and the members' blob shadows into a second one, so a whole block of the city is two draw calls.
/// Rebuilt when a chunk's members change (or the sun turns); freed with the chunk's last member.
/// </summary>
internal sealed unsafe class ChunkMeshes : IDisposable
{
    private sealed class Built
    {
        public Mesh Body;
        public bool HasBody;
        public Mesh Shadow;
        public bool HasShadow;
        public Vector3 LightDir;
    }

    private readonly Primitives _primitives;
    private readonly List<Built> _all = new();

    public ChunkMeshes(Primitives primitives) => _primitives = primitives;

    /// <summary>The chunk's meshes, rebuilt first when it changed.</summary>
    public (Mesh? Body, Mesh? Shadow) Get(RenderChunk chunk, Vector3 lightDir, bool shadows)
    {
        if (chunk.Drawn is not Built built)
        {
            built = new Built();
            chunk.Drawn = built;
            _all.Add(built);
            chunk.Dirty = true;
        }
        if (chunk.Dirty)
        {
            Free(built, body: true, shadow: true);
            BuildBody(chunk, built);
            chunk.Dirty = false;
            built.LightDir = new Vector3(float.NaN);
        }
        if (shadows && built.LightDir != lightDir)
        {
            Free(built, body: false, shadow: true);
            BuildShadow(chunk, built, lightDir);
            built.LightDir = lightDir;
        }
        return (built.HasBody ? built.Body : null, shadows && built.HasShadow ? built.Shadow : null);
    }

    private void BuildBody(RenderChunk chunk, Built built)
    {
        int count = 0;
        foreach (var e in chunk.Members)
            foreach (var p in PartsOf(e.Mesh))
                count += TriangleVertices(p.Mesh) * (e.Mesh == "plane" ? 2 : 1);
        if (count == 0) return;
        var mesh = new Mesh(count, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        int w = 0;
        foreach (var e in chunk.Members)
        {
            var c = new Raylib_cs.Color(e.Color.R, e.Color.G, e.Color.B, e.Color.A);
            bool twoSided = e.Mesh == "plane";
            foreach (var p in PartsOf(e.Mesh))
            {
                var m = p.Offset * e.World;
                Matrix4x4.Invert(m, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                w = Append(p.Mesh, m, normalMatrix, c, pos, nrm, col, w, flip: false);
                // A plane is seen from either side: its triangles again, turned round.
                if (twoSided) w = Append(p.Mesh, m, normalMatrix, c, pos, nrm, col, w, flip: true);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        built.Body = mesh;
        built.HasBody = true;
    }

    private void BuildShadow(RenderChunk chunk, Built built, Vector3 lightDir)
    {
        var disc = _primitives.Disc;
        int per = TriangleVertices(disc);
        int n = 0;
        foreach (var e in chunk.Members)
            if (e.Renderer.CastShadows && e.Mesh != "plane" && BlobShadow.TryPlace(e.World, lightDir, out _)) n++;
        if (n == 0) return;
        var mesh = new Mesh(n * per, n * per / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        int w = 0;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        foreach (var e in chunk.Members)
        {
            if (!e.Renderer.CastShadows || e.Mesh == "plane" || !BlobShadow.TryPlace(e.World, lightDir, out var m)) continue;
            w = Append(disc, m, Matrix4x4.Identity, white, pos, nrm, col, w, flip: false);
        }
        Raylib.UploadMesh(ref mesh, false);
        built.Shadow = mesh;
        built.HasShadow = true;
    }

    private Primitives.Part[] PartsOf(string mesh) => _primitives.Get(mesh) ?? _primitives.Get("cube")!;

    private static int TriangleVertices(Mesh m) => m.Indices != null ? m.TriangleCount * 3 : m.VertexCount;

    /// <summary>Writes the mesh's triangles, transformed, from index <paramref name="w"/> on; returns the next free index.</summary>
    private static int Append(Mesh src, Matrix4x4 m, Matrix4x4 normalMatrix, Raylib_cs.Color c,
        Span<Vector3> pos, Span<Vector3> nrm, Span<Raylib_cs.Color> col, int w, bool flip)
    {
        var sv = src.VerticesAs<Vector3>();
        var sn = src.NormalsAs<Vector3>();
        int n = TriangleVertices(src);
        ReadOnlySpan<ushort> idx = src.Indices != null ? src.IndicesAs<ushort>() : default;
        for (int t = 0; t < n; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int corner = flip ? 2 - k : k;
                int v = idx.Length > 0 ? idx[t + corner] : t + corner;
                pos[w] = Vector3.Transform(sv[v], m);
                var normal = Vector3.TransformNormal(sn[v], normalMatrix);
                float len = normal.Length();
                normal = len > 1e-6f ? normal / len : Vector3.UnitY;
                nrm[w] = flip ? -normal : normal;
                col[w] = c;
                w++;
            }
        }
        return w;
    }

    private static void Free(Built b, bool body, bool shadow)
    {
        if (body && b.HasBody) { Raylib.UnloadMesh(b.Body); b.HasBody = false; }
        if (shadow && b.HasShadow) { Raylib.UnloadMesh(b.Shadow); b.HasShadow = false; }
    }

    /// <summary>Frees the meshes of chunks that have no members left.</summary>
    public void FreeEmpty(IReadOnlyList<RenderChunk> chunks)
    {
        foreach (var c in chunks)
            if (c.Members.Count == 0 && c.Drawn is Built b && (b.HasBody || b.HasShadow))
            {
                Free(b, true, true);
                c.Dirty = true;
            }
    }

    public void Dispose()
    {
        foreach (var b in _all) Free(b, true, true);
        _all.Clear();
    }
}
