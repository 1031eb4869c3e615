using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The variants of the scene shader (with or without a texture, with or without fog, instanced or not), compiled
/// once. The frame's light and fog go to every variant, so a draw only picks the one it needs.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    private sealed class Variant
    {
        public Shader Shader;
        public int LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange, Unlit;
    }

    private const int Textured = 1, Fogged = 2, Instanced = 4;
    private readonly Variant[] _variants = new Variant[8];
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
            var (vs, fs) = Shaders.Lit(texture: (i & Textured) != 0, fog: (i & Fogged) != 0, instanced: (i & Instanced) != 0);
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
            _compiled.Add(_variants[i]);
        }
    }

    /// <summary>Whether this frame draws with fog (set by <see cref="BeginFrame"/>).</summary>
    public bool Fog { get; private set; }

    /// <summary>The shader for a draw with or without a texture, in this frame's fog.</summary>
    public Shader For(bool textured) => _variants[(textured ? Textured : 0) | (Fog ? Fogged : 0)].Shader;

    /// <summary>The shader for instanced copies in this frame's fog.</summary>
    public Shader ForInstances() => _variants[Instanced | (Fog ? Fogged : 0)].Shader;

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
