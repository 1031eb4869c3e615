using System.Numerics;
using Game.Traffic;

namespace Game.Scoring;

/// <summary>A condition that counts once it has held for longer than a while (speeding, driving on the pavement); re-armed when it ends.</summary>
public sealed class Persisting(float seconds)
{
    private float _for;
    private bool _told;

    /// <summary>True in the one step in which the condition has held for longer than the while.</summary>
    public bool Step(bool holds, float dt)
    {
        if (!holds)
        {
            _for = 0f;
            _told = false;
            return false;
        }
        _for += dt;
        if (_told || _for <= seconds) return false;
        _told = true;
        return true;
    }
}

/// <summary>The stop line tests, pure so that every case is tried without a scene.</summary>
public static class StopLineRule
{
    /// <summary>
    /// The bus's front went over a stop line forwards between two steps: <paramref name="before"/> and
    /// <paramref name="after"/> are its signed distances past the line (negative: before it). Reversing back over it,
    /// standing on it or having gone over earlier is no crossing.
    /// </summary>
    public static bool Crossed(float before, float after, float forwardSpeed) => before < 0f && after >= 0f && forwardSpeed > 0f;

    /// <summary>Red is the only signal a crossing breaks: on amber the driver may go on when too close to stop.</summary>
    public static bool RanRed(float before, float after, float forwardSpeed, Signal signal) =>
        signal == Signal.Red && Crossed(before, after, forwardSpeed);
}

/// <summary>
/// What the passengers feel: the bus's acceleration along and across its heading, averaged over a short window the
/// way a bus operator's ride-quality figure is (single steps of a bumpy road are not what a standing passenger feels).
/// A complaint comes when either exceeds the comfort limit, then not again until the gap has passed.
/// </summary>
public sealed class ComfortMeter(ScoreWeights weights)
{
    private readonly Queue<(float Time, Vector3 Velocity)> _window = new();
    private float _time, _lastComplaint = float.NegativeInfinity;

    public float Longitudinal { get; private set; }
    public float Lateral { get; private set; }

    /// <summary>Feeds one step of the bus's flat velocity and heading; true when the passengers complain.</summary>
    public bool Step(Vector3 velocity, Vector3 forward, float dt)
    {
        _time += dt;
        velocity.Y = 0f;
        _window.Enqueue((_time, velocity));
        while (_window.Count > 1 && _time - _window.Peek().Time > weights.ComfortWindowSeconds + 1e-4f) _window.Dequeue();
        var (t0, v0) = _window.Peek();
        float span = _time - t0;
        if (span < weights.ComfortWindowSeconds * 0.9f) return false;
        var a = (velocity - v0) / span;
        var f = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(0, 0, 1e-6f));
        Longitudinal = Vector3.Dot(a, f);
        Lateral = Vector3.Dot(a, new Vector3(f.Z, 0f, -f.X));
        bool over = MathF.Abs(Longitudinal) > weights.ComfortLimit || MathF.Abs(Lateral) > weights.ComfortLimit;
        if (!over || _time - _lastComplaint < weights.ComplaintGapSeconds) return false;
        _lastComplaint = _time;
        return true;
    }

    public void Reset()
    {
        _window.Clear();
        Longitudinal = Lateral = 0f;
    }
}
