using Rooms;
using Testing;

namespace Game.Tests.Multiplayer;

/// <summary>Room servers joined into one cluster (real processes and a Redis of the test's own), spoken to over the wire.</summary>
[Collection("RoomCluster")]
public class ClusterServerTests
{
    private static WireClient Client(ClusterProcesses.Server s, string nick)
    {
        var c = new WireClient();
        c.Raw.Connect(s.EndPoint, LoopbackServer.AppA, nick);
        Assert.IsType<ConnectedEvent>(c.Wait<NetEvent>(e => e is ConnectedEvent or DisconnectedEvent));
        return c;
    }

    [Fact]
    public void Every_lobby_lists_every_servers_rooms_and_a_name_is_taken_once_across_the_cluster()
    {
        using var cluster = new ClusterProcesses(3, LoopbackServer.AppA, LoopbackServer.AppB);
        var (a, b, c) = (cluster.Servers[0], cluster.Servers[1], cluster.Servers[2]);
        using var lobby = Client(a, "watcher");
        lobby.Raw.JoinLobby();
        lobby.Wait<JoinedLobbyEvent>();

        using var host = Client(c, "host");
        host.Raw.CreateRoom("on C");
        host.Wait<JoinedRoomEvent>();
        lobby.Wait<RoomListEvent>(l => l.Rooms.Any(r => r is { Name: "on C", PlayerCount: 1, Removed: false }));

        // Two creates of one name on two servers at once: exactly one wins.
        using var x = Client(a, "x");
        using var y = Client(b, "y");
        x.Raw.CreateRoom("same");
        y.Raw.CreateRoom("same");
        var outcomes = new[] { x, y }.Select(w => w.Wait<NetEvent>(e => e is JoinedRoomEvent or CreateRoomFailedEvent)).ToList();
        Assert.Single(outcomes.OfType<JoinedRoomEvent>());
        Assert.Equal(Protocol.RoomNameInUse, Assert.Single(outcomes.OfType<CreateRoomFailedEvent>()).Code);
        // A name held on C is refused on A as well.
        using var z = Client(a, "z");
        z.Raw.CreateRoom("on C");
        Assert.Equal(Protocol.RoomNameInUse, z.Wait<CreateRoomFailedEvent>().Code);

        // The room leaves every list when its last player goes.
        host.Raw.LeaveRoom(false);
        lobby.Wait<RoomListEvent>(l => l.Rooms.Any(r => r is { Name: "on C", Removed: true }));
    }

    [Fact]
    public void Joining_through_another_server_gives_a_seat_whose_token_serves_its_nickname_in_its_room_once()
    {
        using var cluster = new ClusterProcesses(3, LoopbackServer.AppA, LoopbackServer.AppB);
        var (a, c) = (cluster.Servers[0], cluster.Servers[2]);
        using var host = Client(c, "host");
        host.Raw.CreateRoom("on C");
        host.Wait<JoinedRoomEvent>();
        using var other = Client(c, "other");
        other.Raw.CreateRoom("elsewhere");
        other.Wait<JoinedRoomEvent>();

        using var guest = Client(a, "guest");
        guest.Raw.JoinRoom("on C");
        var seat = guest.Wait<SeatEvent>();
        Assert.Equal(c.Address, seat.Endpoint);
        guest.Raw.JoinRoom("nowhere");
        Assert.Equal(Protocol.RoomNotFound, guest.Wait<JoinRoomFailedEvent>().Code);

        // Refused: the token for another room, under another nickname, forged; then it serves once, and a replay is refused.
        var refused = new (string Nick, string Room, string Token)[]
        {
            ("guest", "elsewhere", seat.Token),
            ("guest", "on C", "AAAAAAAAAAAAAAAAAAAAAAAA"),
        };
        foreach (var (nick, room, token) in refused)
        {
            using var w = Client(c, nick);
            w.Raw.JoinWithSeat(room, token);
            Assert.Equal("The seat is not valid", w.Wait<JoinRoomFailedEvent>().Message);
        }
        using var there = Client(c, "guest");
        there.Raw.JoinWithSeat("on C", seat.Token);
        var joined = there.Wait<JoinedRoomEvent>();
        Assert.Equal(new[] { "host", "guest" }, joined.Players.Select(p => p.Nickname));
        host.Wait<PlayerEnteredEvent>(p => p.Player.Nickname == "guest");

        using var replay = Client(c, "guest");
        replay.Raw.JoinWithSeat("on C", seat.Token);
        Assert.Equal("The seat is not valid", replay.Wait<JoinRoomFailedEvent>().Message);

        // A seat in a room that empties before it is used: the room is gone, as on a lone server.
        using var brief = Client(c, "brief host");
        brief.Raw.CreateRoom("brief");
        brief.Wait<JoinedRoomEvent>();
        using var late = Client(a, "late");
        late.Raw.JoinRoom("brief");
        var lateSeat = late.Wait<SeatEvent>();
        brief.Raw.LeaveRoom(false);
        brief.Wait<LeftRoomEvent>();
        using var lateThere = Client(c, "late");
        lateThere.Raw.JoinWithSeat("brief", lateSeat.Token);
        Assert.Equal("Game does not exist", lateThere.Wait<JoinRoomFailedEvent>().Message);

        using var impostor = Client(a, "impostor");
        impostor.Raw.JoinRoom("on C");
        var theirs = impostor.Wait<SeatEvent>();
        using var wrongNick = Client(c, "not the impostor");
        wrongNick.Raw.JoinWithSeat("on C", theirs.Token);
        Assert.Equal("The seat is not valid", wrongNick.Wait<JoinRoomFailedEvent>().Message);
    }

    [Fact]
    public void A_killed_servers_rooms_leave_every_lobby_and_a_restarted_redis_leaves_one_cluster_with_the_rooms_kept()
    {
        using var cluster = new ClusterProcesses(3, LoopbackServer.AppA, LoopbackServer.AppB);
        var (a, b, c) = (cluster.Servers[0], cluster.Servers[1], cluster.Servers[2]);
        using var lobby = Client(a, "watcher");
        lobby.Raw.JoinLobby();
        lobby.Wait<JoinedLobbyEvent>();
        using var onC = Client(c, "on c");
        onC.Raw.CreateRoom("dies with C");
        using var onB = Client(b, "on b");
        onB.Raw.CreateRoom("lives on B");
        lobby.Wait<RoomListEvent>(l => l.Rooms.Count(r => !r.Removed) == 2);

        cluster.Kill(c);
        var gone = lobby.Wait<RoomListEvent>(l => l.Rooms.Any(r => r is { Name: "dies with C", Removed: true }));
        Assert.Contains(gone.Rooms, r => r is { Name: "lives on B", Removed: false });

        // Redis comes back empty. The servers join its table again, so a server started now ends up in one cluster
        // with them, not in one of its own, and B's room (its player still in it) is listed there.
        cluster.KillRedis();
        cluster.StartRedis();
        var d = cluster.Start();
        using var late = Client(d, "late");
        late.Raw.JoinLobby();
        late.Wait<RoomListEvent>(l => l.Rooms.Any(r => r is { Name: "lives on B", PlayerCount: 1, Removed: false }));
        late.Raw.CreateRoom("made on D");
        late.Wait<JoinedRoomEvent>();
        lobby.Wait<RoomListEvent>(l => l.Rooms.Any(r => r is { Name: "made on D", Removed: false }));
    }
}
