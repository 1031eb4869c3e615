using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a depth picture of what stands in the <see cref="ShadowBox"/>, seen from the sun, which the
/// scene shader compares each pixel against to take the sun's light (not the ambient) away where something stands
/// between. On a software rasteriser every vertex sent costs the frame thread, so the merged chunks (the still
/// scenery, most of the vertices) are drawn into a depth picture of their own only when the box steps, the sun
/// turns or a chunk in the box changes. The renderers drawn one by one (the bus, cars, people) are drawn into a
/// second picture each frame, instanced and in their coarse shapes, over a copy of the still one; only the tiles
/// where they were drawn the frame before are copied back, so a frame copies a few tiles, not the whole map. Ground
/// textures (roads, paving) lie flat and cast nothing worth their corners, so they stay out.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Texels = 2048;
    /// <summary>Texture unit the map is bound to while the scene is drawn: above the material's maps and rlgl's batch units.</summary>
    private const int Unit = 10;
    private const int CullBack = 1;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;
    /// <summary>Side of a tile of the live picture that is copied back from the still one as a whole, in texels.</summary>
    private const int TileTexels = 128, Tiles = Texels / TileTexels;
    /// <summary>Parts smaller than this (bounding radius, metres) cast no shadow a player would miss: lamps, handles.</summary>
    private const float SmallestCaster = 0.15f;

    private readonly Primitives _primitives;
    private readonly ChunkMeshes _chunks;
    private readonly LitShaders _lit;
    private Material _depthMaterial;
    private readonly Shader _depthInstanced;
    private readonly InstancedParts _movers = new();
    private readonly uint _stillFbo, _stillDepth, _liveFbo, _liveDepth;

    private ShadowBox _stillBox;
    private bool _stillValid;
    private int _stillChunks, _stillMembers;
    /// <summary>Tiles of the live picture that movers were drawn into last frame, and this frame.</summary>
    private bool[] _drawnTiles = new bool[Tiles * Tiles], _drawingTiles = new bool[Tiles * Tiles];

    public ShadowMap(Primitives primitives, ChunkMeshes chunks, LitShaders lit)
    {
        _primitives = primitives;
        _chunks = chunks;
        _lit = lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex(instanced: false), Shaders.DepthFragment);
        _depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthVertex(instanced: true), Shaders.DepthFragment);
        (_stillFbo, _stillDepth) = DepthTarget();
        (_liveFbo, _liveDepth) = DepthTarget();
        Available = _stillFbo != 0 && _liveFbo != 0;
    }

    /// <summary>False when the GL could not make a depth target; the renderer keeps the blob shadows then.</summary>
    public bool Available { get; }

    private static (uint Fbo, uint Depth) DepthTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return (0, 0);
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(Texels, Texels, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (complete) return (fbo, depth);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depth);
        return (0, 0);
    }

    /// <summary>
    /// Draws the map for this frame's box and switches the scene shader's shadowed variants on. Call between the
    /// collector's pass and the camera's 3D mode; leaves the caller's framebuffer and a <paramref name="width"/> x
    /// <paramref name="height"/> viewport as they were. Returns the draw calls it took.
    /// </summary>
    public int Render(RenderCollector collector, Vector3 camPos, Vector3 camForward, Vector3 lightDir, int width, int height)
    {
        var box = ShadowBox.Fit(camPos, camForward, lightDir, Texels);
        int calls = 0;

        // Which chunks stand in the box, and whether any of them changed since the still picture was drawn.
        int inBox = 0, members = 0;
        bool changed = false;
        var all = collector.Chunks;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Casts(c, box)) continue;
            inBox++;
            members += c.Members.Count;
            changed |= c.Dirty;
        }
        bool redraw = !_stillValid || changed || inBox != _stillChunks || members != _stillMembers
            || box.Centre != _stillBox.Centre || box.LightDir != _stillBox.LightDir;

        uint framebuffer = Rlgl.GetActiveFramebuffer();
        Rlgl.DrawRenderBatchActive();
        var rlCam = new Camera3D(camPos, camPos + Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        Rlgl.SetMatrixProjection(ProjectionMath.GlProjection(box.Projection));
        Rlgl.SetMatrixModelView(ProjectionMath.GlView(box.View));
        Rlgl.Viewport(0, 0, Texels, Texels);
        // Only the faces turned away from the sun go into the map: the lit faces then never compare against
        // themselves (no acne), and faces turned away are dark in the sun's term anyway.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);

        if (redraw)
        {
            Rlgl.EnableFramebuffer(_stillFbo);
            Rlgl.ClearScreenBuffers();
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!Casts(c, box)) continue;
                // The coarse shapes from half the distance the camera takes them at: a shadow shows less of a
                // shape than the shape itself, and this picture is drawn again each time the box steps.
                var bodies = _chunks.Bodies(c, 2f * Vector3.Distance(camPos, (c.Min + c.Max) * 0.5f));
                for (int k = 0; k < bodies.Count; k++) Raylib.DrawMesh(bodies[k], _depthMaterial, Matrix4x4.Identity);
                calls += bodies.Count;
            }
            Rlgl.DrawRenderBatchActive();
            _stillBox = box;
            _stillValid = true;
            _stillChunks = inBox;
            _stillMembers = members;
        }

        // The live map is the still one with what moves drawn on top: what the movers covered last frame is
        // copied back first (all of it after the still one was drawn anew).
        Rlgl.BindFramebuffer(ReadFramebuffer, _stillFbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _liveFbo);
        if (redraw) BlitFramebuffer(0, 0, Texels, Texels, 0, 0, Texels, Texels, (int)DepthBufferBit);
        else CopyBack(_drawnTiles);
        Array.Clear(_drawingTiles);
        Rlgl.EnableFramebuffer(_liveFbo);
        var items = collector.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e.Chunk != null || e.Color.A < 255 || !e.Renderer.CastShadows || e.Mesh == "plane" || e.Radius < SmallestCaster) continue;
            if (!box.Overlaps(e.Center, e.Radius)) continue;
            Mark(box, e.Center, e.Radius);
            if ((_primitives.GetFar(e.Mesh) ?? _primitives.Get(e.Mesh)) is { } parts)
                foreach (var p in parts) _movers.Add(p.Mesh, p.Offset * e.World, default);
            else
            {
                Raylib.DrawMesh(_primitives.Get("cube")![0].Mesh, _depthMaterial, ProjectionMath.GlModel(e.World));
                calls++;
            }
        }
        calls += _movers.Draw(_depthInstanced, ProjectionMath.GlViewProjection(box.View, box.Projection));
        Raylib.EndMode3D();
        (_drawnTiles, _drawingTiles) = (_drawingTiles, _drawnTiles);

        if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);

        // x: on, y: one texel in map units, z: one texel in metres (how far a point is pushed off its surface
        // before it is looked up), w: depth units per metre.
        var prm = new Vector4(1f, 1f / Texels, box.TexelMetres, 1f / ShadowBox.DepthMetres);
        _lit.SetShadowMap(true, Matrix4x4.Transpose(box.View * box.Projection), prm, Unit);
        return calls;
    }

    /// <summary>Marks the tiles a sphere's picture in the map covers.</summary>
    private void Mark(in ShadowBox box, Vector3 centre, float radius)
    {
        var m = box.MapCoordinates(centre);
        float r = radius / box.TexelMetres + 1f;
        int x0 = Math.Clamp((int)((m.X * Texels - r) / TileTexels), 0, Tiles - 1), x1 = Math.Clamp((int)((m.X * Texels + r) / TileTexels), 0, Tiles - 1);
        int y0 = Math.Clamp((int)((m.Y * Texels - r) / TileTexels), 0, Tiles - 1), y1 = Math.Clamp((int)((m.Y * Texels + r) / TileTexels), 0, Tiles - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) _drawingTiles[y * Tiles + x] = true;
    }

    /// <summary>Copies the marked tiles from the still picture into the live one, a run of neighbours at a time.</summary>
    private static void CopyBack(bool[] tiles)
    {
        for (int y = 0; y < Tiles; y++)
            for (int x = 0; x < Tiles;)
            {
                if (!tiles[y * Tiles + x]) { x++; continue; }
                int end = x;
                while (end < Tiles && tiles[y * Tiles + end]) end++;
                int x0 = x * TileTexels, y0 = y * TileTexels, x1 = end * TileTexels, y1 = y0 + TileTexels;
                BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, (int)DepthBufferBit);
                x = end;
            }
    }

    /// <summary>Chunks of standing things in the box; world-laid textures are ground.</summary>
    private static bool Casts(RenderChunk c, in ShadowBox box) =>
        c.Members.Count > 0 && c.Texture == null && box.Overlaps((c.Min + c.Max) * 0.5f, (c.Max - c.Min) * 0.5f);

    /// <summary>Binds the live map for the scene's draw calls (after <see cref="Render"/>).</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(Unit);
        Rlgl.EnableTexture(_liveDepth);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(Unit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Tells the scene shader there is no map this frame.</summary>
    public void Off() => _lit.SetShadowMap(false);

    // Raylib-cs 7.0 binds rlBlitFramebuffer without its arguments; this is raylib's own function with them. raylib
    // hands them to glBlitFramebuffer as they are, so its "width" and "height" are the rectangles' far corners.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    public void Dispose()
    {
        if (_stillFbo != 0) { Rlgl.UnloadFramebuffer(_stillFbo); Rlgl.UnloadTexture(_stillDepth); }
        if (_liveFbo != 0) { Rlgl.UnloadFramebuffer(_liveFbo); Rlgl.UnloadTexture(_liveDepth); }
        _movers.Dispose();
        Raylib.UnloadShader(_depthInstanced);
        Raylib.UnloadMaterial(_depthMaterial);
    }
}
