using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Weather;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using EColor = Engine.Rendering.Color;
using Material = Raylib_cs.Material;
using RColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers from the main camera with the camera's own matrices, so the picture matches
/// <see cref="Camera.WorldToScreen"/>. The quality level decides view distance, blob shadows, fog and the size of
/// the off-screen picture (render scale and supersampled anti-aliasing).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly RColor NoCameraBackground = new(18, 22, 32, 255);

    private readonly Primitives _primitives = new();
    private readonly LitShaders _lit = new();
    private readonly Shader _post;
    private readonly int _locGrade;
    private Material _material;
    private readonly HashSet<string> _unknownMeshes = new();
    private readonly TextureCache _textures = new();
    private readonly InstancedParts _instanced = new();
    private readonly RenderCollector _collector = new();
    private readonly ChunkMeshes _chunks;
    private readonly ShadowMap _shadowMap;
    private readonly WeatherEffects _weather;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public SceneRenderer()
    {
        _chunks = new ChunkMeshes(_primitives);
        _shadowMap = new ShadowMap(_primitives, _chunks, _lit);
        _weather = new WeatherEffects(_primitives);
        _material = Raylib.LoadMaterialDefault();
        _post = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.PostFragment);
        _locGrade = Raylib.GetShaderLocation(_post, "grade");
    }

    /// <summary>How many renderers the last frame drew (after culling), merged ones included.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>How many meshes the last frame sent to the GPU (a merged chunk counts once).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>False: no frustum or distance culling (the picture must not change; for comparisons).</summary>
    public bool Culling { get; set; } = true;

    /// <summary>Picture size factor for an anti-aliasing sample count: 0 = 1x, 2 = 1.5x, 3 = 1.75x, 4 = 2x (supersampling).</summary>
    public static float SupersampleFactor(int samples) => samples < 2 ? 1f : Math.Min(1f + 0.25f * samples, 2f);

    public void Draw(World world)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var camera = MainCamera(world);
        if (camera == null)
        {
            Raylib.ClearBackground(NoCameraBackground);
            DrawnLastFrame = 0;
            DrawCallsLastFrame = 0;
            return;
        }
        var settings = world.Services.TryGet<RenderSettings>() ?? new RenderSettings();
        var quality = QualityLevels.Get(settings.QualityLevel);
        // Reduced-size levels are the cheap ones: they get no supersampling on top.
        float factor = quality.RenderScale < 1f ? quality.RenderScale : SupersampleFactor(settings.AntiAliasing);
        int tw = Math.Clamp((int)MathF.Round(width * factor), 1, 4096);
        int th = Math.Clamp((int)MathF.Round(height * factor), 1, 4096);

        var effects = RenderRegistry.Of(world).PostEffects;
        var effect = effects.Count > 0 ? effects[0] : null;
        if (tw == width && th == height && effect == null)
        {
            RenderScene(world, camera, settings, quality, width, height);
            WeatherEffects.DrawWipers(world.Services.TryGet<WeatherState>(), width, height);
            DrawMirrors(world, settings, quality, width, height);
            return;
        }
        EnsureTarget(tw, th);
        Raylib.BeginTextureMode(_target);
        RenderScene(world, camera, settings, quality, tw, th);
        Raylib.EndTextureMode();
        if (effect != null)
        {
            var grade = new Vector3(effect.Contrast, effect.Saturation, Math.Clamp(effect.Vignette, 0f, 1f));
            Raylib.SetShaderValue(_post, _locGrade, &grade, ShaderUniformDataType.Vec3);
            Raylib.BeginShaderMode(_post);
        }
        // Render textures are stored bottom-up: a negative source height flips the picture.
        var src = new Rectangle(0, 0, tw, -th);
        Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
        if (effect != null) Raylib.EndShaderMode();
        WeatherEffects.DrawWipers(world.Services.TryGet<WeatherState>(), width, height);
        DrawMirrors(world, settings, quality, width, height);
    }

    private readonly Dictionary<Mirror, RenderTexture2D> _mirrorTargets = new();
    private long _frames;

    /// <summary>
    /// Each mirror's picture: the scene from its camera (no shadows), drawn into a texture of its own at the size of
    /// its place on the screen, then laid there the other way round with a dark frame. At the cheap quality levels a
    /// mirror keeps its last picture between redraws.
    /// </summary>
    private void DrawMirrors(World world, RenderSettings settings, QualityLevel quality, int width, int height)
    {
        _frames++;
        var mirrors = RenderRegistry.Of(world).Mirrors;
        if (mirrors.Count == 0) return;
        int drawn = DrawnLastFrame, calls = DrawCallsLastFrame;
        for (int i = 0; i < mirrors.Count; i++)
        {
            var m = mirrors[i];
            var view = m.View;
            if (view == null) continue;
            var a = m.ScreenArea;
            var rect = new Rectangle(a.X * width, a.Y * height, MathF.Max(8f, a.Z * width), MathF.Max(8f, a.W * height));
            int tw = Math.Clamp((int)rect.Width, 8, 640), th = Math.Clamp((int)rect.Height, 8, 360);
            bool fresh = !_mirrorTargets.TryGetValue(m, out var target) || target.Texture.Width != tw || target.Texture.Height != th;
            if (fresh)
            {
                if (_mirrorTargets.ContainsKey(m)) Raylib.UnloadRenderTexture(target);
                target = Raylib.LoadRenderTexture(tw, th);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                _mirrorTargets[m] = target;
            }
            bool cheap = settings.QualityLevel <= m.CheapLevelsUpTo;
            if (fresh || !cheap || _frames % Math.Max(1, m.CheapLevelsEvery) == 0)
            {
                Raylib.BeginTextureMode(target);
                RenderScene(world, view, settings, quality, tw, th, mirror: true);
                Raylib.EndTextureMode();
                calls += DrawCallsLastFrame;
                m.Drawn++;
            }
            Raylib.DrawRectangleRounded(new Rectangle(rect.X - 4, rect.Y - 4, rect.Width + 8, rect.Height + 8), 0.12f, 6, new RColor(20, 20, 22, 255));
            // Stored bottom-up, and a mirror shows left and right the other way: both flips in the source rectangle.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(tw, 0, -tw, -th), rect, Vector2.Zero, 0, RColor.White);
        }
        // Mirrors that are gone give their textures back.
        if (_mirrorTargets.Count > mirrors.Count)
            foreach (var gone in _mirrorTargets.Keys.Where(k => !mirrors.Contains(k)).ToList())
            {
                Raylib.UnloadRenderTexture(_mirrorTargets[gone]);
                _mirrorTargets.Remove(gone);
            }
        DrawnLastFrame = drawn;
        DrawCallsLastFrame = calls;
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _hasTarget = true;
    }

    private void RenderScene(World world, Camera camera, RenderSettings settings, QualityLevel quality, int width, int height, bool mirror = false)
    {
        var bg = camera.Background;
        Raylib.ClearBackground(bg.WithAlpha(255).ToRaylib());
        int calls = 0;
        // The cheap levels keep the plain background.
        if (quality.RenderScale >= 1f) DrawSky(world, camera, bg, width, height);

        // The camera's far clip is the view distance a map's own preset chose; the quality level can only shorten it.
        float viewDistance = MathF.Min(quality.ViewDistance, camera.FarClip);
        bool shadows = quality.Shadows && !mirror;
        var camPos = camera.GameObject.Position;

        var light = MainLight(world);
        var lightDir = light != null ? Vector3.Normalize(light.GameObject.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lc = light?.Color ?? EColor.White;
        float intensity = light?.Intensity ?? 1f;
        if (light is { Shadows: ShadowType.None }) shadows = false;
        // The levels with shadow maps cast real shadows of everything; the blobs are for the level below.
        bool shadowMap = !mirror && shadows && quality.ShadowMaps && light != null && _shadowMap.Available && settings.ShadowMaps;
        if (shadowMap) shadows = false;
        var ambient = light?.Ambient ?? new EColor(97, 102, 115);
        _lit.BeginFrame(lightDir, lc.ToVector3() * intensity * 0.75f, ambient.ToVector3(),
            camPos, bg.ToVector3(), quality.Fog ? new Vector2(viewDistance * 0.35f, viewDistance) : null);
        var weather = world.Services.TryGet<WeatherState>();
        _lit.SetWeather(weather?.Wetness ?? 0f, weather is { HeadlightOn: true }
            ? (weather.HeadlightPosition, weather.HeadlightDirection, new Vector3(1f, 0.95f, 0.8f) * (1.3f - weather.Daylight))
            : null);

        // The far plane sits at the view distance, so nothing beyond it is drawn, merged chunks included.
        float aspect = width / (float)height;
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(camera.FieldOfView * MathUtil.Deg2Rad, aspect,
            camera.NearClip, MathF.Max(viewDistance, camera.NearClip + 1f));
        var view = camera.View;
        var frustum = new Frustum(view * projection);
        _collector.Collect(world, camPos, frustum, Culling, shadows);
        if (shadowMap) calls += _shadowMap.Render(_collector, camPos, camera.GameObject.Forward, lightDir, width, height);
        else _shadowMap.Off();
        _material.Shader = _lit.For(textured: false);

        // BeginMode3D sets up rlgl's 3D state; its matrices are replaced by the camera's own.
        var rlCam = new Camera3D(camPos, camPos + camera.GameObject.Forward, camera.GameObject.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        Rlgl.SetMatrixProjection(ProjectionMath.GlProjection(projection));
        Rlgl.SetMatrixModelView(ProjectionMath.GlView(view));
        // Left-handed world through a left-handed camera mirrors raylib's winding, so the faces that point away
        // from the viewer are the ones rlgl calls front faces. Culling those lets a camera inside a closed body
        // (the cockpit view) see out through it.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        if (shadowMap) _shadowMap.Bind();

        // Opaque pass: standing scenery, the renderers drawn one by one (moving things), then the floors and the
        // ground, which most of the rest stands on or hides (see RenderChunk.Layer).
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        var chunks = _collector.VisibleChunks;
        int floors = 0;
        while (floors < chunks.Count && chunks[floors].Layer == 0) floors++;
        calls += DrawChunks(world, chunks, 0, floors);
        // The standing scenery is most of the frame's pixels: the rasteriser's threads start on it at once.
        GlFlush.Now();
        var opaque = _collector.Opaque;
        for (int i = 0; i < opaque.Count; i++)
            if (!QueueInstances(opaque[i])) calls += DrawRenderer(world, opaque[i]);
        calls += _instanced.Draw(_lit.ForInstances(), ProjectionMath.GlViewProjection(view, projection));
        calls += DrawChunks(world, chunks, floors, chunks.Count);
        calls += _weather.Draw(world, weather, _lit, ProjectionMath.GlViewProjection(view, projection), frustum, camPos, viewDistance, settings.QualityLevel);

        // Shadow pass: soft ellipses on the ground.
        if (shadows)
        {
            Rlgl.DisableBackfaceCulling();
            calls += DrawBlobShadows(chunks, _collector.Casters, lightDir);
            Rlgl.EnableBackfaceCulling();
        }

        // See-through pass, sorted farthest first by the collector.
        Rlgl.DisableDepthMask();
        var seeThrough = _collector.SeeThrough;
        for (int i = 0; i < seeThrough.Count; i++) calls += DrawRenderer(world, seeThrough[i]);
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        MinimapRenderer.DrawWorldLines(world, camPos);

        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        if (shadowMap) _shadowMap.Unbind();
        Raylib.EndMode3D();
        _chunks.FreeEmpty(_collector.Chunks);
        DrawnLastFrame = opaque.Count + seeThrough.Count + CountMembers(chunks);
        DrawCallsLastFrame = calls;
    }

    /// <summary>
    /// The sky behind everything: deeper blue overhead fading to the camera's background colour (the fog's) at the
    /// horizon, and the sun where the light comes from.
    /// </summary>
    private static void DrawSky(World world, Camera camera, EColor bg, int width, int height)
    {
        var o = camera.GameObject;
        var flat = new Vector3(o.Forward.X, 0, o.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        var horizon = camera.WorldToScreen(o.Position + Vector3.Normalize(flat) * 10000f, width, height);
        int y = (int)Math.Clamp(horizon.Y, 0, height);
        var top = new RColor((byte)(bg.R * 0.45f), (byte)(bg.G * 0.6f), (byte)Math.Min(255, bg.B * 0.95f + 10), (byte)255);
        var low = new RColor((byte)Math.Min(255, bg.R + 25), (byte)Math.Min(255, bg.G + 20), (byte)Math.Min(255, bg.B + 10), (byte)255);
        if (y > 0) Raylib.DrawRectangleGradientV(0, 0, width, y, top, low);

        var light = MainLight(world);
        if (light == null) return;
        var sun = camera.WorldToScreen(o.Position - Vector3.Normalize(light.GameObject.Forward) * 10000f, width, height);
        if (sun.Z <= 0) return;
        float r = height * 0.035f;
        Raylib.DrawCircleV(new Vector2(sun.X, sun.Y), r * 2.2f, new RColor(255, 250, 220, 50));
        Raylib.DrawCircleV(new Vector2(sun.X, sun.Y), r, new RColor(255, 250, 225, 255));
    }

    private static int CountMembers(List<RenderChunk> chunks)
    {
        int n = 0;
        for (int i = 0; i < chunks.Count; i++) n += chunks[i].Members.Count;
        return n;
    }

    /// <summary>The first enabled sun; a scene with several falls back to the scene-order search.</summary>
    private static Light? MainLight(World world)
    {
        var lights = RenderRegistry.Of(world).Lights;
        Light? only = null;
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Enabled) { only = lights[i]; n++; }
        if (n <= 1) return only;
        return world.FindObjectsOfType<Light>().FirstOrDefault(l => l.Enabled);
    }

    /// <summary>The camera that draws: the registered one when only one is live, else the scene-order rule of <see cref="Camera.Main"/>.</summary>
    private static Camera? MainCamera(World world)
    {
        var cameras = RenderRegistry.Of(world).Cameras;
        Camera? only = null;
        int n = 0;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].Enabled) { only = cameras[i]; n++; }
        return n <= 1 ? only : Camera.Main(world);
    }

    private const int CullFront = 0, CullBack = 1;

    /// <summary>Draws the merged meshes of chunks [from, to); returns the draw calls it took.</summary>
    private int DrawChunks(World world, List<RenderChunk> chunks, int from, int to)
    {
        int calls = 0;
        for (int i = from; i < to; i++)
        {
            var bodies = _chunks.Bodies(chunks[i], MathF.Sqrt(chunks[i].SortKey));
            // A chunk of world-laid texture (roads, paving) draws with it; its texture failing to load leaves the colour.
            bool textured = chunks[i].Texture != null && _textures.Bind(ref _material, chunks[i].Texture, world);
            if (textured) _material.Shader = _lit.For(textured: true);
            for (int k = 0; k < bodies.Count; k++) Raylib.DrawMesh(bodies[k], _material, Matrix4x4.Identity);
            calls += bodies.Count;
            if (textured)
            {
                _material.Shader = _lit.For(textured: false);
                _textures.Unbind(ref _material);
            }
        }
        return calls;
    }

    /// <summary>
    /// Queues the parts of a plain coloured primitive (the moving cars', buses' and people's parts) for the
    /// instanced draw; false for what must be drawn on its own (textured, one-sided planes, unknown meshes).
    /// </summary>
    private bool QueueInstances(RenderItem item)
    {
        var r = item.Renderer;
        if (r.Mesh == "plane" || r.Material?.Texture != null || _primitives.Get(r.Mesh, item.World) is not { } parts) return false;
        var c = item.Color;
        var color = c.ToRaylib();
        var m = Pose(r.GameObject, item.World);
        foreach (var p in parts) _instanced.Add(p.Mesh, p.Offset * m, color);
        return true;
    }

    /// <summary>Draws one renderer with its own colour; returns the draw calls it took.</summary>
    private int DrawRenderer(World world, RenderItem item)
    {
        var r = item.Renderer;
        var parts = _primitives.Get(r.Mesh, item.World);
        if (parts == null)
        {
            if (_unknownMeshes.Add(r.Mesh)) world.Log.Write($"renderer: no mesh named '{r.Mesh}', drawn as a cube");
            parts = _primitives.Get("cube")!;
        }
        var c = item.Color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = c.ToRaylib();
        var m = Pose(r.GameObject, item.World);
        // A plane has one face only; it is seen from either side.
        bool oneSided = r.Mesh == "plane";
        if (oneSided) Rlgl.DisableBackfaceCulling();
        // A world-laid texture needs the coordinates a chunk gives it; until then the part shows its colour.
        bool textured = r.Material is not { Tile: > 0 } && _textures.Bind(ref _material, r.Material?.Texture, world);
        if (textured) _material.Shader = _lit.For(textured: true);
        foreach (var p in parts) Raylib.DrawMesh(p.Mesh, _material, ProjectionMath.GlModel(p.Offset * m));
        if (textured) _material.Shader = _lit.For(textured: false);
        _textures.Unbind(ref _material);
        if (oneSided) Rlgl.EnableBackfaceCulling();
        return parts.Length;
    }

    /// <summary>True for a part whose world matrix the animator changes at draw time (see <see cref="Pose"/>).</summary>
    internal static bool IsPosed(GameObject part) =>
        part.Name is "LegL" or "LegR" or "ArmL" or "ArmR" && part.Parent?.GetComponent<Engine.Animation.Animator>() != null;

    /// <summary>
    /// People are boxes named LegL/LegR/ArmL/ArmR under an object with an <see cref="Animator"/>; the limbs swing
    /// from their top ends as the animator's state says: walking swings legs and arms, sitting bends the legs
    /// forward, idling sways the arms a little.
    /// </summary>
    internal static Matrix4x4 Pose(GameObject part, Matrix4x4 m)
    {
        var figure = part.Parent;
        if (figure == null) return m;
        var name = part.Name;
        bool leg = name is "LegL" or "LegR", arm = name is "ArmL" or "ArmR";
        if (!leg && !arm) return m;
        var state = figure.GetComponent<Engine.Animation.Animator>()?.CurrentState;
        if (state == null) return m;
        float side = name.EndsWith('L') ? 1f : -1f;
        float t = figure.GetComponent<Engine.Animation.Animator>()!.StateTime;
        float degrees = state switch
        {
            "walk" => MathF.Sin(t * 7f) * 28f * side * (leg ? 1f : -1f),
            "Sitting" => leg ? -80f : -20f,
            _ => arm ? MathF.Sin(t * 1.5f) * 3f * side : 0f,
        };
        if (degrees == 0f) return m;
        var up = figure.Up;
        var pivot = m.Translation + up * (Axis(m, 1) * 0.5f);
        var turn = Matrix4x4.CreateFromAxisAngle(figure.Right, degrees * MathF.PI / 180f);
        return m * Matrix4x4.CreateTranslation(-pivot) * turn * Matrix4x4.CreateTranslation(pivot);
    }

    /// <summary>A soft dark ellipse on the ground under each caster (see <see cref="BlobShadow"/>): one merged mesh per chunk, one disc per other caster.</summary>
    private int DrawBlobShadows(List<RenderChunk> chunks, List<RenderItem> casters, Vector3 lightDir)
    {
        int calls = 0;
        _lit.SetUnlit(true);
        Rlgl.DisableDepthMask();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(0, 0, 0, 70);
        for (int i = 0; i < chunks.Count; i++)
        {
            var discs = _chunks.Shadows(chunks[i], lightDir);
            for (int k = 0; k < discs.Count; k++) Raylib.DrawMesh(discs[k], _material, Matrix4x4.Identity);
            calls += discs.Count;
        }
        for (int i = 0; i < casters.Count; i++)
        {
            if (!BlobShadow.TryPlace(casters[i].World, lightDir, out var disc)) continue;
            Raylib.DrawMesh(_primitives.Disc, _material, ProjectionMath.GlModel(disc));
            calls++;
        }
        Rlgl.EnableDepthMask();
        _lit.SetUnlit(false);
        return calls;
    }

    private static float Axis(Matrix4x4 m, int row) => RenderCollector.Axis(m, row);


    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        foreach (var t in _mirrorTargets.Values) Raylib.UnloadRenderTexture(t);
        _mirrorTargets.Clear();
        _shadowMap.Dispose();
        _weather.Dispose();
        _chunks.Dispose();
        _textures.Dispose();
        _instanced.Dispose();
        _primitives.Dispose();
        _lit.Dispose();
        Raylib.UnloadShader(_post);
    }
}
