using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Rooms;
using Rooms.Cluster;

namespace Game.Tests.Multiplayer;

/// <summary>
/// The cluster's room grains on three in-process silos. Each "server" here is what a room server's link does:
/// report its rooms, claim names, reserve and redeem seats, each through a different silo.
/// </summary>
[Collection("RoomCluster")]
public sealed class RoomGrainTests : IAsyncLifetime
{
    private const string App = "3c9d2e1f-0a4b-4c5d-8e6f-7a8b9c0d1e2f";
    private static readonly ManualClock Clock = new();
    private TestCluster _cluster = null!;

    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
        public void Advance(TimeSpan by) { lock (this) _now += by; }
    }

    private sealed class Silos : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.Services.AddSingleton<TimeProvider>(Clock);
            silo.AddRoomGrains();
        }
    }

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(3);
        builder.AddSiloBuilderConfigurator<Silos>();
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await _cluster.StopAllSilosAsync();
        await _cluster.DisposeAsync();
    }

    private static readonly ServerRef A = new("a", "10.0.0.1:5056"), B = new("b", "10.0.0.2:5056"), C = new("c", "10.0.0.3:5056");

    /// <summary>The grain factory of the i-th silo: calls made from there, as that silo's room server would.</summary>
    private IGrainFactory Via(int i) => ((InProcessSiloHandle)_cluster.Silos[i]).SiloHost.Services.GetRequiredService<IGrainFactory>();

    private IRoomGrain Room(int via, string name) => Via(via).GetGrain<IRoomGrain>(RoomGrain.KeyOf(App, name));
    private IRoomListGrain List(int via) => Via(via).GetGrain<IRoomListGrain>(App);

    private async Task ReportAll(params (ServerRef Server, ListedRoom[] Rooms)[] reports)
    {
        for (int i = 0; i < reports.Length; i++) await List(i % 3).Report(reports[i].Server, reports[i].Rooms);
    }

    private static RoomState Players(int level, params (int Actor, string Nick, string Key)[] players) =>
        new(players[0].Actor, level, players.Max(p => p.Actor) + 1, players.Select(p => p.Actor).ToArray(), players.Select(p => p.Nick).ToArray(), players.Select(p => p.Key).ToArray());

    [Fact]
    public async Task The_list_holds_every_live_servers_rooms_and_a_server_that_stops_reporting_leaves_it()
    {
        await ReportAll((A, [new("a1", 2)]), (B, []), (C, [new("c1", 4), new("c2", 1)]));
        // Just activated, the list waits to have heard from every server before it says anything.
        Assert.Null((await List(1).Read(-1)).Rooms);
        Clock.Advance(TimeSpan.FromSeconds(1.6));
        var view = await List(1).Read(-1);
        Assert.Equal(new[] { ("a1", "a"), ("c1", "c"), ("c2", "c") }, view.Rooms!.Select(r => (r.Name, r.ServerId)).OrderBy(x => x.Name));
        Assert.Equal(3, view.Servers.Length);
        Assert.Null((await List(2).Read(view.Revision)).Rooms);

        // A and B go on reporting; C falls silent past its lease.
        Clock.Advance(TimeSpan.FromSeconds(1));
        await ReportAll((A, [new("a1", 3)]), (B, []));
        Clock.Advance(TimeSpan.FromSeconds(1));
        var later = await List(0).Read(view.Revision);
        Assert.Equal(new[] { ("a1", 3) }, later.Rooms!.Select(r => (r.Name, r.PlayerCount)));
        Assert.False(await List(2).IsAlive("c"));
    }

    [Fact]
    public async Task A_name_is_taken_once_when_servers_claim_it_at_the_same_time()
    {
        await ReportAll((A, []), (B, []), (C, []));
        foreach (var name in new[] { "race 1", "race 2", "race 3" })
        {
            var claims = Enumerable.Range(0, 30).Select(i => Room(i % 3, name).Claim(new[] { A, B, C }[i % 3])).ToArray();
            var results = await Task.WhenAll(claims);
            // The winner may claim again (it holds the name); every other server is refused.
            var winners = results.Select((won, i) => (won, server: i % 3)).Where(x => x.won).Select(x => x.server).Distinct();
            Assert.Single(winners);
        }
    }

    [Fact]
    public async Task A_seat_token_serves_once_its_nickname_in_its_room_on_its_holder_and_only_within_ten_seconds()
    {
        await ReportAll((A, []), (C, [new("held", 1), new("other", 1)]));
        Assert.True(await Room(2, "held").Claim(C));
        Assert.True(await Room(2, "other").Claim(C));
        await Room(2, "held").Keep(C, Players(6, (1, "host", "k1")));

        async Task<string> Seat(string nick)
        {
            var g = await Room(0, "held").Reserve(new SeatRequest(nick, 0, "", -1, 0, A, 16));
            Assert.Equal(C.Endpoint, g.Endpoint);
            return g.Token!;
        }

        // Refused: the token in another room, at a server that does not hold the room, forged.
        var refusals = new (string Room, ServerRef At, string Token)[]
        {
            ("other", C, await Seat("guest")),
            ("held", A, await Seat("guest")),
            ("held", C, "forged-token-forged-token"),
        };
        foreach (var (room, at, t) in refusals) Assert.Null(await Room(1, room).Redeem(at, "guest", t));
        string token = await Seat("guest");
        var ticket = await Room(1, "held").Redeem(C, "guest", token);
        Assert.Equal((0, 6), (ticket!.Actor, ticket.Level));
        Assert.Null(await Room(2, "held").Redeem(C, "guest", token)); // used

        string wrongNick = await Seat("guest");
        Assert.Null(await Room(2, "held").Redeem(C, "someone else", wrongNick));
        Assert.Null(await Room(2, "held").Redeem(C, "guest", wrongNick)); // spent by the wrong try

        string late = await Seat("guest");
        Clock.Advance(TimeSpan.FromSeconds(10.5));
        await ReportAll((A, []), (C, [new("held", 1), new("other", 1)]));
        Assert.Null(await Room(0, "held").Redeem(C, "guest", late));

        var full = await Room(0, "held").Reserve(new SeatRequest("guest", 0, "", -1, 0, A, 1));
        Assert.Equal((Protocol.RoomFull, (string?)null), (full.Code, full.Token));
        var gone = await Room(0, "never made").Reserve(new SeatRequest("guest", 0, "", -1, 0, A, 16));
        Assert.Equal(Protocol.RoomNotFound, gone.Code);
    }

    [Fact]
    public async Task Rooms_of_a_dead_server_move_to_the_server_that_asks_for_them_for_their_own_players_only()
    {
        var names = Enumerable.Range(0, 8).Select(i => $"on c {i}").ToArray();
        await ReportAll((A, []), (B, []), (C, names.Select(n => new ListedRoom(n, 2)).ToArray()));
        foreach (var n in names)
        {
            Assert.True(await Room(2, n).Claim(C));
            await Room(2, n).Keep(C, Players(6, (1, "host", "key-1"), (2, "guest", "key-2")));
        }
        // While C lives, nobody takes its players' numbers, and a stranger gets no number at all.
        Assert.Equal(C.Endpoint, (await Room(0, names[0]).Reserve(new SeatRequest("guest", 2, "key-2", 6, 1, A, 16))).Endpoint);
        Assert.Null((await Room(0, names[0]).Reserve(new SeatRequest("stranger", 7, "x", 6, 1, A, 16))).Token);

        // C's silo goes down with it (the grains C made live elsewhere), and C stops reporting, as a killed server does.
        Assert.Same(_cluster.Silos[2], _cluster.SecondarySilos[^1]);
        await _cluster.StopSiloAsync(_cluster.SecondarySilos[^1]);
        Clock.Advance(TimeSpan.FromSeconds(4));
        await List(0).Report(A, []);
        await List(1).Report(B, []);
        // A list grain that went down with the silo comes back and first waits to hear from every server.
        Clock.Advance(TimeSpan.FromSeconds(1.6));
        await List(0).Report(A, []);
        await List(1).Report(B, []);
        Assert.Empty((await List(0).Read(-1)).Rooms!);

        foreach (var n in names)
        {
            var back = await Room(0, n).Reserve(new SeatRequest("guest", 2, "key-2", 6, 1, A, 16));
            Assert.Equal(A.Endpoint, back.Endpoint);
            var ticket = await Room(0, n).Redeem(A, "guest", back.Token!);
            Assert.Equal((2, 6, 1), (ticket!.Actor, ticket.Level, ticket.Master));
            // The host's number stays the host's: the record kept away from C's silo says whose it is.
            Assert.Null((await Room(1, n).Reserve(new SeatRequest("guest", 1, "key-2", 6, 2, B, 16))).Token);
            Assert.Equal(A.Endpoint, (await Room(1, n).Reserve(new SeatRequest("host", 1, "key-1", 6, 1, B, 16))).Endpoint);
        }
    }
}
