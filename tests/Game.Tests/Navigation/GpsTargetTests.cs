/*
 * Checks how integer keys in the store choose the GPS target from the agent's list of points. A
 * test writes keys, runs a frame in which the agent reads them, and compares TargetEntry, the
 * index of the chosen entry or -1 for no target. Most requests are set back to 0 once read,
 * whereas a route key at 1 stays set and claims the target again in each frame. When several keys
 * are set together, the order in which the agent examines them decides, not the order in which
 * they were written.
 */
using Engine;
using Game.Navigation;

namespace Game.Tests.Navigation;

public sealed class GpsTargetTests
{
    /// <summary>
    /// The first 24 rows follow a pattern of three entries per level: for level n they are 3n - 2,
    /// 3n - 1 and 3n, so level 4 has 10, 11 and 12. Route key k at value 2 gives 26 + 2k, so
    /// dlcRouta3 gives 32.
    /// </summary>
    [Theory]
    [InlineData("level1GPS", 1, 1)]
    [InlineData("statia2lvl1", 1, 2)]
    [InlineData("lvl1Final", 1, 3)]
    [InlineData("level1GPS", 2, 4)]
    [InlineData("statia1L2", 1, 5)]
    [InlineData("statia2L2", 1, 6)]
    [InlineData("level1GPS", 3, 7)]
    [InlineData("statia1L3", 1, 8)]
    [InlineData("statia2L3", 1, 9)]
    [InlineData("level1GPS", 4, 10)]
    [InlineData("statia1L4", 1, 11)]
    [InlineData("statia2L4", 1, 12)]
    [InlineData("level1GPS", 5, 13)]
    [InlineData("statia1L5", 1, 14)]
    [InlineData("statia2L5", 1, 15)]
    [InlineData("level1GPS", 6, 16)]
    [InlineData("statia1L6", 1, 17)]
    [InlineData("statia2L6", 1, 18)]
    [InlineData("level1GPS", 7, 19)]
    [InlineData("statia1L7", 1, 20)]
    [InlineData("statia2L7", 1, 21)]
    [InlineData("level1GPS", 8, 22)]
    [InlineData("statia1L8", 1, 23)]
    [InlineData("statia2L8", 1, 24)]
    [InlineData("goToJob", 1, 25)]
    [InlineData("goToJob", 2, 26)]
    [InlineData("dlcRouta1", 2, 28)]
    [InlineData("dlcRouta2", 2, 30)]
    [InlineData("dlcRouta3", 2, 32)]
    [InlineData("dlcRouta4", 2, 34)]
    [InlineData("dlcRouta5", 2, 36)]
    [InlineData("dlcRouta6", 2, 38)]
    public void A_one_shot_request_targets_its_entry_and_is_consumed(string key, int value, int entry)
    {
        using var gps = new GpsFixture();
        // Lets the agent start before the key is written, so the request is handled by the running
        // agent and not as part of its start.
        gps.Frames(1);
        gps.Store.setInt(key, value);
        gps.Frames(1);
        Assert.Equal(entry, gps.TargetEntry);
        Assert.Equal(0, gps.Store.getInt(key));
        // The key is 0 by now, so the target must last without a request behind it.
        gps.Frames(3);
        Assert.Equal(entry, gps.TargetEntry);
    }

    /// <summary>
    /// Route key k at value 1 gives 25 + 2k, the entry just before the one it gives at value 2:
    /// dlcRouta3 gives 31 here and 32 there.
    /// </summary>
    [Theory]
    [InlineData("dlcRouta1", 27)]
    [InlineData("dlcRouta2", 29)]
    [InlineData("dlcRouta3", 31)]
    [InlineData("dlcRouta4", 33)]
    [InlineData("dlcRouta5", 35)]
    [InlineData("dlcRouta6", 37)]
    public void A_route_key_at_1_targets_its_start_and_stays_set(string key, int entry)
    {
        using var gps = new GpsFixture();
        gps.Store.setInt(key, 1);
        gps.Frames(1);
        Assert.Equal(entry, gps.TargetEntry);
        Assert.Equal(1, gps.Store.getInt(key));
        // Still held: it wins over an earlier target again on every frame.
        gps.Agent.Target = null;
        gps.Frames(1);
        Assert.Equal(entry, gps.TargetEntry);
    }

    // Keys written together before one frame; -1 = no target.
    [Theory]
    [InlineData("dlcRouta2=1 level1GPS=3", 7, "level1GPS=0 dlcRouta2=1", 29)]
    [InlineData("idele=1 statia1L4=1", 11, "idele=0 statia1L4=0", 11)]
    [InlineData("dlcRouta4=2", 34, "dlcRouta4=0", 34)]
    [InlineData("level1GPS=9", -1, "level1GPS=9", -1)]
    [InlineData("dlcRouta3=5 goToJob=3", -1, "dlcRouta3=5 goToJob=3", -1)]
    [InlineData("level1GPS=3 statia1L2=1", 7, "level1GPS=0 statia1L2=0", 7)]
    [InlineData("statia1L3=1 level1GPS=2", 8, "level1GPS=0 statia1L3=0", 8)]
    [InlineData("statia2L8=1 goToJob=2", 26, "statia2L8=0 goToJob=0", 26)]
    [InlineData("dlcRouta1=1 idele=1", -1, "dlcRouta1=1 idele=0", 27)]
    [InlineData("dlcRouta6=2 dlcRouta1=1", 38, "dlcRouta6=0 dlcRouta1=1", 27)]
    public void Requests_of_one_frame_resolve_in_order_and_the_last_match_wins(string keys, int entry, string keysAfter, int nextFrameEntry)
    {
        using var gps = new GpsFixture();
        gps.Frames(1);
        // The rows show the order: route keys at 1 first, then idele, then the one-shot requests
        // by rising entry. With dlcRouta1=1 and idele=1 the route sets 27 and idele clears it,
        // giving -1. With statia1L3=1 and level1GPS=2 entry 8 beats entry 4, although its key is
        // written first. Values that match no request, such as level1GPS=9, are left in the store.
        foreach (var (k, v) in Pairs(keys)) gps.Store.setInt(k, v);
        gps.Frames(1);
        Assert.Equal(entry, gps.TargetEntry);
        foreach (var (k, v) in Pairs(keysAfter)) Assert.Equal(v, gps.Store.getInt(k));
        // A second frame separates used-up requests from held ones: after dlcRouta2=1 and
        // level1GPS=3 the target goes from 7 back to 29, because only the route key is still set.
        gps.Frames(1);
        Assert.Equal(nextFrameEntry, gps.TargetEntry);
    }

    [Fact]
    public void Idele_clears_the_target()
    {
        using var gps = new GpsFixture();
        gps.Store.setInt("level1GPS", 4);
        gps.Frames(1);
        Assert.Equal(10, gps.TargetEntry);
        gps.Store.setInt("idele", 1);
        gps.Frames(1);
        Assert.Equal(-1, gps.TargetEntry);
        Assert.Equal(0, gps.Store.getInt("idele"));
    }

    [Fact]
    public void Statie1_is_examined_only_when_the_agent_starts()
    {
        using var gps = new GpsFixture();
        // Written before any frame has run, so the key is already there when the agent starts.
        gps.Store.setInt("statie1", 1);
        gps.Frames(1);
        Assert.Equal(0, gps.TargetEntry);
        Assert.Equal(0, gps.Store.getInt("statie1"));

        // With the target cleared, a second reading of the key would show up as entry 0; instead
        // the target stays empty and the key stays 1.
        gps.Agent.Target = null;
        gps.Store.setInt("statie1", 1);
        gps.Frames(3);
        Assert.Equal(-1, gps.TargetEntry);
        Assert.Equal(1, gps.Store.getInt("statie1"));
    }

    [Theory]
    [InlineData(39, true)]
    [InlineData(12, false)]
    public void An_empty_or_missing_entry_clears_the_target(int listLength, bool leaveEntryEmpty)
    {
        using var gps = new GpsFixture();
        var list = gps.Points.Take(listLength).ToArray<GameObject?>();
        // Both rows make entry 19 unusable, once as an empty slot in a full list and once because
        // a list of 12 ends at index 11. Entry 1 exists in both, so there is a real target to
        // clear.
        if (leaveEntryEmpty) list[19] = null;
        gps.Agent.transforms = list;
        gps.Store.setInt("level1GPS", 1);
        gps.Frames(1);
        Assert.Equal(1, gps.TargetEntry);

        gps.Store.setInt("level1GPS", 7);
        gps.Frames(1);
        Assert.Equal(-1, gps.TargetEntry);
        // The request is used up even though its entry gives no target, so it does not return in
        // the next frame.
        Assert.Equal(0, gps.Store.getInt("level1GPS"));
        Assert.Empty(gps.World.ComponentErrors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_job_request_makes_the_manager_find_the_player_at_once(int value)
    {
        using var gps = new GpsFixture();
        var manager = gps.World.CreateObject("Gps").AddComponent<GPSManager>();
        // The manager runs a frame before the bus exists, so the match below can only come from a
        // lookup made in the frame of the job request.
        gps.Frames(1);
        var bus = gps.World.CreateObject("Bus");
        bus.Tag = "Player";
        Assert.Null(manager.player);

        gps.Store.setInt("goToJob", value);
        gps.Frames(1);
        Assert.Same(bus, manager.player);
    }

    /// <summary>
    /// Turns "a=1 b=2" into (a, 1) and (b, 2) in the written order. Each part needs an equals sign
    /// and a whole number, otherwise the test fails with an exception.
    /// </summary>
    private static IEnumerable<(string, int)> Pairs(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Select(p => (p[0], int.Parse(p[1])));
}
