using System.Globalization;

namespace Game.Scoring;

/// <summary>
/// The timetable of a route drive: the scheduled time of each timing point is the one before it plus the next
/// stage's length at the timetable speed plus the stop's dwell, so a bus that is late stays late until it makes the
/// time up. The first timing point is the departure from the boarding stop, one dwell after the doors opened there.
/// </summary>
public sealed class Timetable(ScoreWeights weights)
{
    /// <summary>When the current timing point is due, in the drive's seconds; NaN before the timetable has begun.</summary>
    public float Due { get; private set; } = float.NaN;

    /// <summary>The deviation at the last timing point (seconds, positive late).</summary>
    public float LastDeviation { get; private set; }

    public bool Started => !float.IsNaN(Due);

    public float StageSeconds(float metres) => MathF.Max(0f, metres) / weights.TimetableMs + weights.SecondsPerStop;

    /// <summary>The doors opened at the boarding stop: the departure is due one dwell later.</summary>
    public void Begin(float now)
    {
        Due = now + weights.SecondsPerStop;
        LastDeviation = 0f;
    }

    /// <summary>A timing point is reached at <paramref name="now"/>; the next one is due a stage of <paramref name="nextMetres"/> later.</summary>
    public float Reached(float now, float nextMetres)
    {
        if (!Started) return 0f;
        LastDeviation = now - Due;
        Due += StageSeconds(nextMetres);
        return LastDeviation;
    }

    /// <summary>How the drive stands against the timetable now: late once the due time has passed, else as at the last point.</summary>
    public float Deviation(float now) => !Started ? 0f : now - Due > weights.LateGraceSeconds ? now - Due : LastDeviation;

    /// <summary>"on time", "1:20 late" or "0:30 early"; <paramref name="words"/> puts them into the player's language.</summary>
    public string Describe(float deviation, Func<string, string>? words = null)
    {
        var tr = words ?? (w => w);
        if (deviation > weights.LateGraceSeconds) return string.Format(CultureInfo.InvariantCulture, tr("{0} late"), Clock(deviation));
        if (deviation < -weights.EarlyGraceSeconds) return string.Format(CultureInfo.InvariantCulture, tr("{0} early"), Clock(-deviation));
        return tr("on time");
    }

    public static string Clock(float seconds)
    {
        int s = (int)MathF.Round(MathF.Max(0f, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
