namespace Game.Scoring;

/// <summary>
/// Every number the driving score is made of, in one place: the timetable, the limits the rules hold the driver to,
/// the points each mark starts with and what each event costs, and the stars. Tune here, nowhere else.
/// </summary>
public sealed class ScoreWeights
{
    public static readonly ScoreWeights Default = new();

    // The timetable: a stage's time is its length at this speed, plus a dwell for the stop it ends at.
    public float TimetableKmh { get; init; } = 20f;
    public float SecondsPerStop { get; init; } = 20f;
    /// <summary>Within this many seconds early or late a timing point counts as on time.</summary>
    public float EarlyGraceSeconds { get; init; } = 15f;
    public float LateGraceSeconds { get; init; } = 30f;

    // The rules.
    public float SpeedingOverKmh { get; init; } = 5f;
    public float SpeedingSeconds { get; init; } = 2f;
    public float OffRoadSeconds { get; init; } = 2f;
    /// <summary>The doors may be pressed below this speed.</summary>
    public float DoorKmh { get; init; } = 5f;
    /// <summary>A knock up to this speed into what was hit is a nudge, not a collision.</summary>
    public float NudgeKmh { get; init; } = 5f;
    /// <summary>Passengers complain above this longitudinal or lateral acceleration (m/s²), averaged over the window.</summary>
    public float ComfortLimit { get; init; } = 2f;
    public float ComfortWindowSeconds { get; init; } = 0.5f;
    /// <summary>After a complaint the next one waits at least this long.</summary>
    public float ComplaintGapSeconds { get; init; } = 3f;

    // The marks: each starts full and loses points per event, never below zero.
    public int MarkPoints { get; init; } = 2500;
    public int LatePointsPerSecond { get; init; } = 8;
    public int EarlyPointsPerSecond { get; init; } = 12;
    public int MostPerTimingPoint { get; init; } = 1000;
    public int ComplaintPoints { get; init; } = 250;
    public int RedLightPoints { get; init; } = 700;
    public int SpeedingPoints { get; init; } = 300;
    public int DoorPoints { get; init; } = 200;
    public int PavementPoints { get; init; } = 300;
    public int WrongWayPoints { get; init; } = 400;
    public int CarHitPoints { get; init; } = 500;
    public int PersonHitPoints { get; init; } = 1500;
    public int BuildingHitPoints { get; init; } = 400;
    public int TreeHitPoints { get; init; } = 400;

    /// <summary>The least total for 2, 3, 4 and 5 stars; anything less is 1 star.</summary>
    public int[] StarTotals { get; init; } = [4000, 6000, 7500, 9000];

    public float TimetableMs => TimetableKmh / 3.6f;
}
