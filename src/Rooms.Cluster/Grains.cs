using System.Security.Cryptography;

namespace Rooms.Cluster;

/// <summary>A room server of the cluster: its silo-independent name and the public address players reach it by.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerRef([property: Id(0)] string Id, [property: Id(1)] string Endpoint);

[GenerateSerializer, Immutable]
public sealed record ListedRoom([property: Id(0)] string Name, [property: Id(1)] int PlayerCount);

/// <summary>A room of the list with the server that holds it.</summary>
[GenerateSerializer, Immutable]
public sealed record HeldRoom([property: Id(0)] string Name, [property: Id(1)] int PlayerCount, [property: Id(2)] string ServerId);

/// <summary>The rooms of every live server of an application id; <see cref="Rooms"/> is null when the revision asked about is still current.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListView([property: Id(0)] long Revision, [property: Id(1)] HeldRoom[]? Rooms, [property: Id(2)] string[] Servers);

/// <summary>What a holder re-asserts of a room every few seconds, so a grain that comes back empty is rebuilt.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomState([property: Id(0)] int Master, [property: Id(1)] int Level, [property: Id(2)] int NextActor, [property: Id(3)] int[] Actors, [property: Id(4)] string[] Nicknames, [property: Id(5)] string[] Keys);

[GenerateSerializer, Immutable]
public sealed record SeatRequest([property: Id(0)] string Nickname, [property: Id(1)] int Actor, [property: Id(2)] string Key, [property: Id(3)] int Level, [property: Id(4)] int Master, [property: Id(5)] ServerRef Asking, [property: Id(6)] int MaxPlayers);

/// <summary>A seat: where to go and the token, or (no token) the failure code and reason.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatGrant([property: Id(0)] string? Endpoint, [property: Id(1)] string? Token, [property: Id(2)] short Code, [property: Id(3)] string Reason);

[GenerateSerializer, Immutable]
public sealed record RoomTicket([property: Id(0)] int Actor, [property: Id(1)] int Level, [property: Id(2)] int Master, [property: Id(3)] int NextActor, [property: Id(4)] int[] Players);

/// <summary>
/// The room list of one application id: each server reports its rooms (its whole list, which also renews its
/// lease) and lobbies read the union of the live servers'. A server silent for longer than the lease is dead: its
/// rooms leave the list.
/// </summary>
public interface IRoomListGrain : IGrainWithStringKey
{
    Task Report(ServerRef server, ListedRoom[] rooms);
    Task<RoomListView> Read(long knownRevision);
    Task<bool> IsAlive(string serverId);
}

/// <summary>
/// One room of the cluster, keyed "APPID/NAME": which server holds it, who is in it, its seats handed out. A name
/// is taken once (calls to one grain run one at a time); a room whose holder is dead moves to the server that asks
/// for it on behalf of a player coming back.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<bool> Claim(ServerRef server);
    Task Release(ServerRef server);
    Task<SeatGrant> Reserve(SeatRequest request);
    Task<RoomTicket?> Redeem(ServerRef server, string nickname, string token);
    Task<bool> Keep(ServerRef server, RoomState state);
}

public static class ClusterTiming
{
    /// <summary>A server that has not reported for this long is dead, and its rooms may move.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan SeatLife = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A list grain that has just (re)activated has not heard from every server yet: for this long it lists nothing
    /// new and counts every server as alive, so a lobby never sees a live server's rooms vanish and come back.
    /// </summary>
    public static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1.5);
}

public sealed class RoomListGrain(TimeProvider clock) : Grain, IRoomListGrain
{
    private sealed record Report_(ServerRef Server, ListedRoom[] Rooms, DateTimeOffset At);

    private readonly Dictionary<string, Report_> _servers = new(StringComparer.Ordinal);
    private readonly DateTimeOffset _since = clock.GetUtcNow();
    // Revisions of a later activation are above those of an earlier one, so a reader's last revision never matches by chance.
    private long _revision = clock.GetUtcNow().ToUnixTimeMilliseconds() * 1000;

    private bool Warming => clock.GetUtcNow() - _since < ClusterTiming.Warmup;

    public Task Report(ServerRef server, ListedRoom[] rooms)
    {
        Expire();
        if (!_servers.TryGetValue(server.Id, out var last) || !last.Rooms.SequenceEqual(rooms) || last.Server != server) _revision++;
        _servers[server.Id] = new Report_(server, rooms, clock.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task<RoomListView> Read(long knownRevision)
    {
        Expire();
        var servers = _servers.Values.Select(r => r.Server.Endpoint).ToArray();
        if (knownRevision == _revision || Warming) return Task.FromResult(new RoomListView(knownRevision, null, servers));
        var rooms = _servers.Values.SelectMany(r => r.Rooms.Select(x => new HeldRoom(x.Name, x.PlayerCount, r.Server.Id))).ToArray();
        return Task.FromResult(new RoomListView(_revision, rooms, servers));
    }

    public Task<bool> IsAlive(string serverId)
    {
        Expire();
        return Task.FromResult(Warming || _servers.ContainsKey(serverId));
    }

    private void Expire()
    {
        var now = clock.GetUtcNow();
        foreach (var id in _servers.Where(kv => now - kv.Value.At > ClusterTiming.Lease).Select(kv => kv.Key).ToList())
        {
            _servers.Remove(id);
            _revision++;
        }
    }
}

[AwayFromCaller]
public sealed class RoomGrain(TimeProvider clock) : Grain, IRoomGrain
{
    private sealed record Seat(string Nickname, int Actor, DateTimeOffset Until);

    private ServerRef? _holder;
    /// <summary>When the room last moved: for a while its players may come back by numbers a lost record no longer knows.</summary>
    private DateTimeOffset _movedAt = DateTimeOffset.MinValue;
    private int _master, _level = -1, _nextActor = 1;
    private readonly Dictionary<int, (string Nickname, string Key)> _players = new();
    private readonly Dictionary<string, Seat> _seats = new(StringComparer.Ordinal);

    private string AppId => this.GetPrimaryKeyString()[..this.GetPrimaryKeyString().IndexOf('/')];

    public static string KeyOf(string appId, string name) => appId + "/" + name;

    private async Task<bool> HolderAlive(ServerRef asking)
    {
        if (_holder == null) return false;
        if (_holder.Id == asking.Id) return true;
        return await GrainFactory.GetGrain<IRoomListGrain>(AppId).IsAlive(_holder.Id);
    }

    public async Task<bool> Claim(ServerRef server)
    {
        if (_holder != null && _holder.Id != server.Id && await HolderAlive(server)) return false;
        if (_holder?.Id != server.Id) Reset();
        _holder = server;
        return true;
    }

    public Task Release(ServerRef server)
    {
        if (_holder?.Id == server.Id)
        {
            Reset();
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    private void Reset()
    {
        _holder = null;
        _master = 0;
        _level = -1;
        _nextActor = 1;
        _players.Clear();
        _seats.Clear();
    }

    public async Task<SeatGrant> Reserve(SeatRequest request)
    {
        var now = clock.GetUtcNow();
        foreach (var t in _seats.Where(kv => kv.Value.Until <= now).Select(kv => kv.Key).ToList()) _seats.Remove(t);
        bool alive = await HolderAlive(request.Asking);
        if (request.Actor > 0)
        {
            // Coming back is for the player itself: its nickname and the key its server gave it, where the record
            // has them; a number the record does not know is taken only for a room whose holder is gone.
            bool known = _players.TryGetValue(request.Actor, out var player);
            if ((known && ((player.Nickname.Length > 0 && player.Nickname != request.Nickname) || (player.Key.Length > 0 && player.Key != request.Key)))
                || (!known && alive && _players.Count > 0 && now - _movedAt > ClusterTiming.SeatLife))
                return new SeatGrant(null, null, Protocol.RoomNotFound, "That player is someone else");
            if (!alive)
            {
                // The holder is gone: the room moves to the server that asks for it. Where this grain lost its
                // record too (it lived with the dead server's part of the directory), the players coming back
                // rebuild it: the first to claim a number keeps it.
                _holder = request.Asking;
                _movedAt = now;
                if (_level < 0) _level = request.Level;
                if (_master == 0) _master = request.Master > 0 ? request.Master : request.Actor;
                _nextActor = Math.Max(_nextActor, request.Actor + 1);
            }
            _players[request.Actor] = (request.Nickname, known ? player.Key : request.Key);
        }
        else
        {
            if (!alive) return new SeatGrant(null, null, Protocol.RoomNotFound, "Game does not exist");
            if (_players.Count + _seats.Values.Count(s => s.Actor == 0) >= request.MaxPlayers) return new SeatGrant(null, null, Protocol.RoomFull, "Game full");
        }
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
        _seats[token] = new Seat(request.Nickname, request.Actor, now + ClusterTiming.SeatLife);
        return new SeatGrant(_holder!.Endpoint, token, 0, "");
    }

    public Task<RoomTicket?> Redeem(ServerRef server, string nickname, string token)
    {
        // A token is used once, right or wrong: a replay finds nothing.
        if (!_seats.Remove(token, out var seat) || seat.Until <= clock.GetUtcNow() || seat.Nickname != nickname || _holder?.Id != server.Id)
            return Task.FromResult<RoomTicket?>(null);
        return Task.FromResult<RoomTicket?>(new RoomTicket(seat.Actor, _level, _master, _nextActor, _players.Keys.ToArray()));
    }

    public Task<bool> Keep(ServerRef server, RoomState state)
    {
        if (_holder == null) _holder = server;
        else if (_holder.Id != server.Id) return Task.FromResult(false);
        _master = state.Master;
        _level = state.Level;
        _nextActor = state.NextActor;
        var known = new Dictionary<int, (string Nickname, string Key)>(_players);
        _players.Clear();
        // A player awaited after a move has no nickname or key in the holder's account: the ones on record stay.
        for (int i = 0; i < state.Actors.Length; i++)
        {
            var was = known.GetValueOrDefault(state.Actors[i], (Nickname: "", Key: ""));
            _players[state.Actors[i]] = (state.Nicknames[i].Length > 0 ? state.Nicknames[i] : was.Nickname, state.Keys[i].Length > 0 ? state.Keys[i] : was.Key);
        }
        return Task.FromResult(true);
    }
}
