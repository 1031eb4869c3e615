namespace Engine;

/// <summary>Frame and fixed-step time of the running world. All game code reads time from here.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the runtime accepts; longer pauses (a dragged window) are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Frame time; during fixed steps it reads the fixed step, as the fixed-step code expects.</summary>
    public float DeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float UnscaledFrameTime { get; internal set; }
    public double TimeSinceStart { get; internal set; }
    public float TimeSinceLevelLoad { get; internal set; }
    public long FrameCount { get; internal set; }
    internal double FixedAccumulator;
}
