/*
 * Tests two behaviours of street figures: WaypointController, which walks a figure to the bus
 * door, seats it and keeps it on its seat, and audioAI, which plays a voice clip at intervals. The
 * Walkers helper builds a small scene of door, seat and facing points with one walker, and can
 * leave points out. Tests then set "sceneCity" to choose the walking window and "usideschise" to
 * open the doors, step frames, and read back position, animator state and store.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.City;
using Game.Tests.Support;
using static Game.Tests.City.PassengerScene;

namespace Game.Tests.City;

public sealed class WalkerTests
{
    /// <summary>
    /// The doors lie at X 0, 3 m apart along Z, so the X of `walkerAt` is also the walker's
    /// sideways offset from them. With `zones` 0 there is no door at all. The caller disposes the
    /// returned world.
    /// </summary>
    private static GameWorld Walkers(Vector3 walkerAt, int zones = 1, bool seat = true, bool respawn = true)
    {
        var objects = new List<string>();
        for (int k = 0; k < zones; k++) objects.Add(Point($"Door{k}", "zone", new Vector3(0, 0, k * 3)));
        if (seat) objects.Add(Point("Seat", "sit", new Vector3(2, 1, 2)));
        if (respawn) objects.Add(Point("Facing", "Respawn", Vector3.Zero));
        objects.Add(Walker("Walker", walkerAt));
        var g = new GameWorld();
        g.WithScene("Bus", Scene(objects)).Load("Bus");
        return g;
    }

    private static WaypointController Controller(GameWorld g) => g.Obj("Walker").GetComponent<WaypointController>()!;

    /// <summary>
    /// In city 1, offsets from -5.5 to 6 walk, while -6 and 6.5 do not. In city 0 the window
    /// reaches -8.5 but not -9, and even 80 on the other side walks.
    /// </summary>
    [Theory]
    [InlineData(1, 6f, true)]
    [InlineData(1, -6f, false)]
    [InlineData(1, 6.5f, false)]
    [InlineData(1, -5.5f, true)]
    [InlineData(0, -8.5f, true)]
    [InlineData(0, -9f, false)]
    [InlineData(0, 80f, true)]
    public void Walker_walks_only_inside_its_window_of_the_door(int sceneCity, float dx, bool walks)
    {
        using var g = Walkers(new Vector3(dx, 0, 4));
        g.Store.setInt("sceneCity", sceneCity);
        g.Store.setInt("usideschise", 1);
        var start = g.Obj("Walker").Position;

        g.Frames(1);

        Assert.Equal(walks, g.Obj("Walker").Position != start);
        Assert.Equal(walks ? "walk" : null, g.Obj("Walker").GetComponent<Animator>()!.CurrentState);
        Assert.Equal(dx, Controller(g).position3, 3);
    }

    [Fact]
    public void Walker_waits_while_the_doors_are_closed()
    {
        using var g = Walkers(new Vector3(1, 0, 4));
        // "usideschise" is left unset, which counts as closed. An offset of 1 lies inside the
        // window, so only the doors hold the walker.
        g.Store.setInt("sceneCity", 1);
        g.Frames(30);
        Assert.Equal(new Vector3(1, 0, 4), g.Obj("Walker").Position);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Walker_sits_once_it_has_arrived_as_many_frames_as_there_are_door_waypoints(int zones, int frames)
    {
        using var g = Walkers(new Vector3(0.1f, 0, 0), zones);
        g.Store.setInt("sceneCity", 1);
        g.Store.setInt("usideschise", 1);

        // At 0.1 m from the first door the walker counts as arrived from the start. With three
        // doors it is still standing after two frames and sits on the third; with one door this
        // steps no frames and checks the starting state.
        g.Frames(frames - 1);
        Assert.False(Controller(g).a);

        g.Frames(1);
        Assert.True(Controller(g).a);
        Assert.Equal(new Vector3(2, 1, 2), g.Obj("Walker").Position);
        Assert.Equal("Sitting", g.Obj("Walker").GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Seated_walker_follows_its_seat_when_the_bus_moves()
    {
        using var g = Walkers(new Vector3(0.1f, 0, 0));
        g.Store.setInt("sceneCity", 1);
        g.Store.setInt("usideschise", 1);
        g.Frames(1);
        // Closing the doors again shows that following the seat does not depend on them.
        g.Store.setInt("usideschise", 0);

        g.Obj("Seat").Position = new Vector3(30, 1, 2);
        g.Frames(1);
        Assert.Equal(new Vector3(30, 1, 2), g.Obj("Walker").Position);
    }

    [Fact]
    public void Sitting_down_moves_every_accepted_additional_route_on_to_its_second_stage()
    {
        using var g = Walkers(new Vector3(0.1f, 0, 0));
        g.Store.setInt("sceneCity", 1);
        g.Store.setInt("usideschise", 1);
        // Only a 1 moves on to 2; a 0 or a 2 stays as it is.
        int[] before = [1, 0, 1, 2, 0, 1];
        for (int n = 1; n <= 6; n++) g.Store.setInt($"dlcRouta{n}", before[n - 1]);

        g.Frames(1);

        int[] after = [2, 0, 2, 2, 0, 2];
        for (int n = 1; n <= 6; n++) Assert.Equal(after[n - 1], g.Store.getInt($"dlcRouta{n}"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Walker_without_a_seat_or_a_door_keeps_waiting(bool seat, bool door)
    {
        using var g = Walkers(new Vector3(0.1f, 0, 0), zones: door ? 1 : 0, seat: seat);
        g.Store.setInt("sceneCity", 1);
        g.Store.setInt("usideschise", 1);
        g.Store.setInt("dlcRouta1", 1);

        // One frame would be enough with both points present. The route key staying at 1 shows
        // that it moves on only when the walker really sits.
        g.Frames(5);

        Assert.False(Controller(g).a);
        Assert.Equal(1, g.Store.getInt("dlcRouta1"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Walker_voice_comes_between_100_and_349_seconds_then_every_100(int seed)
    {
        const string scene = """
            { "objects": [ { "name": "Walker", "tag": "People", "components": [
                { "type": "AudioSource" },
                { "type": "audioAI", "fields": { "audioSource": ["voice1", "voice2", "voice3"] } } ] } ] }
            """;
        using var g = new GameWorld(seed);
        g.WithScene("Street", scene).Load("Street");
        var source = g.Obj("Walker").GetComponent<Engine.Audio.AudioSource>()!;
        var voice = g.Obj("Walker").GetComponent<audioAI>()!;

        var times = new List<double>();
        const float dt = 0.25f;
        // Even the latest start leaves room for five plays before 800 s: 349, 449, 549, 649 and
        // 749.
        while (g.World.Time.TimeSinceStart < 800)
        {
            // Comparing the count around one step dates a play to the end of that step, so a
            // recorded time can be up to `dt` late.
            int before = source.PlayCount;
            g.World.Step(dt);
            if (source.PlayCount != before) times.Add(g.World.Time.TimeSinceStart);
        }

        Assert.InRange(voice.a, 100, 349);
        Assert.InRange(times[0] - voice.a, 0, dt + 1e-3);
        // The tolerance is a little over one 0.25 s step, because plays fall on step boundaries.
        for (int k = 1; k < times.Count; k++) Assert.Equal(100, times[k] - times[k - 1], 0.3);
        Assert.True(times.Count >= 4);
        Assert.Contains(source.LastPlayed, new[] { "voice1", "voice2", "voice3" });
        Assert.Equal(source.LastPlayed, source.Clip);
    }
}
