using Engine;
using Game.Traffic;
using Game.Vehicles;

namespace Game.Scoring;

/// <summary>
/// The rules as a careful driver keeps them: the fastest the bus may go now so that it is within the limit wherever
/// it gets to (slowing before a slower zone, not in it) and stops at the line of a red signal, or of an amber one it
/// can still stop for. A driver program takes the lower of this and its own wish.
/// </summary>
public static class RuleKeeping
{
    /// <summary>Kept below the limit, so a little overshoot of the speed control stays within it.</summary>
    public const float UnderLimitKmh = 4f;
    /// <summary>Where the front stops before a line, in metres.</summary>
    public const float LineGap = 2f;

    /// <param name="decelerationMs2">How hard the driver means to brake for a zone or a line.</param>
    public static float SpeedCapKmh(World world, VehicleController bus, float decelerationMs2)
    {
        float cap = float.MaxValue;
        var at = bus.GameObject.Position;
        var fwd = bus.GameObject.Forward;
        if (world.Services.TryGet<RoadRules>() is { } rules)
            // The limit here and at points ahead within braking reach of the top speed.
            for (float s = 0f; s <= 60f; s += 10f)
            {
                float limit = (rules.LimitAt(at + fwd * s) - UnderLimitKmh) / 3.6f;
                cap = MathF.Min(cap, 3.6f * MathF.Sqrt(limit * limit + 2f * decelerationMs2 * s));
            }
        if (bus.GameObject.GetComponent<DrivingRules>() is { NextSignal: { } signal } watch)
        {
            float d = watch.NextSignalMetres - LineGap;
            float v = bus.SpeedKmh / 3.6f;
            // Amber: stop only if a comfortable stop still makes the line; too close, go on.
            bool stop = signal == Signal.Red || signal == Signal.Amber && v * v / (2f * decelerationMs2 * 1.6f) < d;
            if (stop) cap = MathF.Min(cap, d <= 0.5f ? 0f : 3.6f * MathF.Sqrt(2f * decelerationMs2 * d));
        }
        return cap;
    }
}
