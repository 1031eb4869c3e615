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
        /// <summary>Seconds standing, brake held, before reverse engages.</summary>
        ReverseEngageDelay,
        /// <summary>Lowest km/h while climbing a 15 cm kerb met at 20 degrees at about 10 km/h, throttle held: it climbs, not stops.</summary>
        KerbClimbAtAnAngle,
        /// <summary>km/h 3 s after meeting a wall at 15 degrees at 20 km/h, throttle held: it slides along.</summary>
        GlancingWallSlide,
        /// <summary>km/h 3 s after a post catches the front corner (15 cm of it) at 15 km/h, throttle held: it slides off.</summary>
        PostOnTheCorner,
        /// <summary>km/h 1 s after driving head-on into a wall at 20 km/h and lifting off: it stops.</summary>
        HeadOnIntoAWall,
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
    [InlineData(Manoeuvre.ReverseEngageDelay, 0.05f, 0.3f)]
    [InlineData(Manoeuvre.KerbClimbAtAnAngle, 4f, 12f)]
    [InlineData(Manoeuvre.GlancingWallSlide, 8f, 40f)]
    [InlineData(Manoeuvre.PostOnTheCorner, 5f, 40f)]
    [InlineData(Manoeuvre.HeadOnIntoAWall, 0f, 3f)]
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
            case Manoeuvre.ReverseEngageDelay:
                bus.Brake = 1;
                return Seconds(space, () => bus.Gear < 0, 5f);
            case Manoeuvre.KerbClimbAtAnAngle:
            {
                space.AddStaticBox(new Vector3(30f, 0.075f, 0f), new Vector3(40f, 0.15f, 400f));
                bus.Teleport(new Vector3(0f, 0.05f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathF.PI / 180f));
                Run(space, 25);
                Seconds(space, () => { bus.Throttle = bus.SpeedKmh < 10f ? 0.5f : 0f; return bus.Position.X > 5f; }, 30f);
                float lowest = float.MaxValue;
                Seconds(space, () =>
                {
                    bus.Throttle = bus.SpeedKmh < 10f ? 0.5f : 0f;
                    lowest = MathF.Min(lowest, bus.SpeedKmh);
                    return bus.Position.X > 10f + 6f;
                }, 30f);
                return lowest;
            }
            case Manoeuvre.GlancingWallSlide:
            case Manoeuvre.PostOnTheCorner:
            {
                bool post = row == Manoeuvre.PostOnTheCorner;
                float kmh = post ? 15f : 20f;
                if (post) space.AddStaticBox(new Vector3(1.25f, 1.5f, 30f), new Vector3(0.3f, 3f, 0.3f));
                else space.AddStaticBox(new Vector3(8f, 1.5f, 0f), new Vector3(1f, 3f, 400f));
                bus.Teleport(new Vector3(0f, 0.05f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, post ? 0f : 15f * MathF.PI / 180f));
                Run(space, 25);
                bool touched = false;
                Seconds(space, () =>
                {
                    bus.Throttle = bus.SpeedKmh < kmh ? 0.6f : 0f;
                    touched |= bus.ImpactCount > 0;
                    return touched;
                }, 30f);
                Seconds(space, () => { bus.Throttle = bus.SpeedKmh < kmh ? 0.6f : 0f; return false; }, 3f);
                return bus.SpeedKmh;
            }
            case Manoeuvre.HeadOnIntoAWall:
                space.AddStaticBox(new Vector3(0f, 1.5f, 40f), new Vector3(20f, 3f, 1f));
                ReachSpeed(space, bus, 20f);
                bus.Throttle = 1;
                Seconds(space, () => bus.ImpactCount > 0, 30f);
                bus.Throttle = 0;
                Run(space, 50);
                return bus.SpeedKmh;
        }
        throw new ArgumentOutOfRangeException(nameof(row));
    }

    [Fact]
    public void A_kerb_is_felt_as_a_bump_and_a_smooth_road_is_not()
    {
        var space = new PhysicsSpace();
        space.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(4000, 1, 4000));
        var bus = new VehicleDynamics(space, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        Run(space, 50);
        Seconds(space, () => { bus.Throttle = bus.SpeedKmh < 25f ? 0.6f : 0f; return false; }, 10f);
        Assert.Equal(0, bus.BumpCount);

        space.AddStaticBox(new Vector3(0f, 0.075f, bus.Position.Z + 20f), new Vector3(40f, 0.15f, 10f));
        Seconds(space, () => { bus.Throttle = bus.SpeedKmh < 10f ? 0.5f : 0f; return false; }, 6f);
        Assert.InRange(bus.BumpCount, 1, 8);
        Assert.True(bus.LastBumpSpeed > bus.Settings.BumpCompressionSpeed);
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
