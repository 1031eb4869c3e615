using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The variants of the scene shader (with or without a texture, with or without fog, instanced or not, with or
/// without the sun's shadow map), compiled
/// once. The frame's light and fog go to every variant, so a draw only picks the one it needs.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    private sealed class Variant
    {
        public Shader Shader;
        public int LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange, Unlit;
        public int ShadowMap = -1, LightVP = -1, ShadowParams = -1;
    }

    private const int Textured = 1, Fogged = 2, Instanced = 4, Shadowed = 8;
    private readonly Variant[] _variants = new Variant[16];
    /// <summary>Each compiled variant once (the instanced textured slots share the untextured ones).</summary>
    private readonly List<Variant> _compiled = new();

    public LitShaders()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            // Instanced copies are plain coloured parts; textured ones are drawn one by one.
            int variant = (i & Instanced) != 0 ? i & ~Textured : i;
            if (variant != i)
            {
                _variants[i] = _variants[variant];
                continue;
            }
            var (vs, fs) = Shaders.Lit(texture: (i & Textured) != 0, fog: (i & Fogged) != 0, instanced: (i & Instanced) != 0,
                shadow: (i & Shadowed) != 0);
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            _variants[i] = new Variant
            {
                Shader = shader,
                LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
                LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
                Ambient = Raylib.GetShaderLocation(shader, "ambient"),
                ViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
                FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
                FogRange = Raylib.GetShaderLocation(shader, "fogRange"),
                Unlit = Raylib.GetShaderLocation(shader, "unlit"),
            };
            if ((i & Shadowed) != 0)
            {
                _variants[i].ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
                _variants[i].LightVP = Raylib.GetShaderLocation(shader, "lightVP");
                _variants[i].ShadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
            }
            _compiled.Add(_variants[i]);
        }
    }

    /// <summary>Whether this frame draws with fog (set by <see cref="BeginFrame"/>).</summary>
    public bool Fog { get; private set; }

    /// <summary>Whether this frame's draws look up the sun's shadow map (set by <see cref="SetShadowMap"/>).</summary>
    public bool Shadows { get; private set; }

    /// <summary>The shader for a draw with or without a texture, in this frame's fog and shadows.</summary>
    public Shader For(bool textured) => _variants[(textured ? Textured : 0) | (Fog ? Fogged : 0) | (Shadows ? Shadowed : 0)].Shader;

    /// <summary>The shader for instanced copies in this frame's fog and shadows.</summary>
    public Shader ForInstances() => _variants[Instanced | (Fog ? Fogged : 0) | (Shadows ? Shadowed : 0)].Shader;

    /// <summary>
    /// Switches the shadow-map variants on for this frame, with the map's light-space matrix (world to x, y -1..1,
    /// z 0..1, column vectors), its parameters and the texture unit it is bound to; or off.
    /// </summary>
    public void SetShadowMap(bool on, in Matrix4x4 lightVP = default, Vector4 parameters = default, int unit = 0)
    {
        Shadows = on;
        if (!on) return;
        foreach (var v in _compiled)
        {
            if (v.ShadowParams < 0) continue;
            Raylib.SetShaderValueMatrix(v.Shader, v.LightVP, lightVP);
            Raylib.SetShaderValue(v.Shader, v.ShadowParams, &parameters, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(v.Shader, v.ShadowMap, &unit, ShaderUniformDataType.Int);
        }
    }

    public void BeginFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2? fogRange)
    {
        Fog = fogRange is { } r && r.Y > r.X;
        var range = fogRange ?? Vector2.Zero;
        foreach (var v in _compiled)
        {
            Set(v.Shader, v.LightDir, lightDir);
            Set(v.Shader, v.LightColor, lightColor);
            Set(v.Shader, v.Ambient, ambient);
            Set(v.Shader, v.ViewPos, viewPos);
            Set(v.Shader, v.FogColor, fogColor);
            if (v.FogRange >= 0) Raylib.SetShaderValue(v.Shader, v.FogRange, &range, ShaderUniformDataType.Vec2);
            SetUnlit(v, false);
        }
    }

    /// <summary>Unlit draws (blob shadows) take the material colour as it is.</summary>
    public void SetUnlit(bool unlit)
    {
        foreach (var v in _compiled) SetUnlit(v, unlit);
    }

    private static void SetUnlit(Variant v, bool unlit)
    {
        float value = unlit ? 1 : 0;
        Raylib.SetShaderValue(v.Shader, v.Unlit, &value, ShaderUniformDataType.Float);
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
