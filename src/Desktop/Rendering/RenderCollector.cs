using System.Numerics;
using Engine;
using Engine.Rendering;
using EColor = Engine.Rendering.Color;

namespace Desktop.Rendering;

/// <summary>One registered renderer as the collector knows it: where it was last seen and whether it stands still.</summary>
public sealed class RenderItem
{
    internal RenderItem(MeshRenderer renderer) => Renderer = renderer;

    public MeshRenderer Renderer { get; }
    public Matrix4x4 World { get; internal set; }
    public Vector3 Center { get; internal set; }
    public float Radius { get; internal set; }
    public EColor Color { get; internal set; }
    public string Mesh { get; internal set; } = "";
    /// <summary>The material's texture when last seen: a change takes the renderer out of its chunk.</summary>
    public string? Texture { get; internal set; }
    /// <summary>The chunk that draws this renderer as part of its merged mesh, or null while it is drawn on its own.</summary>
    public RenderChunk? Chunk { get; internal set; }

    internal int Version = int.MinValue;
    internal int StillFrames;
    internal bool MovedBefore;
    internal bool Mergeable;
    internal bool Seen;
    internal float SortKey;
}

/// <summary>
/// A square cell of the ground whose standing renderers of one surface (plain colours, or one world-laid texture)
/// are drawn as one merged mesh. <see cref="Dirty"/> asks the drawing side to rebuild the mesh; the bounds cover
/// every member.
/// </summary>
public sealed class RenderChunk
{
    internal RenderChunk(long cell, string? texture, float tile, bool oversized)
    {
        Cell = cell;
        Texture = texture;
        Tile = tile;
        // Drawing order of the opaque pass: standing things first, then the world-laid floors, then the few parts
        // bigger than a cell (the ground), so the depth test throws away what the later ones would paint hidden.
        Layer = oversized ? 2 : texture != null ? 1 : 0;
    }

    /// <summary>0 standing scenery, 1 world-laid floors (roads, paving), 2 parts bigger than a cell (the ground).</summary>
    public int Layer { get; }

    public long Cell { get; }
    /// <summary>The world-laid texture of every member, or null for plain colours.</summary>
    public string? Texture { get; }
    /// <summary>Metres per repeat of <see cref="Texture"/>.</summary>
    public float Tile { get; }
    public List<RenderItem> Members { get; } = new();
    public bool Dirty { get; set; } = true;
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    internal float SortKey;

    /// <summary>Whatever the drawing side keeps for this chunk (its meshes).</summary>
    public object? Drawn { get; set; }

    internal void UpdateBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in Members)
        {
            min = Vector3.Min(min, m.Center - new Vector3(m.Radius));
            max = Vector3.Max(max, m.Center + new Vector3(m.Radius));
        }
        Min = min;
        Max = max;
    }
}

/// <summary>
/// Decides what a frame draws, without touching the GPU: follows the <see cref="RenderRegistry"/> (no scene search),
/// moves renderers that have stood still for a while into per-cell chunks (static scenery ends up merged; anything
/// that moves again leaves its chunk), and culls chunks and the remaining renderers by the view frustum and the view
/// distance. Every list it fills is reused from frame to frame.
/// </summary>
public sealed class RenderCollector
{
    public const float ChunkSize = 48f;
    /// <summary>Frames a renderer must stand still before it is merged; one that moved before waits longer, so a
    /// walker pausing at a crossing does not make its chunk rebuild twice.</summary>
    public const int SettleFrames = 20, ResettleFrames = 600;

    private readonly Dictionary<MeshRenderer, RenderItem> _items = new();
    private readonly List<RenderItem> _list = new();
    private readonly Dictionary<(long Cell, string? Texture, float Tile, bool Oversized), RenderChunk> _chunks = new();
    private readonly List<RenderChunk> _chunkList = new();
    private RenderRegistry? _registry;
    private int _syncedVersion = -1;

    /// <summary>Opaque renderers drawn one by one this frame.</summary>
    public List<RenderItem> Opaque { get; } = new();
    /// <summary>See-through renderers, farthest first.</summary>
    public List<RenderItem> SeeThrough { get; } = new();
    /// <summary>Chunks in view this frame.</summary>
    public List<RenderChunk> VisibleChunks { get; } = new();
    /// <summary>Renderers drawn one by one that cast blob shadows.</summary>
    public List<RenderItem> Casters { get; } = new();
    public IReadOnlyList<RenderChunk> Chunks => _chunkList;
    /// <summary>Every registered renderer, merged or not, as of the last <see cref="Collect"/>.</summary>
    public IReadOnlyList<RenderItem> Items => _list;

    /// <summary>False: every renderer is drawn one by one, with no frustum test (for comparisons).</summary>
    public bool Merge { get; set; } = true;

    private static readonly Comparison<RenderItem> FarthestFirst = static (a, b) => b.SortKey.CompareTo(a.SortKey);
    private static readonly Comparison<RenderItem> NearestFirst = static (a, b) => a.SortKey.CompareTo(b.SortKey);
    private static readonly Comparison<RenderChunk> ChunksNearestFirst = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.SortKey.CompareTo(b.SortKey);

    public void Collect(World world, Vector3 camPos, in Frustum frustum, bool cull, bool shadows)
    {
        Sync(world);
        Opaque.Clear();
        SeeThrough.Clear();
        VisibleChunks.Clear();
        Casters.Clear();

        for (int i = 0; i < _list.Count; i++)
        {
            var e = _list[i];
            var r = e.Renderer;
            var go = r.GameObject;
            int version = 0;
            for (var o = go; o != null; o = o.Parent) version += o.TransformVersion;
            var color = r.EffectiveColor;
            var texture = r.Material?.Texture;
            if (version != e.Version || color != e.Color || !ReferenceEquals(r.Mesh, e.Mesh) || !ReferenceEquals(texture, e.Texture))
            {
                if (e.Version != int.MinValue) e.MovedBefore = true;
                e.Version = version;
                e.Color = color;
                e.Mesh = r.Mesh;
                e.Texture = texture;
                var m = go.LocalToWorld;
                e.World = m;
                e.Center = m.Translation;
                e.Radius = 0.5f * (Axis(m, 0) + Axis(m, 1) + Axis(m, 2));
                e.StillFrames = 0;
                e.Mergeable = Mergeable(r, color);
                if (e.Chunk != null) Leave(e);
            }
            else if (e.Chunk == null && Merge && e.Mergeable && ++e.StillFrames >= SettleAfter(e))
                Join(e);

            if (e.Chunk != null) continue;
            float distance = Vector3.Distance(e.Center, camPos);
            // The frustum's far plane is the view distance, as the projection's is: what it keeps the GPU would draw.
            if (cull && !frustum.Intersects(e.Center, e.Radius)) continue;
            e.SortKey = distance;
            // Glass and other see-through parts go last, farthest first, so what lies behind them is already drawn.
            if (color.A < 255) SeeThrough.Add(e);
            else
            {
                Opaque.Add(e);
                if (shadows && r.CastShadows && e.Mesh != "plane") Casters.Add(e);
            }
        }
        SeeThrough.Sort(FarthestFirst);
        // Opaque things nearest first, so the depth test rejects what they hide before it is shaded (a software
        // rasteriser spends most of a frame shading).
        Opaque.Sort(NearestFirst);

        for (int i = 0; i < _chunkList.Count; i++)
        {
            var c = _chunkList[i];
            if (c.Members.Count == 0) continue;
            if (c.Dirty) c.UpdateBounds();
            if (cull && !frustum.Intersects(c.Min, c.Max)) continue;
            c.SortKey = Vector3.DistanceSquared(camPos, (c.Min + c.Max) * 0.5f);
            VisibleChunks.Add(c);
        }
        VisibleChunks.Sort(ChunksNearestFirst);
    }

    /// <summary>Frames before a standing renderer merges. A world-laid texture shows only when merged, so those
    /// join at once.</summary>
    private static int SettleAfter(RenderItem e) => e.MovedBefore ? ResettleFrames : e.Texture != null ? 1 : SettleFrames;

    /// <summary>Brings the item list in line with the registry after renderers came or went.</summary>
    private void Sync(World world)
    {
        _registry ??= RenderRegistry.Of(world);
        if (_registry.Version == _syncedVersion) return;
        _syncedVersion = _registry.Version;
        for (int i = 0; i < _list.Count; i++) _list[i].Seen = false;
        var renderers = _registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_items.TryGetValue(r, out var e))
            {
                e = new RenderItem(r);
                _items.Add(r, e);
                _list.Add(e);
            }
            e.Seen = true;
        }
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            var e = _list[i];
            if (e.Seen) continue;
            if (e.Chunk != null) Leave(e);
            _items.Remove(e.Renderer);
            _list[i] = _list[^1];
            _list.RemoveAt(_list.Count - 1);
        }
    }

    /// <summary>
    /// Only opaque parts in plain colours or a world-laid texture merge: see-through parts are sorted each frame,
    /// parts textured by their own coordinates are drawn with their texture, and people's limbs are posed by their
    /// animator at draw time.
    /// </summary>
    private static bool Mergeable(MeshRenderer r, EColor color) =>
        !r.Live && color.A == 255 && (r.Material?.Texture == null || r.Material.Tile > 0) && !SceneRenderer.IsPosed(r.GameObject);

    private void Join(RenderItem e)
    {
        var material = e.Renderer.Material;
        var key = (CellOf(e.Center), material?.Texture, material?.Texture != null ? material.Tile : 0f, e.Radius > ChunkSize);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new RenderChunk(key.Item1, key.Item2, key.Item3, key.Item4);
            _chunks.Add(key, chunk);
            _chunkList.Add(chunk);
        }
        chunk.Members.Add(e);
        chunk.Dirty = true;
        e.Chunk = chunk;
    }

    private static void Leave(RenderItem e)
    {
        var chunk = e.Chunk!;
        int i = chunk.Members.IndexOf(e);
        chunk.Members[i] = chunk.Members[^1];
        chunk.Members.RemoveAt(chunk.Members.Count - 1);
        chunk.Dirty = true;
        e.Chunk = null;
    }

    private static long CellOf(Vector3 p)
    {
        long x = (long)MathF.Floor(p.X / ChunkSize), z = (long)MathF.Floor(p.Z / ChunkSize);
        return (x << 32) ^ (z & 0xffffffffL);
    }

    internal static float Axis(Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };
}
