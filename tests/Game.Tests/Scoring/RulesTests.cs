using System.Numerics;
using Game.Scoring;
using Game.Tests.Support;
using Game.Traffic;

namespace Game.Tests.Scoring;

/// <summary>The rules of the road as pure checks: stop lines, speeding, what the passengers feel.</summary>
public class RulesTests
{
    // Distances past the line before and after a step (negative: short of it), the speed along the road, the signal.
    [Theory]
    [InlineData("over on green", -0.4f, 0.3f, 30f, Signal.Green, false)]
    [InlineData("over on amber, too close to stop", -0.4f, 0.3f, 30f, Signal.Amber, false)]
    [InlineData("over on red", -0.4f, 0.3f, 30f, Signal.Red, true)]
    [InlineData("front just reaching the line on red", -0.1f, 0f, 5f, Signal.Red, true)]
    [InlineData("stopped before the line", -1.2f, -0.8f, 2f, Signal.Red, false)]
    [InlineData("reversing back over it", 0.4f, -0.3f, -4f, Signal.Red, false)]
    [InlineData("half over the line when it turned red, driving on", 5f, 5.6f, 20f, Signal.Red, false)]
    public void A_red_light_is_run_only_by_driving_forwards_over_the_line_on_red(string _, float before, float after, float speed, Signal signal, bool ran) =>
        Assert.Equal(ran, StopLineRule.RanRed(before, after, speed, signal));

    // Speed over the limit (km/h) held for a time: one violation when more than 5 over for more than 2 s.
    [Theory]
    [InlineData(5f, 2f, 0)]
    [InlineData(5f, 10f, 0)]
    [InlineData(6f, 1.9f, 0)]
    [InlineData(6f, 2.1f, 1)]
    [InlineData(20f, 12f, 1)]
    public void Speeding_counts_once_when_more_than_five_over_for_more_than_two_seconds(float over, float seconds, int expected)
    {
        var w = ScoreWeights.Default;
        var watch = new Persisting(w.SpeedingSeconds);
        int limit = 50, told = 0;
        const float dt = 1 / 60f;
        for (float t = 0; t < seconds - dt / 2; t += dt)
            if (watch.Step(limit + over > limit + w.SpeedingOverKmh, dt)) told++;
        Assert.Equal(expected, told);
    }

    [Fact]
    public void Speeding_again_after_slowing_down_counts_again()
    {
        var watch = new Persisting(2f);
        int told = 0;
        foreach (bool over in Enumerable.Repeat(true, 150).Concat(Enumerable.Repeat(false, 10)).Concat(Enumerable.Repeat(true, 150)))
            if (watch.Step(over, 1 / 60f)) told++;
        Assert.Equal(2, told);
    }

    // A steady acceleration (m/s²) along or across the bus for a second, at 10 m/s heading north.
    [Theory]
    [InlineData("braking 1.9", 0f, -1.9f, false)]
    [InlineData("braking 2.2", 0f, -2.2f, true)]
    [InlineData("pulling away 2.2", 0f, 2.2f, true)]
    [InlineData("cornering 1.9", 1.9f, 0f, false)]
    [InlineData("cornering 2.2", -2.2f, 0f, true)]
    public void Passengers_complain_above_two_metres_per_second_squared_along_or_across_the_bus(string _, float across, float along, bool complains)
    {
        var meter = new ComfortMeter(ScoreWeights.Default);
        var velocity = new Vector3(0, 0, 10);
        bool complained = false;
        const float dt = 1 / 60f;
        for (int i = 0; i < 60; i++)
        {
            velocity += new Vector3(across, 0, along) * dt;
            complained |= meter.Step(velocity, Vector3.UnitZ, dt);
        }
        Assert.Equal(complains, complained);
    }

    [Fact]
    public void A_single_jolt_of_one_step_is_not_what_the_passengers_feel()
    {
        var meter = new ComfortMeter(ScoreWeights.Default);
        bool complained = false;
        for (int i = 0; i < 120; i++)
            // A 5 m/s² spike over one 1/60 s step changes the speed by less than 0.1 m/s.
            complained |= meter.Step(new Vector3(0, 0, i == 60 ? 10.08f : 10f), Vector3.UnitZ, 1 / 60f);
        Assert.False(complained);
    }

    [Fact]
    public void A_long_hard_brake_is_one_complaint_then_another_only_after_the_gap()
    {
        var meter = new ComfortMeter(ScoreWeights.Default);
        int complaints = 0;
        var v = new Vector3(0, 0, 20);
        for (int i = 0; i < 4 * 60; i++)
        {
            v.Z -= 4f / 60;
            if (meter.Step(v, Vector3.UnitZ, 1 / 60f)) complaints++;
        }
        // 4 s of braking: at 0.5 s and again 3 s later.
        Assert.Equal(2, complaints);
    }

    [Fact]
    public void The_map_tells_the_lane_the_wrong_side_and_the_pavement_apart()
    {
        using var g = new GameWorld();
        var rules = g.World.CreateObject("Rules").AddComponent<RoadRules>();
        // One road north-south along x = 0 and one east-west along z = 100, 7 m each side of the centre line, 3 m pavements.
        rules.RoadFrom = [new(0, 0, 0), new(-100, 0, 100)];
        rules.RoadTo = [new(0, 0, 200), new(100, 0, 100)];
        var north = Vector3.UnitZ;
        Assert.Equal(RoadPlace.Lane, rules.PlaceOf(new Vector3(3.5f, 0, 50), north));
        Assert.Equal(RoadPlace.WrongSide, rules.PlaceOf(new Vector3(-3.5f, 0, 50), north));
        Assert.Equal(RoadPlace.Lane, rules.PlaceOf(new Vector3(-3.5f, 0, 50), -north));
        Assert.Equal(RoadPlace.Pavement, rules.PlaceOf(new Vector3(8.5f, 0, 50), north));
        Assert.Equal(RoadPlace.Lane, rules.PlaceOf(new Vector3(30f, 0, 50), north));   // far off any road: a yard, not a pavement
        Assert.Equal(RoadPlace.Lane, rules.PlaceOf(new Vector3(-3f, 0, 100), north));   // in the crossing any side is fair
        Assert.Equal(RoadPlace.Lane, rules.PlaceOf(new Vector3(-3.5f, 0, 50), Vector3.UnitX));   // across the road, turning
    }

    [Fact]
    public void The_limit_is_the_lowest_of_the_zones_the_bus_is_in()
    {
        using var g = new GameWorld();
        var rules = g.World.CreateObject("Rules").AddComponent<RoadRules>();
        rules.DefaultKmh = 50;
        rules.ZoneMin = [new(0, 0, 0), new(10, 0, 10)];
        rules.ZoneMax = [new(100, 0, 100), new(20, 0, 20)];
        rules.ZoneKmh = [30, 20];
        Assert.Equal(50, rules.LimitAt(new Vector3(-1, 0, 50)));
        Assert.Equal(30, rules.LimitAt(new Vector3(50, 0, 50)));
        Assert.Equal(20, rules.LimitAt(new Vector3(15, 0, 15)));
    }
}
