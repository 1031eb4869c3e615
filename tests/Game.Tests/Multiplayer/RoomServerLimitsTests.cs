/*
 * Exercises the room server's limits over loopback with bare wire clients instead of game worlds.
 * A client sends requests through Raw, blocks in Wait until a matching event arrives, and keeps
 * what it received in Seen, which the tests count or search afterwards; refusals on the server
 * side are read from its Stats counters. Limits that depend on time are checked against a measured
 * duration, so a slow machine widens the bound instead of failing the test. The actor number test
 * calls Room.LowestFree directly and needs no server.
 */
using System.Diagnostics;
using System.Numerics;
using Rooms;

namespace Game.Tests.Multiplayer;

/// <summary>What keeps a long-running server whole: bounded lobbies, actor numbers, properties and pending connections.</summary>
public class RoomServerLimitsTests
{
    [Fact]
    public void Rooms_made_in_a_burst_reach_the_lobby_in_a_few_updates_and_the_list_stays_whole()
    {
        using var server = new LoopbackServer();
        using var watcher = server.Client();
        watcher.Raw.JoinLobby();
        watcher.Wait<JoinedLobbyEvent>();
        // One client per room, because a single connection may make only a few rooms at once
        // before it is refused.
        var makers = Enumerable.Range(0, 20).Select(_ => server.Client()).ToList();
        // Started before the first request, so the measured time covers the whole burst.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < makers.Count; i++) makers[i].Raw.CreateRoom($"room {i}");
        foreach (var m in makers) m.Wait<JoinedRoomEvent>();

        var last = watcher.Wait<RoomListEvent>(l => l.Rooms.Count(r => !r.Removed) == 20);
        // The permitted number grows with the time taken: a burst of 1000 ms allows 1000 / 250 + 2
        // = 6 lists, far below one per room.
        int updates = watcher.Seen.Count(e => e is RoomListEvent);
        // Changes are sent together a few times a second, not one list per change.
        Assert.True(updates <= clock.Elapsed.TotalMilliseconds / 250 + 2, $"{updates} updates in {clock.ElapsedMilliseconds} ms");
        Assert.All(last.Rooms, r => Assert.Equal(1, r.PlayerCount));

        // One room changes: the lobby is still handed every room, and the gone one flagged.
        makers[3].Raw.LeaveRoom(true);
        makers[3].Wait<LeftRoomEvent>();
        var after = watcher.Wait<RoomListEvent>(l => l.Rooms.Any(r => r.Removed));
        // Maker 3 was alone in its room, so its leaving ends the room: 20 - 1 = 19 remain, and the
        // ended one is listed with 0 players.
        Assert.Equal(19, after.Rooms.Count(r => !r.Removed));
        Assert.Equal(new RoomListEntry("room 3", 0, true), Assert.Single(after.Rooms, r => r.Removed));
        foreach (var m in makers) m.Dispose();
    }

    [Fact]
    public void A_connection_that_makes_rooms_faster_than_one_a_second_is_refused_and_counted()
    {
        using var server = new LoopbackServer();
        using var c = server.Client();
        // Sent back to back: the allowance (four at once) only fills again by one a second of the time they take.
        var sending = Stopwatch.StartNew();
        for (int i = 0; i < 10; i++)
        {
            c.Raw.CreateRoom($"r{i}");
            c.Raw.LeaveRoom(true);
        }
        // Each create request is answered by either a join or a failure, so ten answers account
        // for all ten requests.
        var answers = Enumerable.Range(0, 10).Select(_ => c.Wait<NetEvent>(e => e is JoinedRoomEvent or CreateRoomFailedEvent)).ToList();
        // Read after the last answer, so it covers all the time in which the allowance could
        // refill.
        double seconds = sending.Elapsed.TotalSeconds;

        int made = answers.Count(a => a is JoinedRoomEvent);
        // With 0.3 s elapsed the upper bound is 4 + 1 = 5 rooms, with 2.4 s it is 4 + 3 = 7; the
        // first four must succeed at any speed.
        Assert.InRange(made, 4, 4 + (int)Math.Ceiling(seconds));
        Assert.All(answers.OfType<CreateRoomFailedEvent>(), f => Assert.Equal(Protocol.TooManyRooms, f.Code));
        Assert.True(server.Host.Stats.Dropped(ServerStats.RoomsLimited) >= 10 - made);
    }

    [Fact]
    public void Actor_numbers_come_back_so_joining_and_leaving_for_days_never_runs_out()
    {
        // The predicate says which numbers are taken. With none taken the result is 1, which
        // stands for the master and stays held throughout.
        var held = new HashSet<int> { Room.LowestFree(_ => false) };
        for (int i = 0; i < 100_000; i++)
        {
            int guest = Room.LowestFree(held.Contains);
            Assert.Equal(2, guest);
            held.Add(guest);
            held.Remove(guest);
        }
        // With 1, 2, 3 and 5 held, the gap at 4 is filled before anything above 5 is used.
        held.UnionWith([2, 3, 5]);
        Assert.Equal(4, Room.LowestFree(held.Contains));
        // The view ids of the highest actor a full room can have still fit.
        Assert.True((long)Room.LowestFree(a => a <= 16) * Protocol.ViewIdsPerActor + Protocol.MaxObjectsPerPlayer < int.MaxValue);
    }

    [Fact]
    public void After_many_joins_and_leaves_a_newcomer_still_gets_a_small_actor_number_and_spawns_its_bus()
    {
        // The message allowance is raised because the guest sends 400 messages in the loop, and
        // this test is about numbers, not message rate.
        using var server = new LoopbackServer(messagesPerSecond: 100_000);
        using var master = server.Client();
        master.Raw.CreateRoom("r");
        master.Wait<JoinedRoomEvent>();
        using var guest = server.Client();
        for (int i = 0; i < 200; i++)
        {
            guest.Raw.JoinRoom("r");
            guest.Wait<JoinedRoomEvent>();
            guest.Raw.LeaveRoom(true);
            // Waiting for the leave to be confirmed ensures the number is free again before the
            // next join.
            guest.Wait<LeftRoomEvent>();
        }
        guest.Raw.JoinRoom("r");
        int actor = guest.Wait<JoinedRoomEvent>().LocalActor;
        Assert.Equal(2, actor);
        // View ids are cut into blocks by actor, so the bus takes its id from the guest's own
        // block: 2 * ViewIdsPerActor + 1.
        var bus = new ObjectEntry(actor * Protocol.ViewIdsPerActor + 1, actor, "PhotonPrefabs/Bus1", 0, Vector3.One, Quaternion.Identity, 0);
        guest.Raw.Spawn(bus);
        Assert.Equal(bus.ViewId, master.Wait<SpawnedEvent>().Object.ViewId);
    }

    /// <summary>
    /// Each case stores some properties, then sends more in one message: 31 + 1 = 32 just fits,
    /// while 31 + 2 and 20 + 13 both make 33 and are not taken.
    /// </summary>
    [Theory]
    [InlineData(31, 1, true)]
    [InlineData(31, 2, false)]
    [InlineData(20, 13, false)]
    [InlineData(32, 0, true)]    // changing what it already has is always allowed
    public void A_player_keeps_at_most_32_properties_however_they_are_sent(int first, int more, bool taken)
    {
        using var server = new LoopbackServer(messagesPerSecond: 100_000);
        using var a = server.Client();
        using var b = server.Client();
        a.Raw.CreateRoom("r");
        int actor = a.Wait<JoinedRoomEvent>().LocalActor;
        b.Raw.JoinRoom("r");
        b.Wait<JoinedRoomEvent>();
        // Sends k0 up to k(first - 1) in batches, since one message may carry only
        // MaxPropertiesPerMessage; the last batch holds what is left.
        for (int at = 0; at < first; at += Protocol.MaxPropertiesPerMessage)
            a.Raw.SetProperties(actor, Enumerable.Range(at, Math.Min(Protocol.MaxPropertiesPerMessage, first - at)).Select(i => KeyValuePair.Create($"k{i}", i)).ToList());
        // New keys carry on from the stored ones, so first = 31 and more = 2 gives k31 = -31 and
        // k32 = -32. With more = 0 the set is k0 alone.
        var set = Enumerable.Range(more == 0 ? 0 : first, more == 0 ? 1 : more).Select(i => KeyValuePair.Create($"k{i}", -i)).ToList();
        a.Raw.SetProperties(actor, set);
        a.Raw.SetProperties(actor, [KeyValuePair.Create("k0", 7)]);   // a marker that always goes through

        // The marker is sent last, so once B has it a property B lacks was refused and is not
        // merely late.
        b.Wait<PropertiesEvent>(p => p.Changed.Any(c => c == ("k0", 7)));
        var keys = b.Seen.OfType<PropertiesEvent>().SelectMany(p => p.Changed).Select(c => c.Key).ToHashSet();
        Assert.True(keys.Count <= Protocol.MaxPropertiesPerPlayer, $"{keys.Count} properties");
        // Holds only if B saw every pair of the set, so a set that arrived in part would count as
        // not taken.
        Assert.Equal(taken, set.All(kv => b.Seen.OfType<PropertiesEvent>().Any(p => p.Changed.Contains((kv.Key, kv.Value)))));
    }

    [Fact]
    public void Connections_that_never_speak_are_bounded_and_a_flood_of_them_gets_no_answer()
    {
        using var server = new LoopbackServer(configure: o => o.MaxPendingConnections = 3);
        var clients = Enumerable.Range(0, 6).Select(_ => new WireClient()).ToList();
        // Nothing is sent after connecting, which keeps these clients among the pending ones.
        foreach (var c in clients) c.Raw.Connect(server.EndPoint, LoopbackServer.AppA, "silent");
        // While all six keep asking, the server never holds more than three that have said nothing.
        var until = DateTime.UtcNow.AddSeconds(2);
        // Polled for the full two seconds, so a brief overshoot can be caught too, not just a
        // wrong final count.
        while (DateTime.UtcNow < until)
        {
            Assert.InRange(server.Host.ConnectionCount, 0, 3);
            Thread.Sleep(5);
        }
        // Six clients compete for three places, so at least three attempts must have been turned
        // away.
        Assert.True(server.Host.Stats.Dropped(ServerStats.PendingFull) >= 3);

        foreach (var c in clients) c.Settle(0);
        // Keeps the clients that were accepted and have not been disconnected since.
        var held = clients.Where(c => c.Seen.OfType<ConnectedEvent>().Any() && !c.Seen.OfType<DisconnectedEvent>().Any()).ToList();
        Assert.NotEmpty(held);
        // The others go before a place is freed; still asking, they could take it ahead of the
        // newcomer.
        foreach (var c in clients.Except(held)) c.Dispose();
        // One of them speaks: it is no longer pending, and there is room for a newcomer.
        held[0].Raw.JoinLobby();
        // The lobby answer proves the server has heard this client, so its pending place is free
        // before the next one connects.
        held[0].Wait<JoinedLobbyEvent>();
        using var next = server.Client();
        Assert.IsType<ConnectedEvent>(next.Seen.Last());
        foreach (var c in held) c.Dispose();
    }
}
