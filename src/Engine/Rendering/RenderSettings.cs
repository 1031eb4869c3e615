using Engine.Config;

namespace Engine.Rendering;

/// <summary>
/// What the window draws with, set by the quality selectors. Quality levels 0-5: see <see cref="QualityLevels"/>.
/// The anti-aliasing count is the number of samples (0 = off).
/// </summary>
public sealed class RenderSettings
{
    public int QualityLevel { get; set; } = EngineSettings.Quality.Default;

    /// <summary>
    /// The level the player chose on the menu's selector: the one kept in the settings file. A map's own preset
    /// changes <see cref="QualityLevel"/> for the visit only.
    /// </summary>
    public int ChosenQualityLevel { get; set; } = EngineSettings.Quality.Default;
    public int AntiAliasing { get; set; } = EngineSettings.AntiAliasing.Default;

    /// <summary>False: the levels with sun shadow maps draw blob shadows instead (`graphics.shadowMaps`, for comparisons).</summary>
    public bool ShadowMaps { get; set; } = EngineSettings.ShadowMaps.Default;
}
