using Engine.Rendering;

namespace Engine.Config;

/// <summary>
/// The settings the runtime itself follows: picture, sound, window, focus and keys. Each is declared here once with
/// its default and range; <see cref="RenderSettings"/> and <see cref="PlayerOptions"/> start from these defaults and
/// the game's settings loader checks every value against them. The game declares its own beside these.
/// </summary>
public static class EngineSettings
{
    public static readonly IntSetting Quality = new("graphics.quality", 3, 0, QualityLevels.All.Length - 1,
        "quality level of the picture, 0 Very Low to 5 Ultra (QualityLevels)");

    public static readonly IntSetting AntiAliasing = new("graphics.antialiasing", 2, 0, 8,
        "anti-aliasing samples: 0 off, 2, 3, 4 and up draw the scene larger and scale it down");

    public static readonly BoolSetting ShadowMaps = new("graphics.shadowMaps", true,
        "false: the levels with sun shadow maps draw blob shadows instead (for comparisons)");

    public static readonly FloatSetting MasterVolume = new("sound.master", 1f, 0f, 1f, "loudness of everything, 0 to 1");
    public static readonly FloatSetting MusicVolume = new("sound.music", 0.7f, 0f, 1f, "loudness of the music and the radio, 0 to 1");
    public static readonly FloatSetting EffectsVolume = new("sound.effects", 1f, 0f, 1f, "loudness of the sounds of the world and the overlay, 0 to 1");
    public static readonly BoolSetting Mute = new("sound.mute", false, "silences everything");

    public static readonly BoolSetting Fullscreen = new("window.fullscreen", false, "full screen at the monitor's own resolution");

    // The upper bounds keep a picture the renderer can allocate; the window also keeps within the screen it is on.
    public static readonly IntSetting WindowWidth = new("window.width", 1280, 320, 16384, "width of the window in pixels");
    public static readonly IntSetting WindowHeight = new("window.height", 720, 200, 16384, "height of the window in pixels");

    public static readonly BoolSetting PauseOnFocusLoss = new("game.pauseOnFocusLoss", true, "a map pauses when the window loses focus");

    /// <summary>"keys.CONTROL" = KEY: the physical key of a control whose key was changed ("keys.O": "P").</summary>
    public static readonly NameSetting<Key> Keys = new("keys.*", Key.None, "the key a control is on, by the key's name",
        allowed: k => k != Key.None);

    public static readonly IReadOnlyList<Setting> All =
    [
        Quality, AntiAliasing, ShadowMaps,
        MasterVolume, MusicVolume, EffectsVolume, Mute,
        Fullscreen, WindowWidth, WindowHeight,
        PauseOnFocusLoss, Keys,
    ];
}
