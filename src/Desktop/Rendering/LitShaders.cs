using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The variants of the scene shader (with or without a texture, with or without fog, instanced or not, with or
/// without the sun's shadow map, with or without the bus's headlight cone), each compiled the first time a frame
/// needs it. The frame's light, fog and weather go to every compiled variant, so a draw only picks the one it needs.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    private sealed class Variant
    {
        public Shader Shader;
        public int LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange, Unlit, Wet;
        public int ShadowMap = -1, LightVP = -1, ShadowParams = -1;
        public int HeadPos = -1, HeadDir = -1, HeadColor = -1;
    }

    private const int Textured = 1, Fogged = 2, Instanced = 4, Shadowed = 8, Headlit = 16;
    private readonly Variant?[] _variants = new Variant?[32];
    /// <summary>Each compiled variant once (the instanced textured slots share the untextured ones).</summary>
    private readonly List<Variant> _compiled = new();

    // The frame's values, for a variant compiled in the middle of a frame.
    private Vector3 _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _headPos, _headDir, _headColor;
    private Vector2 _fogRange;
    private float _wet, _unlit;
    private Matrix4x4 _lightVP;
    private Vector4 _shadowParams;
    private int _shadowUnit;

    public LitShaders()
    {
        // The everyday variants up front, so the first frames do not stall on a compile.
        Get(0);
        Get(Textured);
        Get(Instanced);
    }

    /// <summary>Whether this frame draws with fog (set by <see cref="BeginFrame"/>).</summary>
    public bool Fog { get; private set; }

    /// <summary>Whether this frame's draws look up the sun's shadow map (set by <see cref="SetShadowMap"/>).</summary>
    public bool Shadows { get; private set; }

    /// <summary>Whether this frame's draws add the headlight cone (set by <see cref="SetWeather"/>).</summary>
    public bool Headlight { get; private set; }

    private int FrameBits => (Fog ? Fogged : 0) | (Shadows ? Shadowed : 0) | (Headlight ? Headlit : 0);

    /// <summary>The shader for a draw with or without a texture, in this frame's fog, shadows and headlight.</summary>
    public Shader For(bool textured) => Get((textured ? Textured : 0) | FrameBits).Shader;

    /// <summary>The shader for instanced copies in this frame's fog, shadows and headlight.</summary>
    public Shader ForInstances() => Get(Instanced | FrameBits).Shader;

    private Variant Get(int i)
    {
        if (_variants[i] is { } known) return known;
        // Instanced copies are plain coloured parts; textured ones are drawn one by one.
        int variant = (i & Instanced) != 0 ? i & ~Textured : i;
        if (variant != i) return _variants[i] = Get(variant);
        var (vs, fs) = Shaders.Lit(texture: (i & Textured) != 0, fog: (i & Fogged) != 0, instanced: (i & Instanced) != 0,
            shadow: (i & Shadowed) != 0, headlight: (i & Headlit) != 0);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        var v = new Variant
        {
            Shader = shader,
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            FogRange = Raylib.GetShaderLocation(shader, "fogRange"),
            Unlit = Raylib.GetShaderLocation(shader, "unlit"),
            Wet = Raylib.GetShaderLocation(shader, "wet"),
        };
        if ((i & Shadowed) != 0)
        {
            v.ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
            v.LightVP = Raylib.GetShaderLocation(shader, "lightVP");
            v.ShadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
        }
        if ((i & Headlit) != 0)
        {
            v.HeadPos = Raylib.GetShaderLocation(shader, "headPos");
            v.HeadDir = Raylib.GetShaderLocation(shader, "headDir");
            v.HeadColor = Raylib.GetShaderLocation(shader, "headColor");
        }
        _variants[i] = v;
        _compiled.Add(v);
        ApplyFrame(v);
        ApplyShadow(v);
        ApplyWeather(v);
        return v;
    }

    /// <summary>
    /// Switches the shadow-map variants on for this frame, with the map's light-space matrix (world to x, y -1..1,
    /// z 0..1, column vectors), its parameters and the texture unit it is bound to; or off.
    /// </summary>
    public void SetShadowMap(bool on, in Matrix4x4 lightVP = default, Vector4 parameters = default, int unit = 0)
    {
        Shadows = on;
        if (!on) return;
        _lightVP = lightVP;
        _shadowParams = parameters;
        _shadowUnit = unit;
        foreach (var v in _compiled) ApplyShadow(v);
    }

    public void BeginFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2? fogRange)
    {
        Fog = fogRange is { } r && r.Y > r.X;
        _lightDir = lightDir;
        _lightColor = lightColor;
        _ambient = ambient;
        _viewPos = viewPos;
        _fogColor = fogColor;
        _fogRange = fogRange ?? Vector2.Zero;
        _unlit = 0;
        foreach (var v in _compiled) ApplyFrame(v);
    }

    /// <summary>This frame's wet ground (0..1) and the headlight cone (null when the headlights are off).</summary>
    public void SetWeather(float wet, (Vector3 Position, Vector3 Direction, Vector3 Color)? headlight)
    {
        _wet = wet;
        Headlight = headlight != null;
        if (headlight is { } h) (_headPos, _headDir, _headColor) = h;
        foreach (var v in _compiled) ApplyWeather(v);
    }

    /// <summary>Unlit draws (blob shadows, glowing lamps, rain) take the material colour as it is.</summary>
    public void SetUnlit(bool unlit)
    {
        _unlit = unlit ? 1 : 0;
        foreach (var v in _compiled) SetFloat(v.Shader, v.Unlit, _unlit);
    }

    private void ApplyFrame(Variant v)
    {
        Set(v.Shader, v.LightDir, _lightDir);
        Set(v.Shader, v.LightColor, _lightColor);
        Set(v.Shader, v.Ambient, _ambient);
        Set(v.Shader, v.ViewPos, _viewPos);
        Set(v.Shader, v.FogColor, _fogColor);
        var range = _fogRange;
        if (v.FogRange >= 0) Raylib.SetShaderValue(v.Shader, v.FogRange, &range, ShaderUniformDataType.Vec2);
        SetFloat(v.Shader, v.Unlit, _unlit);
    }

    private void ApplyShadow(Variant v)
    {
        if (v.ShadowParams < 0) return;
        var parameters = _shadowParams;
        int unit = _shadowUnit;
        Raylib.SetShaderValueMatrix(v.Shader, v.LightVP, _lightVP);
        Raylib.SetShaderValue(v.Shader, v.ShadowParams, &parameters, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(v.Shader, v.ShadowMap, &unit, ShaderUniformDataType.Int);
    }

    private void ApplyWeather(Variant v)
    {
        SetFloat(v.Shader, v.Wet, _wet);
        if (v.HeadPos < 0) return;
        Set(v.Shader, v.HeadPos, _headPos);
        Set(v.Shader, v.HeadDir, _headDir);
        Set(v.Shader, v.HeadColor, _headColor);
    }

    private static void SetFloat(Shader shader, int loc, float value)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, &value, ShaderUniformDataType.Float);
    }

    private static void Set(Shader shader, int loc, Vector3 value)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, &value, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        foreach (var v in _compiled) Raylib.UnloadShader(v.Shader);
    }
}
