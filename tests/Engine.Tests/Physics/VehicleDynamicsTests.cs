/*
 * Drives a VehicleDynamics on a flat static ground and checks its speed, gears, steering, fuel and
 * collisions. FlatGround builds the space and lets the bus settle; a test then sets the pedals and
 * wheel, which stay as set until changed, and advances time with Run or StepsUntil. The bus is
 * moved on by stepping the space alone, with no update call of its own. Step counts written as 50
 * * n mean n seconds at 50 steps a second.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class VehicleDynamicsTests
{
    private const float Dt = PhysicsSpace.DefaultStep;

    /// <summary>
    /// The ground's top is at y = 0 and the bus starts 0.05 m above it, facing +Z at zero yaw;
    /// positive yaw turns it towards +X. Settling first keeps the drop onto the springs out of what
    /// the tests measure.
    /// </summary>
    private static (PhysicsSpace space, VehicleDynamics bus) FlatGround(float yawDegrees = 0f)
    {
        var space = new PhysicsSpace();
        space.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var bus = new VehicleDynamics(space, new Vector3(0, 0.05f, 0), rot);
        Run(space, 50); // settle on the springs
        return (space, bus);
    }

    private static void Run(PhysicsSpace space, int steps)
    {
        for (int i = 0; i < steps; i++) space.Step(Dt);
    }

    /// <summary>
    /// Steps before it asks, so the smallest result is 1, even if the condition already held.
    /// Returns -1 when the limit runs out, which callers that check the count reject through the
    /// lower bound of their range.
    /// </summary>
    private static int StepsUntil(PhysicsSpace space, Func<bool> done, int maxSteps)
    {
        for (int i = 1; i <= maxSteps; i++)
        {
            space.Step(Dt);
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void Rests_on_its_four_wheels_without_drifting()
    {
        var (space, bus) = FlatGround();
        Run(space, 100);
        Assert.Equal(4, bus.GroundedWheels);
        Assert.True(bus.SpeedKmh < 0.2f, $"speed {bus.SpeedKmh}");
        Assert.InRange(bus.Position.Y, -0.1f, 0.1f);
        // The bus's own up direction against the world's: a dot product above 0.999 allows a tilt
        // of about 2.5 degrees.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, bus.Rotation), Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Full_throttle_passes_30_kmh_within_15_seconds_and_shifts_up()
    {
        var (space, bus) = FlatGround();
        bus.Throttle = 1;
        int steps = StepsUntil(space, () => bus.SpeedKmh > 30, 750);
        Assert.InRange(steps, 1, 750);
        Assert.True(bus.Gear >= 2, $"gear {bus.Gear}");
        Assert.True(bus.Position.Z > 5, $"z {bus.Position.Z}");
        Assert.InRange(MathF.Abs(bus.Position.X), 0, 0.5f);
    }

    [Fact]
    public void Top_speed_is_governed_near_90_kmh()
    {
        var (space, bus) = FlatGround();
        bus.Throttle = 1;
        Run(space, 50 * 90);
        Assert.InRange(bus.SpeedKmh, 80f, 91f);
        // Forward gears count from 1, so the number of ratios is also the top gear.
        Assert.Equal(bus.Settings.GearRatios.Length, bus.Gear);
        Assert.InRange(bus.Rpm, bus.Settings.IdleRpm, bus.Settings.MaxRpm);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void Brakes_stop_the_bus(float brake, bool handbrake)
    {
        var (space, bus) = FlatGround();
        bus.Throttle = 1;
        StepsUntil(space, () => bus.SpeedKmh > 40, 2000);
        bus.Throttle = 0;
        bus.Brake = brake;
        bus.Handbrake = handbrake;
        int steps = StepsUntil(space, () => bus.SpeedKmh < 1, 50 * 20);
        Assert.InRange(steps, 1, 50 * 20);
        // The run stops as soon as the speed drops below 1 km/h, so the bus must not have been
        // thrown backwards by the brakes.
        Assert.True(bus.ForwardSpeedKmh > -1f);
    }

    [Fact]
    public void Stops_at_a_wall_instead_of_passing_through()
    {
        var (space, bus) = FlatGround();
        // Wall across the road 40 m ahead, front face at z = 40.
        space.AddStaticBox(new Vector3(0, 2, 40.5f), new Vector3(20, 4, 1));
        bus.Throttle = 1;
        Run(space, 50 * 20);
        // Position is taken as the middle of the chassis, so half its length gives the front. The
        // limit of 40.3 leaves 0.3 m for sinking into the wall's face at z = 40.
        float front = bus.Position.Z + bus.Settings.ChassisSize.Z / 2;
        Assert.True(front < 40.3f, $"bus front at {front}");
        Assert.True(bus.SpeedKmh < 5, $"speed {bus.SpeedKmh}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_bus_towards_the_steered_side(float steer)
    {
        var (space, bus) = FlatGround();
        bus.Throttle = 0.6f;
        Run(space, 150);
        float xBefore = bus.Position.X;
        bus.Steer = steer;
        Run(space, 150);
        // Positive yaw turns forward (+Z) towards +X, so a right turn swings the heading to +X.
        Assert.True(bus.Forward.X * steer > 0.3f, $"forward {bus.Forward}");
        // Multiplying by steer folds both cases into one check: a left turn that moves x by -2
        // gives -2 * -1 = 2.
        Assert.True((bus.Position.X - xBefore) * steer > 1f, $"x moved {bus.Position.X - xBefore}");
    }

    [Fact]
    public void Steering_lock_shrinks_with_speed()
    {
        var (space, bus) = FlatGround();
        bus.Steer = 1;
        Run(space, 50);
        // Read after a second with the wheel held over, since the angle may need time to reach the
        // lock. At speed the wheel is held for half a second.
        float standingLock = bus.SteerAngle;
        bus.Steer = 0;
        bus.Throttle = 1;
        StepsUntil(space, () => bus.SpeedKmh > 60, 50 * 60);
        bus.Steer = 1;
        Run(space, 25);
        Assert.Equal(bus.Settings.MaxSteerAngle, standingLock, 3);
        Assert.True(bus.SteerAngle < standingLock * 0.6f, $"lock at speed {bus.SteerAngle}");
    }

    [Fact]
    public void Holding_the_brake_while_standing_engages_reverse_and_backs_up()
    {
        var (space, bus) = FlatGround();
        bus.Brake = 1;
        // Once reverse is engaged the brake pedal drives the bus backwards, so the same input
        // first holds it and then moves it.
        Run(space, 50 * 6);
        Assert.Equal(-1, bus.Gear);
        Assert.True(bus.ForwardSpeedKmh < -4, $"speed {bus.ForwardSpeedKmh}");
        Assert.True(bus.Position.Z < -3, $"z {bus.Position.Z}");
        Assert.True(bus.SpeedKmh <= bus.Settings.ReverseTopSpeedKmh + 1);

        // Throttle in reverse brakes, then once standing selects first gear again.
        bus.Brake = 0;
        bus.Throttle = 1;
        Run(space, 50 * 6);
        Assert.True(bus.Gear >= 1, $"gear {bus.Gear}");
        Assert.True(bus.ForwardSpeedKmh > 3, $"speed {bus.ForwardSpeedKmh}");
    }

    [Fact]
    public void Braking_to_a_stop_and_holding_the_pedal_engages_reverse_within_three_tenths_of_a_second()
    {
        var (space, bus) = FlatGround();
        bus.Throttle = 1;
        StepsUntil(space, () => bus.SpeedKmh > 30, 2000);
        bus.Throttle = 0;
        bus.Brake = 1;
        StepsUntil(space, () => bus.SpeedKmh < bus.Settings.StandingSpeedKmh, 50 * 10);
        // Counting starts only when the bus is at standing speed, so braking time is left out. At
        // 0.02 s a step, 0.3 s is 15 steps; a timeout gives -0.02 and fails the lower bound.
        int steps = StepsUntil(space, () => bus.Gear < 0, 50 * 2);
        Assert.InRange(steps * PhysicsSpace.DefaultStep, 0f, 0.3f + 1e-3f);
        Run(space, 50 * 3);
        Assert.True(bus.ForwardSpeedKmh < -2f, $"speed {bus.ForwardSpeedKmh}");
    }

    [Fact]
    public void The_handbrake_holds_the_bus_against_the_throttle()
    {
        var (space, bus) = FlatGround();
        bus.Handbrake = true;
        bus.Throttle = 1;
        Run(space, 50 * 5);
        Assert.True(bus.SpeedKmh < 0.5f, $"speed {bus.SpeedKmh}");
        Assert.InRange(bus.Position.Z, -0.1f, 0.1f);
    }

    [Fact]
    public void Glances_off_a_wall_it_drives_into_at_an_angle_and_counts_one_impact()
    {
        // Wall along z at x = 6; the bus heads 20 degrees towards it.
        var (space, bus) = FlatGround(20f);
        space.AddStaticBox(new Vector3(6.5f, 2, 100), new Vector3(1, 4, 300));
        bus.Throttle = 0.5f;
        Run(space, 50 * 12);
        // The bus may scrape along the wall for many steps, yet that has to count as one impact.
        Assert.Equal(1, bus.ImpactCount);
        Assert.True(bus.LastImpactKmh > 2f, $"impact {bus.LastImpactKmh}");
        Assert.True(bus.Position.Z > 40, $"z {bus.Position.Z}");
        Assert.True(bus.SpeedKmh > 5, $"speed {bus.SpeedKmh}");
        Assert.True(bus.Position.X < 6f, $"x {bus.Position.X}");
    }

    [Fact]
    public void Empty_tank_gives_no_drive()
    {
        var (space, bus) = FlatGround();
        bus.Fuel = 0;
        bus.Throttle = 1;
        Run(space, 50 * 5);
        Assert.False(bus.EngineRunning);
        Assert.Equal(0f, bus.Rpm);
        Assert.True(bus.SpeedKmh < 0.5f, $"speed {bus.SpeedKmh}");
        Assert.Equal(0f, bus.Fuel);
    }

    [Fact]
    public void Running_dry_while_driving_cuts_the_engine()
    {
        var (space, bus) = FlatGround();
        bus.Throttle = 1;
        StepsUntil(space, () => bus.SpeedKmh > 30, 2000);
        bus.Fuel = 0.01f;
        Run(space, 50 * 2);
        Assert.Equal(0f, bus.Fuel);
        Assert.False(bus.EngineRunning);
        // Taken after the engine has cut out, so the later drop in speed belongs to coasting
        // alone.
        float coasting = bus.SpeedKmh;
        Run(space, 50 * 5);
        Assert.True(bus.SpeedKmh < coasting, $"{bus.SpeedKmh} vs {coasting}");
    }

    [Fact]
    public void Fuel_burns_faster_under_throttle_than_idling()
    {
        var (space, bus) = FlatGround();
        float start = bus.Fuel;
        Run(space, 50 * 10);
        float idleBurn = start - bus.Fuel;
        bus.Throttle = 1;
        float before = bus.Fuel;
        Run(space, 50 * 10);
        float driveBurn = before - bus.Fuel;
        Assert.True(idleBurn > 0);
        // Both burns cover ten seconds, so they compare directly as rates.
        Assert.True(driveBurn > idleBurn * 5, $"{driveBurn} vs {idleBurn}");
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(1000f, 250f)]
    [InlineData(float.NaN, 250f)]
    [InlineData(100f, 100f)]
    public void Fuel_stays_within_the_tank(float written, float expected)
    {
        // No step is run, so the limits must hold as soon as the value is written. NaN would slip
        // through a plain clamp, because comparisons with it are false; a full tank is expected
        // instead.
        var bus = new VehicleDynamics(new PhysicsSpace(), Vector3.Zero, Quaternion.Identity);
        bus.Fuel = written;
        Assert.Equal(expected, bus.Fuel);
    }

    [Fact]
    public void Same_inputs_give_the_same_run()
    {
        static Vector3 Drive()
        {
            var (space, bus) = FlatGround(30f);
            bus.Throttle = 0.8f;
            bus.Steer = 0.4f;
            Run(space, 400);
            return bus.Position;
        }
        // Each call builds a fresh space and bus, and the positions are compared without
        // tolerance, so any dependence on leftover state or varying order would show.
        Assert.Equal(Drive(), Drive());
    }

    [Theory]
    [InlineData(0.15f, true)]  // a kerb: the wheels ride up onto it
    [InlineData(1.2f, false)]  // a wall-high step: the chassis stops against it
    public void Rides_over_a_kerb_but_not_over_a_step(float height, bool passes)
    {
        var (space, bus) = FlatGround();
        space.AddStaticBox(new Vector3(0, height / 2, 280), new Vector3(20, height, 500)); // starts at z = 30
        bus.Throttle = 0.5f;
        Run(space, 50 * 25);
        // The edge is at z = 30, so passing means that the middle of the bus got at least 10 m
        // beyond it.
        Assert.Equal(passes, bus.Position.Z > 40);
        // The box stands on the ground, so its top is at y = height, and the bus must ride at that
        // level.
        if (passes) Assert.InRange(bus.Position.Y, height - 0.1f, height + 0.1f);
    }
}
