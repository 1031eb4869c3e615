using System.Collections.Concurrent;

namespace Rooms.Cluster;

/// <summary>
/// A room server's end of the cluster. Several times a second it reports this server's rooms to the list grain of
/// each application id it serves (which also renews its lease) and reads the others' back into
/// <see cref="Directory"/>, telling the host when a list changed; every few seconds it re-asserts each room's
/// state to its room grain. Creates, seats and tokens are grain calls whose answers the host applies when they come.
/// </summary>
public sealed class ClusterLink : IRoomCluster, IDisposable
{
    private volatile IGrainFactory _grains;
    private readonly ServerRef _me;
    private readonly string[] _appIds;
    private readonly ClusterDirectory _directory;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, string[]> _servers = new(StringComparer.Ordinal);
    private RoomHost? _host;
    private Task? _loop;

    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(200);
    private const int KeepEveryTicks = 10;
    private const int ReportEveryMs = 1000;

    public ClusterLink(IGrainFactory grains, string serverId, string endpoint, IEnumerable<string> appIds)
    {
        _grains = grains;
        _me = new ServerRef(serverId, endpoint);
        _appIds = appIds.ToArray();
        _directory = new ClusterDirectory(serverId);
    }

    /// <summary>Goes on through a silo started anew.</summary>
    public void UseGrains(IGrainFactory grains) => _grains = grains;

    public string Endpoint => _me.Endpoint;
    public IRoomDirectory Directory => _directory;
    public int ClientTimeoutMs => 2000;

    public IReadOnlyList<string> Servers(string appId) => _servers.TryGetValue(appId, out var s) ? s : new[] { _me.Endpoint };

    private IRoomGrain Room(string appId, string name) => _grains.GetGrain<IRoomGrain>(RoomGrain.KeyOf(appId, name));

    public Task<bool> ClaimAsync(string appId, string name) => Room(appId, name).Claim(_me);

    public void Release(string appId, string name) => _ = Room(appId, name).Release(_me);

    public async Task<SeatOffer> ReserveAsync(string appId, string name, string nickname, int actor, string key, int level, int master, int maxPlayers)
    {
        var g = await Room(appId, name).Reserve(new SeatRequest(nickname, actor, key, level, master, _me, maxPlayers));
        return g.Token == null ? SeatOffer.Refused(g.Code, g.Reason) : new SeatOffer(g.Endpoint, g.Token, 0, "");
    }

    public async Task<SeatTicket?> RedeemAsync(string appId, string name, string nickname, string token)
    {
        var t = await Room(appId, name).Redeem(_me, nickname, token);
        return t == null ? null : new SeatTicket(t.Actor, t.Level, t.Master, t.NextActor, t.Players);
    }

    public void Attach(RoomHost host)
    {
        _host = host;
        _directory.Removed += (app, name) => Release(app, name);
        _loop = Task.Run(Run);
    }

    private async Task Run()
    {
        var revisions = new Dictionary<string, long>(StringComparer.Ordinal);
        var reported = new Dictionary<string, (long Revision, long At)>(StringComparer.Ordinal);
        for (long tick = 0; !_stop.IsCancellationRequested; tick++)
        {
            foreach (var app in _appIds)
            {
                try
                {
                    var list = _grains.GetGrain<IRoomListGrain>(app);
                    // The list goes out when it changed, and once a second anyway: that renews the lease.
                    long own = _directory.LocalRevision(app), now = Environment.TickCount64;
                    if (!reported.TryGetValue(app, out var last) || last.Revision != own || now - last.At >= ReportEveryMs)
                    {
                        await list.Report(_me, _directory.Local(app).Select(e => new ListedRoom(e.Name, e.PlayerCount)).ToArray());
                        reported[app] = (own, now);
                    }
                    var view = await list.Read(revisions.GetValueOrDefault(app, -1));
                    _servers[app] = view.Servers;
                    if (view.Rooms != null)
                    {
                        revisions[app] = view.Revision;
                        if (_directory.SetOthers(app, view.Rooms)) _host?.Refresh(app);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The cluster is busy or a silo is going: the next tick tries again.
                    _host?.Stats.Drop(ServerStats.ClusterFailed);
                }
            }
            _host?.Refresh(null);
            if (tick % KeepEveryTicks == 0 && _host != null) await KeepRooms(_host.Snapshot());
            try { await Task.Delay(Tick, _stop.Token); }
            catch (OperationCanceledException) { break; }
        }
    }

    private async Task KeepRooms(IReadOnlyList<RoomRecord> rooms)
    {
        var calls = new List<Task>();
        var seen = new HashSet<(string, string)>();
        foreach (var r in rooms)
        {
            seen.Add((r.AppId, r.Name));
            var state = new RoomState(r.Master, r.Level, r.NextActor, r.Players.Select(p => p.Actor).ToArray(), r.Players.Select(p => p.Nickname).ToArray(), r.Players.Select(p => p.Key).ToArray());
            calls.Add(Room(r.AppId, r.Name).Keep(_me, state));
        }
        try { await Task.WhenAll(calls); }
        catch (Exception) { _host?.Stats.Drop(ServerStats.ClusterFailed); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}

/// <summary>
/// The directory of a server in a cluster: this server's own rooms, kept here as they change, and the other
/// servers' as the list grain last said. A name held elsewhere is listed once, under its holder.
/// </summary>
internal sealed class ClusterDirectory(string serverId) : IRoomDirectory
{
    private readonly InMemoryRoomDirectory _own = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, (HeldRoom[] Rooms, long Revision)> _others = new(StringComparer.Ordinal);

    public event Action<string, string>? Removed;

    public IReadOnlyList<DirectoryEntry> Local(string appId) => _own.List(appId);
    public long LocalRevision(string appId) => _own.Revision(appId);

    public bool SetOthers(string appId, HeldRoom[] rooms)
    {
        var theirs = rooms.Where(r => r.ServerId != serverId).ToArray();
        lock (_gate)
        {
            if (_others.TryGetValue(appId, out var last) && last.Rooms.SequenceEqual(theirs)) return false;
            _others[appId] = (theirs, last.Revision + 1);
            return true;
        }
    }

    public bool TryAdd(string appId, string name, string host) => _own.TryAdd(appId, name, host);

    public DirectoryEntry? Find(string appId, string name) =>
        _own.Find(appId, name) ?? List(appId).Where(e => e.Name == name).Select(e => (DirectoryEntry?)e).FirstOrDefault();

    public void SetPlayerCount(string appId, string name, int count) => _own.SetPlayerCount(appId, name, count);

    public void Remove(string appId, string name)
    {
        _own.Remove(appId, name);
        Removed?.Invoke(appId, name);
    }

    public IReadOnlyList<DirectoryEntry> List(string appId)
    {
        var own = _own.List(appId);
        HeldRoom[] theirs;
        lock (_gate) theirs = _others.TryGetValue(appId, out var o) ? o.Rooms : [];
        var names = new HashSet<string>(own.Select(e => e.Name), StringComparer.Ordinal);
        var all = new List<DirectoryEntry>(own);
        foreach (var r in theirs)
            if (names.Add(r.Name)) all.Add(new DirectoryEntry(appId, r.Name, r.ServerId, r.PlayerCount));
        return all;
    }

    public long Revision(string appId)
    {
        lock (_gate) return _own.Revision(appId) + (_others.TryGetValue(appId, out var o) ? o.Revision : 0);
    }
}
