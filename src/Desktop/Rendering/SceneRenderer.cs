using System.Numerics;
using Engine;
using Engine.Rendering;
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
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locUnlit;
    private readonly HashSet<string> _unknownMeshes = new();
    private RenderTexture2D _target;
    private bool _hasTarget;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
    }

    /// <summary>How many renderers the last frame drew (after view-distance culling).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Picture size factor for an anti-aliasing sample count: 0 = 1x, 2 = 1.5x, 3 = 1.75x, 4 = 2x (supersampling).</summary>
    public static float SupersampleFactor(int samples) => samples < 2 ? 1f : Math.Min(1f + 0.25f * samples, 2f);

    public void Draw(World world)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var camera = Camera.Main(world);
        if (camera == null)
        {
            Raylib.ClearBackground(NoCameraBackground);
            DrawnLastFrame = 0;
            return;
        }
        var settings = world.Services.TryGet<RenderSettings>() ?? new RenderSettings();
        var quality = QualityLevels.Get(settings.QualityLevel);
        // Reduced-size levels are the cheap ones: they get no supersampling on top.
        float factor = quality.RenderScale < 1f ? quality.RenderScale : SupersampleFactor(settings.AntiAliasing);
        int tw = Math.Clamp((int)MathF.Round(width * factor), 1, 4096);
        int th = Math.Clamp((int)MathF.Round(height * factor), 1, 4096);

        if (tw == width && th == height)
        {
            RenderScene(world, camera, settings, quality, width, height);
            return;
        }
        EnsureTarget(tw, th);
        Raylib.BeginTextureMode(_target);
        RenderScene(world, camera, settings, quality, tw, th);
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up: a negative source height flips the picture.
        var src = new Rectangle(0, 0, tw, -th);
        Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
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

    private void RenderScene(World world, Camera camera, RenderSettings settings, QualityLevel quality, int width, int height)
    {
        var bg = camera.Background;
        Raylib.ClearBackground(new RColor(bg.R, bg.G, bg.B, (byte)255));

        float viewDistance = quality.ViewDistance;
        bool shadows = quality.Shadows;
        var camPos = camera.GameObject.Position;

        var light = world.FindObjectsOfType<Light>().FirstOrDefault(l => l.Enabled);
        var lightDir = light != null ? Vector3.Normalize(light.GameObject.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lc = light?.Color ?? EColor.White;
        float intensity = light?.Intensity ?? 1f;
        if (light is { Shadows: ShadowType.None }) shadows = false;
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, new Vector3(lc.R, lc.G, lc.B) / 255f * intensity * 0.75f);
        SetVec3(_locAmbient, new Vector3(0.38f, 0.40f, 0.45f));
        SetVec3(_locViewPos, camPos);
        SetVec3(_locFogColor, new Vector3(bg.R, bg.G, bg.B) / 255f);
        SetVec2(_locFogRange, quality.Fog ? new Vector2(viewDistance * 0.35f, viewDistance) : Vector2.Zero);
        SetFloat(_locUnlit, 0);

        // BeginMode3D sets up rlgl's 3D state; its matrices are replaced by the camera's own.
        var rlCam = new Camera3D(camPos, camPos + camera.GameObject.Forward, camera.GameObject.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        Rlgl.SetMatrixProjection(ProjectionMath.GlProjection(camera.Projection(width / (float)height)));
        Rlgl.SetMatrixModelView(ProjectionMath.GlView(camera.View));
        // Left-handed world through a left-handed camera mirrors raylib's winding, so the faces that point away
        // from the viewer are the ones rlgl calls front faces. Culling those lets a camera inside a closed body
        // (the cockpit view) see out through it.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var casters = new List<(MeshRenderer R, Matrix4x4 M)>();
        var seeThrough = new List<(MeshRenderer R, Matrix4x4 M, float Distance)>();
        int drawn = 0;
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.Enabled) continue;
            var m = r.GameObject.LocalToWorld;
            var center = m.Translation;
            float radius = 0.5f * (Axis(m, 0) + Axis(m, 1) + Axis(m, 2));
            float distance = Vector3.Distance(center, camPos);
            if (distance - radius > viewDistance) continue;
            // Glass and other see-through parts go last, farthest first, so what lies behind them is already drawn.
            if (r.EffectiveColor.A < 255) { seeThrough.Add((r, m, distance)); continue; }
            DrawRenderer(world, r, m);
            drawn++;
            if (shadows && r.CastShadows && r.Mesh != "plane") casters.Add((r, m));
        }
        Rlgl.DisableBackfaceCulling();
        if (casters.Count > 0) DrawBlobShadows(casters, lightDir);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthMask();
        seeThrough.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (r, m, _) in seeThrough)
        {
            DrawRenderer(world, r, m);
            drawn++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        MinimapRenderer.DrawWorldLines(world, camPos);

        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        DrawnLastFrame = drawn;
    }

    private const int CullFront = 0, CullBack = 1;

    private void DrawRenderer(World world, MeshRenderer r, Matrix4x4 m)
    {
        var parts = _primitives.Get(r.Mesh);
        if (parts == null)
        {
            if (_unknownMeshes.Add(r.Mesh)) world.Log.Write($"renderer: no mesh named '{r.Mesh}', drawn as a cube");
            parts = _primitives.Get("cube")!;
        }
        var c = r.EffectiveColor;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(c.R, c.G, c.B, c.A);
        m = Pose(r.GameObject, m);
        // A plane has one face only; it is seen from either side.
        bool oneSided = r.Mesh == "plane";
        if (oneSided) Rlgl.DisableBackfaceCulling();
        foreach (var p in parts) Raylib.DrawMesh(p.Mesh, _material, ProjectionMath.GlModel(p.Offset * m));
        if (oneSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// People are boxes named LegL/LegR/ArmL/ArmR under an object with an <see cref="Animator"/>; the limbs swing
    /// from their top ends as the animator's state says: walking swings legs and arms, sitting bends the legs
    /// forward, idling sways the arms a little.
    /// </summary>
    private static Matrix4x4 Pose(GameObject part, Matrix4x4 m)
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

    /// <summary>A soft dark ellipse on the ground under each caster, pushed along the light; objects are assumed to stand on y = 0.</summary>
    private void DrawBlobShadows(List<(MeshRenderer R, Matrix4x4 M)> casters, Vector3 lightDir)
    {
        SetFloat(_locUnlit, 1);
        Rlgl.DisableDepthMask();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(0, 0, 0, 70);
        foreach (var (_, m) in casters)
        {
            if (!BlobShadow.TryPlace(m, lightDir, out var disc)) continue;
            Raylib.DrawMesh(_primitives.Disc, _material, ProjectionMath.GlModel(disc));
        }
        Rlgl.EnableDepthMask();
        SetFloat(_locUnlit, 0);
    }

    private static float Axis(Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);
    private void SetVec2(int loc, Vector2 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec2);
    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _primitives.Dispose();
        Raylib.UnloadShader(_shader);
    }
}
