using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a depth picture of what stands in the <see cref="ShadowBox"/>, seen from the sun, which the
/// scene shader compares each pixel against to take the sun's light (not the ambient) away where something stands
/// between. On a software rasteriser every vertex sent costs the frame thread, so the merged chunks (the still
/// scenery, most of the vertices) are drawn into a depth picture of their own only when the box steps, the sun
/// turns or a chunk in the box changes; each frame that picture is copied into the one the shader reads and only the
/// renderers drawn one by one (the bus, cars, people) are drawn on top, instanced as the scene draws them. Ground
/// textures (roads, paving) lie flat and cast nothing worth their corners, so they stay out.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Texels = 2048;
    /// <summary>Texture unit the map is bound to while the scene is drawn: above the material's maps and rlgl's batch units.</summary>
    private const int Unit = 10;
    private const int CullBack = 1;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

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

    /// <summary>How often the still scenery was drawn into the map (for tests and the benchmark's curiosity).</summary>
    public int StillRenders { get; private set; }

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
                // The shapes the camera sees there: the coarse ones for far chunks.
                var bodies = _chunks.Bodies(c, Vector3.Distance(camPos, (c.Min + c.Max) * 0.5f));
                for (int k = 0; k < bodies.Count; k++) Raylib.DrawMesh(bodies[k], _depthMaterial, Matrix4x4.Identity);
                calls += bodies.Count;
            }
            Rlgl.DrawRenderBatchActive();
            _stillBox = box;
            _stillValid = true;
            _stillChunks = inBox;
            _stillMembers = members;
            StillRenders++;
        }

        // The live map starts as a copy of the still one; what moves is drawn on top.
        Rlgl.BindFramebuffer(ReadFramebuffer, _stillFbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _liveFbo);
        BlitFramebuffer(0, 0, Texels, Texels, 0, 0, Texels, Texels, (int)DepthBufferBit);
        Rlgl.EnableFramebuffer(_liveFbo);
        var items = collector.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e.Chunk != null || e.Color.A < 255 || !e.Renderer.CastShadows || e.Mesh == "plane") continue;
            if (!box.Overlaps(e.Center, e.Radius)) continue;
            if (_primitives.Get(e.Mesh) is { } parts)
                foreach (var p in parts) _movers.Add(p.Mesh, p.Offset * e.World, default);
            else
            {
                Raylib.DrawMesh(_primitives.Get("cube")![0].Mesh, _depthMaterial, ProjectionMath.GlModel(e.World));
                calls++;
            }
        }
        calls += _movers.Draw(_depthInstanced, ProjectionMath.GlViewProjection(box.View, box.Projection));
        Raylib.EndMode3D();

        if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);

        // x: on, y: one texel in map units, z: one texel in metres (how far a point is pushed off its surface
        // before it is looked up), w: depth units per metre.
        var prm = new Vector4(1f, 1f / Texels, box.TexelMetres, 1f / ShadowBox.DepthMetres);
        _lit.SetShadowMap(true, Matrix4x4.Transpose(box.View * box.Projection), prm, Unit);
        return calls;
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

    // Raylib-cs 7.0 binds rlBlitFramebuffer without its arguments; this is raylib's own function with them.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public void Dispose()
    {
        if (_stillFbo != 0) { Rlgl.UnloadFramebuffer(_stillFbo); Rlgl.UnloadTexture(_stillDepth); }
        if (_liveFbo != 0) { Rlgl.UnloadFramebuffer(_liveFbo); Rlgl.UnloadTexture(_liveDepth); }
        _movers.Dispose();
        Raylib.UnloadShader(_depthInstanced);
        Raylib.UnloadMaterial(_depthMaterial);
    }
}
