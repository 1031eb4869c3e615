namespace Engine.Rendering;

/// <summary>What each quality level changes in the picture. <see cref="Shadows"/>: the sun casts shadows at all; with
/// <see cref="ShadowMaps"/> they are real shadows of everything in a box round the camera, else soft blobs under small
/// things.</summary>
public readonly record struct QualityLevel(string Name, float ViewDistance, bool Shadows, bool Fog, int DetailLevel, float RenderScale, bool ShadowMaps = false);

public static class QualityLevels
{
    /// <summary>
    /// 0 Very Low: half-resolution, 150 m view, no shadows, no detail props.
    /// 1 Low: 250 m, no shadows, few props. 2 Medium: 400 m, blob shadows. 3 High: 600 m, shadow maps, fog, all props.
    /// 4 Very High: 900 m. 5 Ultra: 1500 m.
    /// </summary>
    public static readonly QualityLevel[] All =
    {
        new("Very Low", 150, false, false, 0, 0.5f),
        new("Low", 250, false, false, 1, 0.75f),
        new("Medium", 400, true, false, 1, 1f),
        new("High", 600, true, true, 2, 1f, ShadowMaps: true),
        new("Very High", 900, true, true, 2, 1f, ShadowMaps: true),
        new("Ultra", 1500, true, true, 3, 1f, ShadowMaps: true),
    };

    public static QualityLevel Get(int level) => All[Math.Clamp(level, 0, All.Length - 1)];
}
