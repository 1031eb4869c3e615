namespace Engine.Rendering;

/// <summary>
/// What the window draws with, set by the quality selectors. Quality levels 0-5: see <see cref="QualityLevels"/>.
/// The anti-aliasing count is the number of samples (0 = off).
/// </summary>
public sealed class RenderSettings
{
    public int QualityLevel { get; set; } = 3;
    public int AntiAliasing { get; set; } = 2;
}
