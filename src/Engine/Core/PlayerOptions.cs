namespace Engine;

/// <summary>
/// The player's own options: sound levels, the window, pausing on focus loss, the keys of every control. The game
/// reads and changes them (the options panel); the window and the sound output follow them every frame. Saved with
/// the player's settings file by the game.
/// </summary>
public sealed class PlayerOptions
{
    public float MasterVolume = 1f;
    public float MusicVolume = 0.7f;
    public float EffectsVolume = 1f;
    public bool Muted;
    public bool Fullscreen;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;
    public bool PauseOnFocusLoss = true;

    public KeyBindings Keys { get; } = new();

    /// <summary>Counts changes, so that the window and the saver see one without comparing every field.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>The loudness a sound source gets: its own volume times the music or effects level and the master level.</summary>
    public float Loudness(float sourceVolume, bool music) =>
        Muted ? 0f : Math.Clamp(sourceVolume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(music ? MusicVolume : EffectsVolume, 0f, 1f);

    public static readonly (int Width, int Height)[] WindowSizes = { (1024, 576), (1280, 720), (1600, 900), (1920, 1080) };
}
