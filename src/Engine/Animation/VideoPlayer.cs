namespace Engine.Animation;

/// <summary>
/// Plays a video on its object: either a named clip drawn by the window (content/clips, such as the menu's
/// "transition") or a video file of the game's own format (<see cref="Url"/>, a path under content). Without a
/// <see cref="Panel"/> the picture covers the window; with one it fills that UI element's rectangle while the element
/// is shown. The game only starts it and asks whether it still plays; the window decodes and draws.
/// </summary>
public sealed class VideoPlayer : Component
{
    public string Clip = "";
    /// <summary>A video file under content ("videos/house.cbv"); when set it is played instead of <see cref="Clip"/>.</summary>
    public string Url = "";
    /// <summary>Seconds; a file's own length replaces it once the window has opened the file.</summary>
    public float Length = 3.1f;
    public bool PlayOnAwake = true;
    public bool Loop;
    public GameObject? Panel;

    public bool IsPlaying { get; private set; }
    public float Time { get; private set; }
    public int PlayCount { get; private set; }

    protected override void OnEnable()
    {
        Rendering.RenderRegistry.Of(World).Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Rendering.RenderRegistry.Of(World).Remove(this);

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
        if (Time < Length) return;
        if (Loop && Length > 0) Time %= Length;
        else IsPlaying = false;
    }
}
