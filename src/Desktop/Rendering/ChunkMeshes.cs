using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The merged meshes of the collector's chunks: every member's primitive parts baked into indexed, vertex-coloured
/// meshes in world space, and the members' blob shadows into a second set, so a whole block of the city is a draw
/// call or two. A mesh holds at most <see cref="MaxVertices"/> corners (16-bit indices); a fuller chunk gets more.
/// Rebuilt when a chunk's members change (or the sun turns); freed with the chunk's last member.
/// </summary>
internal sealed unsafe class ChunkMeshes : IDisposable
{
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>Chunks whose centre lies farther than this are drawn with the coarse shapes, without their smallest parts.</summary>
    public const float FarDistance = 110f;

    /// <summary>Parts smaller than this (bounding radius) are left out of the far meshes: a few pixels at that distance.</summary>
    public const float FarSmallest = 0.35f;

    private sealed class Built
    {
        public readonly List<Mesh> Bodies = new();
        public readonly List<Mesh> FarBodies = new();
        public bool HasFar;
        public readonly List<Mesh> Shadows = new();
        public Vector3 LightDir;
    }

    private readonly Primitives _primitives;
    private readonly List<Built> _all = new();
    private readonly MeshWriter _writer = new();
    private readonly List<RenderItem> _order = new();
    private static readonly Comparison<RenderItem> SmallestFirst = static (a, b) => a.Radius.CompareTo(b.Radius);

    public ChunkMeshes(Primitives primitives) => _primitives = primitives;

    /// <summary>The chunk's body meshes for a camera that far from its centre, rebuilt first when it changed.</summary>
    public List<Mesh> Bodies(RenderChunk chunk, float distance)
    {
        var built = Prepare(chunk);
        if (distance <= FarDistance) return built.Bodies;
        if (!built.HasFar)
        {
            BuildBodies(chunk, built.FarBodies, far: true);
            built.HasFar = true;
        }
        return built.FarBodies;
    }

    /// <summary>The chunk's blob shadow meshes for this sun, rebuilt first when the chunk or the sun changed.</summary>
    public List<Mesh> Shadows(RenderChunk chunk, Vector3 lightDir)
    {
        var built = Prepare(chunk);
        if (built.LightDir != lightDir)
        {
            Free(built.Shadows);
            BuildShadows(chunk, built.Shadows, lightDir);
            built.LightDir = lightDir;
        }
        return built.Shadows;
    }

    private Built Prepare(RenderChunk chunk)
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
            Free(built.Bodies);
            Free(built.FarBodies);
            Free(built.Shadows);
            built.HasFar = false;
            BuildBodies(chunk, built.Bodies, far: false);
            chunk.Dirty = false;
            built.LightDir = new Vector3(float.NaN);
        }
        return built;
    }

    private void BuildBodies(RenderChunk chunk, List<Mesh> into, bool far)
    {
        _writer.Begin(into, chunk.Texture != null ? chunk.Tile : 0);
        // Small parts first: details sit on bigger surfaces (window bands on walls, markings on the road), so drawn
        // before them they let the depth test skip the surface's hidden pixels.
        _order.Clear();
        _order.AddRange(chunk.Members);
        _order.Sort(SmallestFirst);
        foreach (var e in _order)
        {
            if (far && e.Radius < FarSmallest) continue;
            var c = new Raylib_cs.Color(e.Color.R, e.Color.G, e.Color.B, e.Color.A);
            bool twoSided = e.Mesh == "plane";
            foreach (var p in PartsOf(e, far))
            {
                var m = p.Offset * e.World;
                Matrix4x4.Invert(m, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                _writer.Append(p.Mesh, m, normalMatrix, c, flip: false);
                // A plane is seen from either side: its triangles again, turned round.
                if (twoSided) _writer.Append(p.Mesh, m, normalMatrix, c, flip: true);
            }
        }
        _writer.Finish();
    }

    private void BuildShadows(RenderChunk chunk, List<Mesh> into, Vector3 lightDir)
    {
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        _writer.Begin(into, 0);
        foreach (var e in chunk.Members)
        {
            if (!e.Renderer.CastShadows || e.Mesh == "plane" || !BlobShadow.TryPlace(e.World, lightDir, out var m)) continue;
            _writer.Append(_primitives.Disc, m, Matrix4x4.Identity, white, flip: false);
        }
        _writer.Finish();
    }

    private Primitives.Part[] PartsOf(RenderItem e, bool far) =>
        (far ? _primitives.GetFar(e.Mesh) : _primitives.Get(e.Mesh, e.World)) ?? _primitives.Get("cube")!;

    private static void Free(List<Mesh> meshes)
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        meshes.Clear();
    }

    /// <summary>Frees the meshes of chunks that have no members left.</summary>
    public void FreeEmpty(IReadOnlyList<RenderChunk> chunks)
    {
        foreach (var c in chunks)
            if (c.Members.Count == 0 && c.Drawn is Built b && (b.Bodies.Count > 0 || b.FarBodies.Count > 0 || b.Shadows.Count > 0))
            {
                Free(b.Bodies);
                Free(b.FarBodies);
                b.HasFar = false;
                Free(b.Shadows);
                c.Dirty = true;
            }
    }

    public void Dispose()
    {
        foreach (var b in _all)
        {
            Free(b.Bodies);
            Free(b.FarBodies);
            Free(b.Shadows);
        }
        _all.Clear();
    }

    /// <summary>
    /// Gathers transformed copies of source meshes into growing buffers and uploads a mesh whenever the next part
    /// would not fit in 16-bit indices. The buffers are kept between builds. With a tile size the corners get
    /// texture coordinates laid over the world (see <see cref="Engine.Rendering.Material.WorldUv"/>).
    /// </summary>
    private sealed class MeshWriter
    {
        private Vector3[] _pos = new Vector3[4096], _nrm = new Vector3[4096];
        private Vector2[] _uv = new Vector2[4096];
        private Raylib_cs.Color[] _col = new Raylib_cs.Color[4096];
        private ushort[] _idx = new ushort[8192];
        private int _vertices, _indices;
        private float _tile;
        private List<Mesh> _into = null!;

        public void Begin(List<Mesh> into, float tile)
        {
            _into = into;
            _tile = tile;
            _vertices = _indices = 0;
        }

        public void Append(Mesh src, Matrix4x4 m, Matrix4x4 normalMatrix, Raylib_cs.Color c, bool flip)
        {
            int vc = src.VertexCount;
            int ic = src.Indices != null ? src.TriangleCount * 3 : vc;
            if (_vertices + vc > MaxVertices) Flush();
            Grow(_vertices + vc, _indices + ic);
            var sv = src.VerticesAs<Vector3>();
            var sn = src.NormalsAs<Vector3>();
            int start = _vertices;
            for (int v = 0; v < vc; v++)
            {
                _pos[start + v] = Vector3.Transform(sv[v], m);
                var normal = Vector3.TransformNormal(sn[v], normalMatrix);
                float len = normal.Length();
                normal = len > 1e-6f ? normal / len : Vector3.UnitY;
                _nrm[start + v] = flip ? -normal : normal;
                _col[start + v] = c;
                if (_tile > 0) _uv[start + v] = Engine.Rendering.Material.WorldUv(_pos[start + v], normal, _tile);
            }
            ReadOnlySpan<ushort> si = src.Indices != null ? src.IndicesAs<ushort>() : default;
            for (int t = 0; t < ic; t += 3)
                for (int k = 0; k < 3; k++)
                {
                    int corner = flip ? 2 - k : k;
                    int v = si.Length > 0 ? si[t + corner] : t + corner;
                    _idx[_indices++] = (ushort)(start + v);
                }
            _vertices += vc;
        }

        public void Finish()
        {
            Flush();
            _into = null!;
        }

        private void Flush()
        {
            if (_indices == 0) return;
            var mesh = new Mesh(_vertices, _indices / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            if (_tile > 0)
            {
                mesh.AllocTexCoords();
                _uv.AsSpan(0, _vertices).CopyTo(mesh.TexCoordsAs<Vector2>());
            }
            _pos.AsSpan(0, _vertices).CopyTo(mesh.VerticesAs<Vector3>());
            _nrm.AsSpan(0, _vertices).CopyTo(mesh.NormalsAs<Vector3>());
            _col.AsSpan(0, _vertices).CopyTo(mesh.ColorsAs<Raylib_cs.Color>());
            _idx.AsSpan(0, _indices).CopyTo(mesh.IndicesAs<ushort>());
            Raylib.UploadMesh(ref mesh, false);
            _into.Add(mesh);
            _vertices = _indices = 0;
        }

        private void Grow(int vertices, int indices)
        {
            if (vertices > _pos.Length)
            {
                int n = Math.Max(vertices, _pos.Length * 2);
                Array.Resize(ref _pos, n);
                Array.Resize(ref _nrm, n);
                Array.Resize(ref _uv, n);
                Array.Resize(ref _col, n);
            }
            if (indices > _idx.Length) Array.Resize(ref _idx, Math.Max(indices, _idx.Length * 2));
        }
    }
}
