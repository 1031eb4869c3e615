namespace Engine.Animation;

/// <summary>
/// Plays a clip on its object. Clips are drawn by the window (a named clip in content/clips); the game only needs to
/// start them and know when they end.
/// </summary>
public sealed class VideoPlayer : Component
{
    public string Clip = "";
    public float Length = 3.1f;
    public bool PlayOnAwake = true;

    public bool IsPlaying { get; private set; }
    public float Time { get; private set; }
    public int PlayCount { get; private set; }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        Time = 0;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying) return;
        Time += DeltaTime;
        if (Time >= Length) IsPlaying = false;
    }
}
