namespace Game.Traffic;

/// <summary>What a signal shows to the traffic of one approach.</summary>
public enum Signal
{
    Red,
    Amber,
    Green,
}

/// <summary>
/// The controller of one crossing: two directions (0 = north-south, 1 = east-west) that take turns, each green, then
/// amber, then red both ways (all-red) before the other goes green. The all-red lasts at least <see cref="AllRed"/>
/// and goes on while the crossing is still taken, so the cross direction never gets green onto a car that is still
/// in it. A crossing that is a signal for people on foot has approaches on direction 0 only: its direction 1 is the
/// walkers' green.
/// </summary>
public sealed class SignalCycle
{
    public float Green { get; }
    public float Amber { get; }
    public float AllRed { get; }

    /// <summary>0 direction 0 green, 1 its amber, 2 all-red, 3 direction 1 green, 4 its amber, 5 all-red.</summary>
    public int Phase { get; private set; }

    public float TimeInPhase { get; private set; }

    public SignalCycle(float green, float amber, float allRed, float offset)
    {
        Green = MathF.Max(1f, green);
        Amber = MathF.Max(0.5f, amber);
        AllRed = MathF.Max(0.5f, allRed);
        // Crossings start at different points of the cycle so that they do not all change together.
        float cycle = 2 * (Green + Amber + AllRed);
        float t = offset % cycle;
        if (t < 0) t += cycle;
        while (t >= Length(Phase))
        {
            t -= Length(Phase);
            Phase = (Phase + 1) % 6;
        }
        TimeInPhase = t;
    }

    private float Length(int phase) => (phase % 3) switch { 0 => Green, 1 => Amber, _ => AllRed };

    /// <summary>Moves the cycle on; <paramref name="taken"/> says whether a car is in the crossing now.</summary>
    public void Step(float dt, bool taken)
    {
        TimeInPhase += dt;
        while (TimeInPhase >= Length(Phase))
        {
            if (Phase % 3 == 2 && taken) return;
            TimeInPhase -= Length(Phase);
            Phase = (Phase + 1) % 6;
        }
    }

    public Signal For(int direction)
    {
        int own = direction == 0 ? 0 : 3;
        if (Phase == own) return Signal.Green;
        if (Phase == own + 1) return Signal.Amber;
        return Signal.Red;
    }

    /// <summary>Seconds until the direction's signal changes (the all-red's wait for a taken crossing not counted).</summary>
    public float Remaining => Length(Phase) - TimeInPhase;
}
