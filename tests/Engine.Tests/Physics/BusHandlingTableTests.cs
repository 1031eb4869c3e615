using System.Numerics;
using Engine.Physics;
using Xunit.Abstractions;

namespace Engine.Tests.Physics;

/// <summary>
/// The default bus against the figures of a real 12 m, 12 t city bus: how it coasts, stops, turns and backs up.
/// Each row measures one manoeuvre on flat ground and checks it falls in the real bus's band.
/// </summary>
public class BusHandlingTableTests(ITestOutputHelper output)
{
    private const float Dt = PhysicsSpace.DefaultStep;

    public enum Manoeuvre
    {
        /// <summary>Seconds to coast (throttle released, in gear) from 10 to 6 km/h.</summary>
        CoastTenToSix,
        /// <summary>Average deceleration (m/s²) coasting from 50 to 30 km/h.</summary>
        CoastFiftyToThirty,
        /// <summary>Metres from full service brake at 50 km/h to standing.</summary>
        StoppingDistanceFromFifty,
        /// <summary>Seconds from full service brake at 50 km/h to standing.</summary>
        StoppingTimeFromFifty,
        /// <summary>Seconds for the handbrake alone to stop the bus from 16 km/h.</summary>
        HandbrakeStopFromSixteen,
        /// <summary>Diameter (m) of the circle the outer front wheel runs at full lock at walking pace.</summary>
        TurningCircleKerbToKerb,
        /// <summary>Highest reverse speed (km/h) with the pedal held for 15 s.</summary>
        ReverseTopSpeed,
        /// <summary>Seconds in reverse from the first movement to 4 km/h: backing up starts gently.</summary>
        ReverseToFour,
        /// <summary>
        /// Average deceleration (m/s²) over the second after lifting off at 35 km/h and holding a steering key: the
        /// bus turns and coasts on, the front tyres do not scrub it to a stop.
        /// </summary>
        CoastIntoFullLockFromThirtyFive,
        /// <summary>Degrees the heading turns in that second: the key still turns the bus at speed.</summary>
        HeadingChangeAtFullLockFromThirtyFive,
    }

    [Theory]
    [InlineData(Manoeuvre.CoastTenToSix, 1.5f, 4.5f)]
    [InlineData(Manoeuvre.CoastFiftyToThirty, 0.3f, 0.8f)]
    [InlineData(Manoeuvre.StoppingDistanceFromFifty, 15f, 26f)]
    [InlineData(Manoeuvre.StoppingTimeFromFifty, 2.3f, 4.5f)]
    [InlineData(Manoeuvre.HandbrakeStopFromSixteen, 0.4f, 1.5f)]
    [InlineData(Manoeuvre.TurningCircleKerbToKerb, 20f, 24.5f)]
    [InlineData(Manoeuvre.ReverseTopSpeed, 5f, 9f)]
    [InlineData(Manoeuvre.ReverseToFour, 1.5f, 6f)]
    [InlineData(Manoeuvre.CoastIntoFullLockFromThirtyFive, 0.2f, 1.5f)]
    [InlineData(Manoeuvre.HeadingChangeAtFullLockFromThirtyFive, 12f, 60f)]
    public void The_bus_handles_like_a_city_bus(Manoeuvre row, float low, float high)
    {
        float value = Measure(row);
        output.WriteLine($"{row}: {value:0.00} (band {low}..{high})");
        Assert.InRange(value, low, high);
    }

    private static float Measure(Manoeuvre row)
    {
        var space = new PhysicsSpace();
        space.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(4000, 1, 4000));
        var bus = new VehicleDynamics(space, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        Run(space, 50);
        switch (row)
        {
            case Manoeuvre.CoastTenToSix:
                ReachSpeed(space, bus, 10f);
                return Seconds(space, () => bus.SpeedKmh < 6f);
            case Manoeuvre.CoastFiftyToThirty:
                ReachSpeed(space, bus, 50f);
                float t = Seconds(space, () => bus.SpeedKmh < 30f);
                return 20f / 3.6f / t;
            case Manoeuvre.StoppingDistanceFromFifty:
            case Manoeuvre.StoppingTimeFromFifty:
            {
                ReachSpeed(space, bus, 50f);
                float z = bus.Position.Z;
                bus.Brake = 1;
                float time = Seconds(space, () => bus.SpeedKmh < 0.5f);
                return row == Manoeuvre.StoppingTimeFromFifty ? time : bus.Position.Z - z;
            }
            case Manoeuvre.HandbrakeStopFromSixteen:
                ReachSpeed(space, bus, 16f);
                bus.Handbrake = true;
                return Seconds(space, () => bus.SpeedKmh < 0.5f);
            case Manoeuvre.TurningCircleKerbToKerb:
                return TurningCircle(space, bus);
            case Manoeuvre.ReverseTopSpeed:
                bus.Brake = 1;
                Run(space, 50 * 15);
                Assert.Equal(-1, bus.Gear);
                return -bus.ForwardSpeedKmh;
            case Manoeuvre.ReverseToFour:
                bus.Brake = 1;
                Seconds(space, () => bus.ForwardSpeedKmh < -0.2f);
                return Seconds(space, () => bus.ForwardSpeedKmh < -4f);
            case Manoeuvre.CoastIntoFullLockFromThirtyFive:
            case Manoeuvre.HeadingChangeAtFullLockFromThirtyFive:
            {
                ReachSpeed(space, bus, 35f);
                float v0 = bus.SpeedKmh;
                var f0 = bus.Forward;
                bus.Steer = 1;
                Run(space, 50);
                if (row == Manoeuvre.CoastIntoFullLockFromThirtyFive) return (v0 - bus.SpeedKmh) / 3.6f;
                return MathF.Acos(Math.Clamp(Vector3.Dot(f0, bus.Forward), -1f, 1f)) * 180f / MathF.PI;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(row));
    }

    /// <summary>Full throttle until the speed is reached, then the throttle released.</summary>
    private static void ReachSpeed(PhysicsSpace space, VehicleDynamics bus, float kmh)
    {
        bus.Throttle = 1;
        Seconds(space, () => bus.SpeedKmh >= kmh, 120);
        bus.Throttle = 0;
    }

    /// <summary>
    /// Full right lock at about 5 km/h (throttle on below, off above) for a full circle after the turn has settled;
    /// the diameter is the spread of the outer (left) front wheel's track.
    /// </summary>
    private static float TurningCircle(PhysicsSpace space, VehicleDynamics bus)
    {
        var s = bus.Settings;
        var outerFront = new Vector3(-s.TrackHalfWidth, 0f, s.FrontAxleZ);
        bus.Steer = 1;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int step = 0; step < 50 * 90; step++)
        {
            bus.Throttle = bus.SpeedKmh < 5f ? 0.4f : 0f;
            space.Step(Dt);
            if (step < 50 * 15) continue;
            var p = bus.Position + Vector3.Transform(outerFront, bus.Rotation);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        return ((maxX - minX) + (maxZ - minZ)) / 2f;
    }

    private static float Seconds(PhysicsSpace space, Func<bool> done, float limit = 60f)
    {
        int max = (int)(limit / Dt);
        for (int i = 1; i <= max; i++)
        {
            space.Step(Dt);
            if (done()) return i * Dt;
        }
        return float.PositiveInfinity;
    }

    private static void Run(PhysicsSpace space, int steps)
    {
        for (int i = 0; i < steps; i++) space.Step(Dt);
    }
}
