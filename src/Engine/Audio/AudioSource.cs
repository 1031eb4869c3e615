namespace Engine.Audio;

/// <summary>Where sounds go: the window plays them, a headless run records them.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, string clip, bool oneShot);
    void Stop(AudioSource source);
}

/// <summary>A sound source on an object. Clips are names of files in content/sounds (without extension).</summary>
public sealed class AudioSource : Component
{
    public string? Clip;
    public float Volume = 1f;
    /// <summary>Playback speed and pitch (1 = as recorded); the window follows changes while the sound plays.</summary>
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>Music follows the music volume; everything else the effects volume. Music is not placed in the world.</summary>
    public bool Music;

    public bool IsPlaying { get; private set; }
    /// <summary>How many times a sound was started on this source, for tests and the HUD.</summary>
    public int PlayCount { get; private set; }
    public string? LastPlayed { get; private set; }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        Begin(Clip, oneShot: false);
    }

    public void PlayOneShot(string? clip)
    {
        if (clip == null) return;
        Begin(clip, oneShot: true);
    }

    public void Stop()
    {
        IsPlaying = false;
        World.Services.TryGet<IAudioOutput>()?.Stop(this);
    }

    private void Begin(string clip, bool oneShot)
    {
        PlayCount++;
        LastPlayed = clip;
        World.Services.TryGet<IAudioOutput>()?.Play(this, clip, oneShot);
    }

    protected override void OnDisable()
    {
        if (IsPlaying) Stop();
    }
}
