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
/// renderers drawn one by one (the bus, cars, people) are drawn on top.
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
    private readonly Shader _depthShader;
    private Material _depthMaterial;
    private readonly uint _stillFbo, _stillDepth, _liveFbo, _liveDepth;
    private readonly int _locMap, _locLightVP, _locParams;
    private readonly Shader _lit;

    private ShadowBox _stillBox;
    private bool _stillValid;
    private int _stillChunks, _stillMembers;

    public ShadowMap(Primitives primitives, ChunkMeshes chunks, Shader lit)
    {
        _primitives = primitives;
        _chunks = chunks;
        _lit = lit;
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _locMap = Raylib.GetShaderLocation(lit, "shadowMap");
        _locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        _locParams = Raylib.GetShaderLocation(lit, "shadowParams");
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
    /// Draws the map for this frame's box. Call between the collector's pass and the camera's 3D mode; leaves the
    /// caller's framebuffer and a <paramref name="width"/> x <paramref name="height"/> viewport as they were.
    /// Returns the meshes it sent.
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
            if (c.Members.Count == 0 || !box.Overlaps((c.Min + c.Max) * 0.5f, (c.Max - c.Min) * 0.5f)) continue;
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
                if (c.Members.Count == 0 || !box.Overlaps((c.Min + c.Max) * 0.5f, (c.Max - c.Min) * 0.5f)) continue;
                var (body, _) = _chunks.Get(c, lightDir, false);
                if (body is not { } mesh) continue;
                Raylib.DrawMesh(mesh, _depthMaterial, Matrix4x4.Identity);
                calls++;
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
            var parts = _primitives.Get(e.Mesh) ?? _primitives.Get("cube")!;
            foreach (var p in parts) Raylib.DrawMesh(p.Mesh, _depthMaterial, ProjectionMath.GlModel(p.Offset * e.World));
            calls += parts.Length;
        }
        Raylib.EndMode3D();

        if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);

        var lightVP = Matrix4x4.Transpose(box.View * box.Projection);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, lightVP);
        // x: on, y: one texel in map units, z: one texel in metres (how far a point is pushed off its surface
        // before it is looked up), w: depth units per metre.
        var prm = new Vector4(1f, 1f / Texels, box.TexelMetres, 1f / ShadowBox.DepthMetres);
        Raylib.SetShaderValue(_lit, _locParams, &prm, ShaderUniformDataType.Vec4);
        return calls;
    }

    /// <summary>Binds the live map for the scene's draw calls (after <see cref="Render"/>).</summary>
    public void Bind()
    {
        int unit = Unit;
        Raylib.SetShaderValue(_lit, _locMap, &unit, ShaderUniformDataType.Int);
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
    public void Off()
    {
        var prm = Vector4.Zero;
        Raylib.SetShaderValue(_lit, _locParams, &prm, ShaderUniformDataType.Vec4);
    }

    // Raylib-cs 7.0 binds rlBlitFramebuffer without its arguments; this is raylib's own function with them.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public void Dispose()
    {
        if (_stillFbo != 0) { Rlgl.UnloadFramebuffer(_stillFbo); Rlgl.UnloadTexture(_stillDepth); }
        if (_liveFbo != 0) { Rlgl.UnloadFramebuffer(_liveFbo); Rlgl.UnloadTexture(_liveDepth); }
        Raylib.UnloadMaterial(_depthMaterial);
    }
}
