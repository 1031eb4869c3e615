using System.Numerics;
using EColor = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>The engine's colours as raylib and the shaders take them.</summary>
internal static class ColorConversions
{
    public static RColor ToRaylib(this EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Red, green and blue in 0-1, for shader uniforms.</summary>
    public static Vector3 ToVector3(this EColor c) => new Vector3(c.R, c.G, c.B) / 255f;

    public static Vector4 ToVector4(this EColor c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;
}
