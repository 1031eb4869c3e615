/*
 * Runs passengers and the walker spawner in small scenes assembled from JSON fragments by the
 * PassengerScene helpers. Passengers find their places through tagged points, "busZones" in the
 * bus and "finishlevel1" at the exits, so these must be in the scene before it is loaded. Orders
 * reach a passenger as method calls, while the spawner is driven by the "aiL1" flag in the store,
 * which it resets once it has acted. The frame counts stand for time at 60 frames a second.
 */
using System.Numerics;
using Engine.Animation;
using Game.City;
using Game.Tests.Support;
using static Game.Tests.City.PassengerScene;

namespace Game.Tests.City;

public sealed class BoardingTests
{
    /// <summary>
    /// The spots lie 20 units or more from the origin where riders stand, and the exits lie on the
    /// other side at x = -10, so it is plain which way a passenger went.
    /// </summary>
    private static IEnumerable<string> BusSpots(int count = 5)
    {
        for (int k = 0; k < count; k++) yield return Point($"Spot{k}", "busZones", new Vector3(20 + k, 1, 0));
        for (int k = 0; k < 6; k++) yield return Point($"Exit{k}", "finishlevel1", new Vector3(-10, 0, k));
    }

    [Fact]
    public void Passenger_rides_four_seconds_after_it_is_sent_even_while_still_on_its_way()
    {
        using var g = new GameWorld();
        g.WithScene("Stop", Scene(BusSpots().Append(Passenger("Rider", Vector3.Zero, speed: 1f)))).Load("Stop");
        g.Frames(1);
        var rider = g.Obj("Rider").GetComponent<busPassagers>()!;
        // Set to 1 first, so that the zero checked below can only come from sending the passenger.
        g.Store.setInt("CHECK", 1);

        rider.location();
        rider.setPosition();
        Assert.Equal(0, g.Store.getInt("CHECK"));
        Assert.Equal("walk", g.Obj("Rider").GetComponent<Animator>()!.CurrentState);

        // 230 frames are about 3.8 s. At speed 1 the rider has covered under 4 of at least 20
        // units, so it is still far from its spot.
        g.Frames(230);
        Assert.False(rider.test);
        Assert.NotEqual(rider.s!.Position, g.Obj("Rider").Position);

        // This passes the 4 s mark, at about 4.2 s, and the rider is put on its spot without
        // having walked the rest.
        g.Frames(20);
        Assert.True(rider.test);
        Assert.Equal(rider.s.Position, g.Obj("Rider").Position);

        // The bus drives off with its spot; the rider goes along.
        rider.s.Position += new Vector3(0, 0, 50);
        g.Frames(1);
        Assert.Equal(rider.s.Position, g.Obj("Rider").Position);
    }

    [Fact]
    public void Released_passenger_walks_to_its_exit_point_and_stands_idle_there()
    {
        using var g = new GameWorld();
        g.WithScene("Stop", Scene(BusSpots().Append(Passenger("Rider", new Vector3(-8, 0, 0), speed: 5f)))).Load("Stop");
        g.Frames(1);
        var rider = g.Obj("Rider").GetComponent<busPassagers>()!;

        rider.finishL1();
        // The farthest exit is about 5.4 units away, a little over a second at speed 5, so five
        // seconds leave ample time to arrive and stop.
        g.Frames(300);

        Assert.True(Vector3.Distance(rider.t!.Position, g.Obj("Rider").Position) < 1e-3f);
        Assert.Equal("idle1", g.Obj("Rider").GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Two_acceptances_spawn_four_first_batch_walkers_but_only_one_second_batch()
    {
        var objects = BusSpots().ToList();
        // The spawn points are set apart from each other, so the position of a walker tells which
        // point it came from.
        for (int k = 0; k < 5; k++) objects.Add(Point($"Spawn{k}", "points", new Vector3(40, 0, k * 2)));
        objects.Add("""{ "name": "Spawner", "components": [ { "type": "aiManager", "fields": { "AI": [ {"template": "Walker"} ] } } ] }""");
        objects.Add(Passenger("Rider", Vector3.Zero));
        using var g = new GameWorld();
        g.WithScene("Stop", Scene(objects, ["""{ "name": "Walker", "tag": "People" }"""])).Load("Stop");
        g.Frames(1);
        int People() => g.World.FindGameObjectsWithTag("People").Length;

        g.Store.setInt("aiL1", 1);
        g.Frames(1);
        // The spawner takes the flag back to 0, so setting it again counts as a second acceptance.
        Assert.Equal(0, g.Store.getInt("aiL1"));
        g.Store.setInt("aiL1", 1);
        g.Frames(1);
        // Each acceptance brings two walkers at once, 2 x 2 = 4.
        Assert.Equal(4, People());
        Assert.Equal(new Vector3(40, 0, 0), g.World.FindGameObjectsWithTag("People")[0].Position);

        g.Obj("Rider").GetComponent<busPassagers>()!.setPosition();
        g.Frames(250);
        // About 4.2 s after the rider was sent, one second batch of three has joined, 4 + 3 = 7,
        // although there were two acceptances.
        Assert.Equal(7, People());

        g.Store.setInt("aiL1", 1);
        g.Frames(60);
        // A third acceptance adds its two walkers, 7 + 2 = 9, and no further batch of three comes.
        Assert.Equal(9, People());
    }

    [Fact]
    public void Spawner_in_a_scene_without_passengers_or_templates_stays_quiet()
    {
        const string scene = """{ "objects": [ { "name": "Spawner", "components": [ { "type": "aiManager" } ] } ] }""";
        using var g = new GameWorld();
        g.WithScene("Empty", scene).Load("Empty");
        // The flag must be taken back even when there is nothing to spawn, or the request would
        // stay pending.
        g.Store.setInt("aiL1", 1);
        g.Frames(2);
        Assert.Equal(0, g.Store.getInt("aiL1"));
    }

    [Fact]
    public void Passenger_start_clears_the_completion_and_level_one_stage_flags()
    {
        using var g = new GameWorld();
        // The flags are raised before the scene loads, because it is the passenger's start that
        // clears them.
        foreach (var key in new[] { "finished1", "finish", "statia2lvl1", "lvl1Final" }) g.Store.setInt(key, 1);
        g.WithScene("Stop", Scene(BusSpots(count: 2).Append(Passenger("Rider", Vector3.Zero)))).Load("Stop");
        g.Frames(1);

        foreach (var key in new[] { "finished1", "finish", "statia2lvl1", "lvl1Final" }) Assert.Equal(0, g.Store.getInt(key));
        // With only two spots in the bus the passenger still gets one of them.
        Assert.NotNull(g.Obj("Rider").GetComponent<busPassagers>()!.s);
    }
}
