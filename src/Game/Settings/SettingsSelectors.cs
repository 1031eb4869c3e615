using Engine;
using Engine.Rendering;
using Engine.UI;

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
        // The selectors' entries stand for quality levels 0, 1 and 3 and for 0, 2 and 3 samples.
        if (quality != null) quality.Index = render.ChosenQualityLevel switch { 0 => 0, 1 => 1, _ => 2 };
        if (antiAliasing != null) antiAliasing.Index = render.AntiAliasing switch { 0 => 0, 2 => 1, _ => 2 };
    }
}
