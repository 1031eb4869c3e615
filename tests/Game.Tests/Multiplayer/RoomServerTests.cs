/*
 * Exercises the room server end to end: all tests but the last start a LoopbackServer, connect
 * clients to it and check the events those clients receive. Requests go out through Raw; Wait
 * blocks for an expected event, and Settle gathers what arrives, so that a test can assert an
 * absence. Where nothing is expected back, the tests first wait on the counters in Host.Stats
 * until the server has read the messages, since silence before that proves nothing. The last test
 * starts no server and only parses command-line options.
 */
using System.Numerics;
using Rooms;
using Testing;

namespace Game.Tests.Multiplayer;

public class RoomServerTests
{
    [Theory]
    [InlineData("11111111-2222-4333-8444-555555555555", "application id not accepted")]
    [InlineData("", "application id not accepted")]
    public void A_connection_with_an_application_id_the_server_does_not_serve_is_refused_with_the_reason(string appId, string reason)
    {
        // Using declarations are disposed in reverse order, so the clients close before the server
        // they talk to.
        using var server = new LoopbackServer();
        using var c = server.Client(appId);
        // There is no Wait here: the test relies on Client returning only once the refusal is in
        // Seen, and on nothing being recorded after it.
        var refused = Assert.IsType<DisconnectedEvent>(c.Seen.Last());
        Assert.True(refused.Refused);
        Assert.Contains(reason, refused.Reason);
        // The client repeats its request until answered, so a busy machine may see it refused more than once.
        Assert.True(server.Host.Stats.Dropped("refused") >= 1);
    }

    [Fact]
    public void Rooms_are_listed_to_the_lobby_and_kept_apart_per_application_id()
    {
        using var server = new LoopbackServer();
        using var a = server.Client(LoopbackServer.AppA);
        using var watcher = server.Client(LoopbackServer.AppA);
        using var other = server.Client(LoopbackServer.AppB);
        // Both are in their lobby before the room exists, so the creation has to reach them as a
        // list update, or for the other id not reach them.
        foreach (var c in new[] { watcher, other })
        {
            c.Raw.JoinLobby();
            c.Wait<JoinedLobbyEvent>();
        }
        // A name of one space is kept as it is, neither trimmed nor rejected; the assertions below
        // compare it exactly.
        a.Raw.CreateRoom(" ");
        var joined = a.Wait<JoinedRoomEvent>();
        Assert.Equal(" ", joined.Room);
        // The creator is alone in the room and is therefore its master.
        Assert.Equal(joined.LocalActor, joined.Master);

        // The predicate passes over lists without rooms, which would say nothing about this
        // creation.
        var list = watcher.Wait<RoomListEvent>(l => l.Rooms.Length > 0);
        Assert.Equal(new RoomListEntry(" ", 1, false), Assert.Single(list.Rooms));
        // An empty list is allowed here; what must not cross over to the other id is a list with
        // an entry in it.
        Assert.DoesNotContain(other.Settle(), e => e is RoomListEvent { Rooms.Length: > 0 });

        // The same name is free under the other id, and taken under the first.
        other.Raw.CreateRoom(" ");
        other.Wait<JoinedRoomEvent>();
        using var b = server.Client(LoopbackServer.AppA);
        b.Raw.CreateRoom(" ");
        var failed = b.Wait<CreateRoomFailedEvent>();
        // The code is compared exactly, while the message only has to be there, so its wording can
        // change freely.
        Assert.Equal(Protocol.RoomNameInUse, failed.Code);
        Assert.False(string.IsNullOrEmpty(failed.Message));
    }

    [Fact]
    public void A_room_that_empties_is_removed_at_once_and_the_next_update_flags_it_while_listing_the_new_one()
    {
        using var server = new LoopbackServer();
        using var a = server.Client();
        using var b = server.Client();
        using var watcher = server.Client();
        watcher.Raw.JoinLobby();
        a.Raw.CreateRoom("old");
        a.Wait<JoinedRoomEvent>();
        // The watcher must have been told of "old" before it goes; otherwise there would be no
        // listed room for the next update to flag as removed.
        watcher.Wait<RoomListEvent>(l => l.Rooms.Any(r => r.Name == "old"));

        // Even with becomeInactive set, the leaver does not keep the room alive: the last player
        // out ends it.
        a.Raw.LeaveRoom(becomeInactive: true);
        a.Wait<LeftRoomEvent>();
        var gone = watcher.Wait<RoomListEvent>(l => l.Rooms.Any(r => r.Removed));
        // The removal is an entry of its own, with zero players and the removed flag set.
        Assert.Equal(new RoomListEntry("old", 0, true), Assert.Single(gone.Rooms));

        b.Raw.CreateRoom("new");
        b.Wait<JoinedRoomEvent>();
        var update = watcher.Wait<RoomListEvent>(l => l.Rooms.Any(r => r.Name == "new"));
        // Single also proves that "old" is not reported again: once flagged, a removed room stays
        // out of later updates.
        Assert.Equal(new RoomListEntry("new", 1, false), Assert.Single(update.Rooms));

        // Joining the removed room fails with a code; the player is not stuck half in.
        a.Raw.JoinRoom("old");
        Assert.Equal(Protocol.RoomNotFound, a.Wait<JoinRoomFailedEvent>().Code);
    }

    [Fact]
    public void Joiners_get_the_player_list_the_others_get_one_entry_and_the_master_passes_on_when_the_master_leaves()
    {
        using var server = new LoopbackServer();
        using var a = server.Client(nick: "Player 0001");
        using var b = server.Client(nick: "Player 0002");
        using var c = server.Client(nick: "Player 0003");
        a.Raw.CreateRoom("r");
        var ra = a.Wait<JoinedRoomEvent>();
        b.Raw.JoinRoom("r");
        var rb = b.Wait<JoinedRoomEvent>();
        // The list includes the joiner and runs in order of joining.
        Assert.Equal(new[] { "Player 0001", "Player 0002" }, rb.Players.Select(p => p.Nickname));
        Assert.Equal("Player 0002", a.Wait<PlayerEnteredEvent>().Player.Nickname);
        c.Raw.JoinRoom("r");
        c.Wait<JoinedRoomEvent>();
        // A and B both take C's entry before A leaves, so the events awaited after the leave come
        // from the leave itself.
        a.Wait<PlayerEnteredEvent>();
        b.Wait<PlayerEnteredEvent>();

        a.Raw.LeaveRoom(true);
        a.Wait<LeftRoomEvent>();
        Assert.Equal(ra.LocalActor, b.Wait<PlayerLeftEvent>().Actor);
        // With A gone, the role goes to B, who joined before C, and both remaining players are
        // told the same actor.
        Assert.Equal(rb.LocalActor, b.Wait<MasterSwitchedEvent>().Actor);
        Assert.Equal(rb.LocalActor, c.Wait<MasterSwitchedEvent>().Actor);

        // The new master may hand the role on; the others may not take it.
        long forged = server.Host.Stats.Dropped(ServerStats.Forged);
        long read = server.Host.Stats.ReceivedTotal;
        // C is in the room but not its master, so both requests count as forged: two messages, two
        // drops.
        c.Raw.SetMaster(3);
        c.Raw.LoadLevel(6);
        // Once both are counted as read, anything relayed because of them has been decided on;
        // only then does B's silence mean something.
        Eventually.Until(() => server.Host.Stats.ReceivedTotal >= read + 2, "C's two messages read");
        Assert.DoesNotContain(b.Settle(), e => e is MasterSwitchedEvent or LoadLevelEvent);
        Assert.Equal(forged + 2, server.Host.Stats.Dropped(ServerStats.Forged));
        // The same level as in C's refused request now goes through, so it is the sender that
        // decides and not the value.
        b.Raw.LoadLevel(6);
        Assert.Equal(6, c.Wait<LoadLevelEvent>().Level);
    }

    [Fact]
    public void Spawns_moves_destroys_and_properties_are_relayed_for_their_owner_and_forgeries_are_dropped_and_counted()
    {
        using var server = new LoopbackServer();
        using var a = server.Client();
        using var b = server.Client();
        a.Raw.CreateRoom("r");
        int actorA = a.Wait<JoinedRoomEvent>().LocalActor;
        b.Raw.JoinRoom("r");
        int actorB = b.Wait<JoinedRoomEvent>().LocalActor;
        a.Wait<PlayerEnteredEvent>();

        // View ids are divided by actor: the range starting at actor * ViewIdsPerActor belongs to
        // that actor. The forgeries below depend on this rule.
        int view = actorA * Protocol.ViewIdsPerActor + 1;
        var bus = new ObjectEntry(view, actorA, "NimbusPrefabs/Bus1", 0, new Vector3(1, 2, 3), Quaternion.Identity, 0);
        a.Raw.Spawn(bus);
        Assert.Equal(bus, b.Wait<SpawnedEvent>().Object);
        // Sent only after B has seen the spawn, because the server refuses a placement for an
        // object it does not know.
        a.Raw.SendTransform(new TransformState(view, 50, new Vector3(4, 5, 6), Quaternion.Identity, 1));
        Assert.Equal(new Vector3(4, 5, 6), b.Wait<TransformEvent>().State.Position);
        a.Raw.SetProperties(actorA, new Dictionary<string, int> { ["itemIndex"] = 2 });
        Assert.Equal(("itemIndex", 2), Assert.Single(b.Wait<PropertiesEvent>(p => p.Actor == actorA).Changed));

        // Lets the events of the legitimate steps above run out, so that seenByA below reflects
        // only B's messages.
        a.Settle();
        long start = server.Host.Stats.ReceivedTotal;
        // What B may not do to A's things, and malformed bytes.
        var forgeries = new Action[]
        {
            () => b.Raw.SendTransform(new TransformState(view, 60, new Vector3(9, 9, 9), Quaternion.Identity, 0)),
            () => b.Raw.Destroy(view),
            () => b.Raw.SetProperties(actorA, new Dictionary<string, int> { ["itemIndex"] = 0 }),
            () => b.Raw.Spawn(bus with { Owner = actorB }),                   // A's id range
            () => b.Raw.Spawn(bus with { ViewId = actorB * Protocol.ViewIdsPerActor + 1 }), // claims A as owner
        };
        foreach (var f in forgeries) f();
        b.Raw.SendRaw(new byte[] { (byte)Op.Transform, 1, 2 });           // cut short
        b.Raw.SendRaw(new byte[] { 250 });                                 // no such op
        // The id and the owner are both B's own, which leaves the NaN coordinate as the only
        // reason to drop this spawn. It therefore counts as malformed and not as forged.
        b.Raw.SendRaw(new MessageWriter().Byte((byte)Op.Spawn).Int(actorB * Protocol.ViewIdsPerActor + 2).Int(actorB).Text("p").Byte(0)
            .Float(float.NaN).Float(0).Float(0).Quat(Quaternion.Identity).Int(0).Span);
        // One byte over the limit, the smallest message that must be refused for its length.
        b.Raw.SendRaw(new byte[Protocol.MaxClientMessageBytes + 1]);
        // Every one of them read; whatever the server had passed on to A would be on its way by then.
        Eventually.Until(() => server.Host.Stats.ReceivedTotal >= start + forgeries.Length + 4, "B's messages read");
        var seenByA = a.Settle(300);
        Assert.DoesNotContain(seenByA, e => e is TransformEvent or DestroyedEvent or PropertiesEvent or SpawnedEvent);
        // The counts are absolute because the server is new and nothing before the forgeries may
        // be dropped: five forged, three malformed (cut short, unknown op, NaN) and one too long,
        // which is B's nine messages in all.
        Assert.Equal(forgeries.Length, server.Host.Stats.Dropped(ServerStats.Forged));
        Assert.Equal(3, server.Host.Stats.Dropped(ServerStats.Malformed));
        Assert.Equal(1, server.Host.Stats.Dropped(ServerStats.TooLong));

        // The room goes on: the owner still destroys its own object.
        a.Raw.Destroy(view);
        Assert.Equal(view, b.Wait<DestroyedEvent>().ViewId);
    }

    [Fact]
    public void A_late_joiner_gets_the_level_and_the_objects_with_their_last_placement()
    {
        using var server = new LoopbackServer();
        using var a = server.Client();
        a.Raw.CreateRoom("r");
        int actor = a.Wait<JoinedRoomEvent>().LocalActor;
        // Taken after the join, so that +2 below means the level and the spawn, and +3 the first
        // placement.
        long start = server.Host.Stats.ReceivedTotal;
        a.Raw.LoadLevel(6);
        int view = actor * Protocol.ViewIdsPerActor + 1;
        a.Raw.Spawn(new ObjectEntry(view, actor, "NimbusPrefabs/Bus0", 0, Vector3.Zero, Quaternion.Identity, 0));
        // A placement goes unreliably, beside the ordered channel: one that overtook the spawn would be refused as
        // an unknown object's, so it is sent once the server has the bus, and again until one arrives.
        Eventually.Until(() => server.Host.Stats.ReceivedTotal >= start + 2, "the level and the spawn");
        // Holds the time of the next send, not of the last one. Starting at now makes the first
        // step send at once; after that the placement is repeated every 250 ms until one is
        // counted.
        var placed = DateTime.UtcNow;
        Eventually.Until(() => server.Host.Stats.ReceivedTotal >= start + 3, "the placement", step: () =>
        {
            if (DateTime.UtcNow < placed) return;
            a.Raw.SendTransform(new TransformState(view, 10, new Vector3(7, 0, 7), Quaternion.Identity, 0));
            placed = DateTime.UtcNow.AddMilliseconds(250);
        });
        // Proves that no placement overtook the spawn; one that had would have been dropped and
        // counted here.
        Assert.Equal(0, server.Host.Stats.DroppedTotal);

        using var b = server.Client();
        b.Raw.JoinRoom("r");
        var joined = b.Wait<JoinedRoomEvent>();
        Assert.Equal(6, joined.Level);
        // The bus was spawned at zero, so (7, 0, 7) can only come from the later placement, which
        // the server must have stored with the object.
        Assert.Equal(new Vector3(7, 0, 7), Assert.Single(joined.Objects).Position);
    }

    [Fact]
    public void A_client_that_vanishes_mid_room_is_removed_with_its_objects_and_the_master_role()
    {
        using var server = new LoopbackServer();
        using var a = server.Client();
        using var b = server.Client();
        a.Raw.CreateRoom("r");
        int actorA = a.Wait<JoinedRoomEvent>().LocalActor;
        b.Raw.JoinRoom("r");
        int actorB = b.Wait<JoinedRoomEvent>().LocalActor;
        a.Raw.Spawn(new ObjectEntry(actorA * Protocol.ViewIdsPerActor + 1, actorA, "NimbusPrefabs/Bus0", 0, Vector3.Zero, Quaternion.Identity, 0));
        // Makes sure the server holds A's object before A disappears, or the empty list at the end
        // would prove nothing.
        b.Wait<SpawnedEvent>();

        // No LeaveRoom is sent: the server has to notice the loss by itself and then tell B the
        // same as for an ordinary leave.
        a.Raw.Vanish();
        Assert.Equal(actorA, b.Wait<PlayerLeftEvent>().Actor);
        Assert.Equal(actorB, b.Wait<MasterSwitchedEvent>().Actor);

        // A fresh joiner shows the room's stored state and not just the events B was sent: no
        // objects left, and two players, B and C.
        using var c = server.Client();
        c.Raw.JoinRoom("r");
        var joined = c.Wait<JoinedRoomEvent>();
        Assert.Empty(joined.Objects);
        Assert.Equal(2, joined.Players.Length);
    }

    [Fact]
    public void A_connection_sending_past_its_rate_is_cut_down_and_the_rest_counted()
    {
        using var server = new LoopbackServer(messagesPerSecond: 50);
        using var a = server.Client();
        long start = server.Host.Stats.ReceivedTotal;
        // Started before the first send and read after the last message is counted, so it covers
        // the whole time in which the allowance can refill.
        var sending = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 400; i++) a.Raw.SetNickname("n" + i);
        // Messages over the rate still add to ReceivedTotal, otherwise this wait for all 400 could
        // not end.
        Eventually.Until(() => server.Host.Stats.ReceivedTotal >= start + 400, "the 400 messages read");
        double seconds = sending.Elapsed.TotalSeconds;
        // A burst of two seconds' worth goes through, then what the rate adds while the rest are read (a loaded
        // machine reads them more slowly, and lets a few more through).
        long limited = server.Host.Stats.Dropped(ServerStats.RateLimited);
        // At 50 a second the burst is 100, so at most 300 are dropped. If reading takes 0.5 s, up
        // to 25 more may pass, and the range becomes 275 to 300.
        Assert.InRange(limited, 400 - 100 - (long)Math.Ceiling(50 * seconds), 400 - 100);
    }

    /// <summary>
    /// A null error marks a row that must parse; the other rows name a part of the expected
    /// message. AppA has to stay a const, because attribute arguments must be compile-time
    /// constants. Port 70000 lies above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "7000", "--bind", "0.0.0.0", "--app-id", LoopbackServer.AppA }, null)]
    [InlineData(new[] { "--app-id", "ABCDEF00-1111-4222-8333-444455556666" }, "not an application id")]
    [InlineData(new[] { "--port", "70000", "--app-id", LoopbackServer.AppA }, "not a port")]
    [InlineData(new[] { "--port", "7000" }, "no application id")]
    public void The_standalone_server_reads_port_bind_address_and_application_ids(string[] args, string? error)
    {
        if (error == null)
        {
            var o = ServerOptions.Parse(args);
            Assert.Equal(7000, o.Port);
            Assert.Equal("0.0.0.0", o.Bind.ToString());
            Assert.Contains(LoopbackServer.AppA, o.AppIds);
        }
        else Assert.Contains(error, Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args)).Message);
    }
}
