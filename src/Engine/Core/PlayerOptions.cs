using Engine.Config;

namespace Engine;

/// <summary>
/// The player's own options: sound levels, the window, pausing on focus loss, the keys of every control. The game
/// reads and changes them (the options panel); the window and the sound output follow them every frame. Saved with
/// the player's settings file by the game.
/// </summary>
/// <param name="controls">The game's controls by their default keys; only these can be given other keys.</param>
public sealed class PlayerOptions(IEnumerable<Key>? controls = null)
{
    public float MasterVolume = EngineSettings.MasterVolume.Default;
    public float MusicVolume = EngineSettings.MusicVolume.Default;
    public float EffectsVolume = EngineSettings.EffectsVolume.Default;
    public bool Muted = EngineSettings.Mute.Default;
    public bool Fullscreen = EngineSettings.Fullscreen.Default;
    public int WindowWidth = EngineSettings.WindowWidth.Default;
    public int WindowHeight = EngineSettings.WindowHeight.Default;
    public bool PauseOnFocusLoss = EngineSettings.PauseOnFocusLoss.Default;

    public KeyBindings Keys { get; } = new(controls ?? []);

    /// <summary>Counts changes, so that the window and the saver see one without comparing every field.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>The loudness a sound source gets: its own volume times the music or effects level and the master level.</summary>
    public float Loudness(float sourceVolume, bool music) =>
        Muted ? 0f : Math.Clamp(sourceVolume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(music ? MusicVolume : EffectsVolume, 0f, 1f);

    public static readonly (int Width, int Height)[] WindowSizes = { (1024, 576), (1280, 720), (1600, 900), (1920, 1080) };
}
