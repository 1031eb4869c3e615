using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Settings;

namespace Game.Settings;

/// <summary>
/// Puts the settings panel's selectors on the quality and anti-aliasing in force when the menu opens, so that they
/// show what the player chose last time (the selectors' own changes go through the menu's operations).
/// </summary>
public sealed class SettingsSelectors : Component
{
    public Selector? quality;
    public Selector? antiAliasing;

    protected override void Start()
    {
        var render = World.Services.TryGet<RenderSettings>();
        if (render == null) return;
        if (quality != null) quality.Index = GraphicsChoices.IndexOfQuality(render.ChosenQualityLevel);
        if (antiAliasing != null) antiAliasing.Index = GraphicsChoices.IndexOfSamples(render.AntiAliasing);
    }
}
