/*
 * Colour values whose helpers return changed copies and leave the receiver as it was.
 */
namespace Engine.Rendering;

/// <summary>An RGBA colour, 0-255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Clamping precedes the cast, which drops fractions: 135 at 0.5 gives 67; alpha is kept.
    /// </summary>
    public Color Scale(float f) => new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
