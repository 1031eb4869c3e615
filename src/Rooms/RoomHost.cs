using System.Net;
using LiteNetLib;

namespace Rooms;

/// <summary>
/// The room server: accepts connections of the application ids it serves, keeps lobbies and rooms, and relays what
/// the players of a room do to the others. It is the authority: a message is applied only when it fits who sent it
/// (owner of the object, master client, the player whose properties they are), everything is length-checked and read
/// strictly, and whatever does not fit is dropped and counted in <see cref="Stats"/> while the room goes on.
/// Network events run on LiteNetLib's threads; one lock keeps the rooms consistent.
/// </summary>
public sealed class RoomHost : IDisposable
{
    private readonly ServerOptions _options;
    private readonly NetManager _net;
    private readonly object _gate = new();
    private readonly Dictionary<int, Client> _clients = new();
    private readonly Dictionary<(string App, string Name), Room> _rooms = new();
    private readonly Dictionary<string, List<Client>> _lobbies = new(StringComparer.Ordinal);
    private readonly MessageWriter _w = new();
    private readonly MessageWriter _relay = new();
    private readonly HashSet<string> _dirtyLobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, TokenBucket> _creationsByAddress = new();
    private readonly List<NetPeer> _tooSlow = new();
    private readonly Timer _tick;
    private long _lastLobbyFlush;
    private int _pending;

    public IRoomDirectory Directory { get; }
    /// <summary>The cluster this server belongs to; null for a server on its own.</summary>
    public IRoomCluster? Cluster { get; }
    public ServerStats Stats { get; } = new();
    public int Port => _net.LocalPort;
    public int ConnectionCount { get { lock (_gate) return _clients.Count; } }

    private RoomHost(ServerOptions options, IRoomDirectory directory, IRoomCluster? cluster)
    {
        _options = options;
        Directory = directory;
        Cluster = cluster;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        _net = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            // Direct socket calls: a datagram from an address that holds no connection costs far less to throw away.
            UseNativeSockets = true,
            DisconnectTimeout = DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = options.AnswerDiscovery,
            BroadcastReceiveEnabled = options.AnswerDiscovery,
        };
        _tick = new Timer(_ => Tick(), null, options.LobbyUpdateMs, options.LobbyUpdateMs);
    }

    /// <summary>Milliseconds of silence after which a connection counts as gone (a client that vanished).</summary>
    public static int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Starts listening; null when the port is taken (another process hosts there).</summary>
    public static RoomHost? TryStart(ServerOptions options, IRoomDirectory? directory = null, IRoomCluster? cluster = null)
    {
        var host = new RoomHost(options, cluster?.Directory ?? directory ?? new InMemoryRoomDirectory(), cluster);
        if (!host._net.Start(options.Bind, IPAddress.IPv6Any, options.Port))
        {
            host._net.Stop();
            return null;
        }
        cluster?.Attach(host);
        return host;
    }

    public void Dispose()
    {
        _tick.Dispose();
        _net.Stop(true);
    }

    /// <summary>A few times a second: the lobbies hear what changed, and readers that fell too far behind are dropped.</summary>
    private void Tick()
    {
        NetPeer[] slow;
        lock (_gate)
        {
            FlushLobbies();
            slow = _tooSlow.ToArray();
            _tooSlow.Clear();
        }
        foreach (var peer in slow) peer.Disconnect();
        _net.TriggerUpdate();
    }

    // ---- connections ----

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var r = new MessageReader(request.Data.GetRemainingBytesSpan());
        ushort magic = r.UShort();
        ushort version = r.UShort();
        string appId = r.Text(Protocol.MaxAppIdChars);
        string nick = r.Text(Protocol.MaxNickChars);
        string? reason =
            !r.Done || magic != Protocol.Magic ? "not a room protocol client"
            : version != Protocol.Version ? $"protocol version {version} is not served (this server speaks {Protocol.Version})"
            : !_options.AppIds.Contains(appId) ? "application id not accepted by this server"
            : null;
        if (reason != null)
        {
            Stats.Drop("refused");
            request.Reject(Protocol.StrictUtf8.GetBytes(reason));
            return;
        }
        lock (_gate)
        {
            // A flood of connect requests (replayed, from addresses that never answer) would each hold a connection
            // until it times out: past the bound they get no answer at all, which costs nothing and tells nothing.
            if (_pending >= _options.MaxPendingConnections)
            {
                Stats.Drop(ServerStats.PendingFull);
                request.RejectForce();
                return;
            }
            var peer = request.Accept();
            if (peer != null)
            {
                _clients[peer.Id] = new Client(peer, appId, nick, _options.MessagesPerSecond);
                _pending++;
            }
        }
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (!_clients.Remove(peer.Id, out var c)) return;
            if (!c.Spoke) _pending--;
            SetLobby(c, false);
            if (c.Room != null) Leave(c, notify: false);
            FlushLobbies();
        }
        _net.TriggerUpdate();
    }

    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        // LAN discovery: a broadcast "find" is answered with our port.
        if (type != UnconnectedMessageType.Broadcast) return;
        var r = new MessageReader(reader.GetRemainingBytesSpan());
        if (r.UShort() != Protocol.Magic || r.UShort() != Protocol.Version || !r.Done) return;
        var w = new MessageWriter().UShort(Protocol.Magic).UShort(Protocol.Version).Int(Port);
        _net.SendUnconnectedMessage(w.ToArray(), from);
    }

    // ---- messages ----

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (_gate)
        {
            if (!_clients.TryGetValue(peer.Id, out var c)) return;
            Stats.Received();
            if (!c.Spoke)
            {
                c.Spoke = true;
                _pending--;
            }
            if (!c.TakeToken()) { Stats.Drop(ServerStats.RateLimited); return; }
            var data = reader.GetRemainingBytesSpan();
            if (data.Length > Protocol.MaxClientMessageBytes) { Stats.Drop(ServerStats.TooLong); return; }
            var r = new MessageReader(data);
            var op = (Op)r.Byte();
            string? drop;
            try
            {
                drop = Handle(c, op, ref r);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of the server's own on some message: counted (and a test keeps the count at zero), never
                // the end of the network thread or of the other players' rooms.
                drop = ServerStats.Fault;
                Stats.LastFault = $"{op}: {e.GetType().Name}: {e.Message}";
            }
            if (drop != null) Stats.Drop(drop);
            FlushLobbies();
        }
        _net.TriggerUpdate();
    }

    private string? Handle(Client c, Op op, ref MessageReader r) =>
        op switch
        {
            Op.JoinLobby => JoinLobby(c, ref r),
            Op.SetNickname => SetNickname(c, ref r),
            Op.CreateRoom => CreateRoom(c, ref r),
            Op.JoinRoom => JoinRoom(c, ref r),
            Op.LeaveRoom => LeaveRoom(c, ref r),
            Op.LoadLevel => LoadLevel(c, ref r),
            Op.Spawn => Spawn(c, ref r),
            Op.Destroy => DestroyObject(c, ref r),
            Op.SetProperties => SetProperties(c, ref r),
            Op.Transform => Transform(c, ref r),
            Op.SetMaster => SetMaster(c, ref r),
            Op.JoinWithSeat => JoinWithSeat(c, ref r),
            Op.RejoinRoom => RejoinRoom(c, ref r),
            _ => ServerStats.Malformed,
        };

    private static string? Malformed(ref MessageReader r) => r.Done ? null : ServerStats.Malformed;

    private string? JoinLobby(Client c, ref MessageReader r)
    {
        if (Malformed(ref r) is { } bad) return bad;
        SetLobby(c, true);
        Send(c, _w.Reset().Byte((byte)Ev.JoinedLobby));
        // The client starts its list afresh on joining the lobby; so does what it is told next.
        c.ListedRevision = -1;
        c.Listed = Client.Empty;
        _dirtyLobbies.Add(c.AppId);
        return null;
    }

    private string? SetNickname(Client c, ref MessageReader r)
    {
        string nick = r.Text(Protocol.MaxNickChars);
        if (Malformed(ref r) is { } bad) return bad;
        c.Nickname = nick;
        return null;
    }

    private string? CreateRoom(Client c, ref MessageReader r)
    {
        string name = r.Text(Protocol.MaxRoomNameChars);
        if (!r.Done)
        {
            // A name too long or with control characters is the player's typing, not an attack: say why.
            Fail(c, Ev.CreateRoomFailed, Protocol.BadRoomName, $"A room name has 1 to {Protocol.MaxRoomNameChars} characters and no control characters");
            return ServerStats.Malformed;
        }
        if (c.Room != null || c.Pending) { Fail(c, Ev.CreateRoomFailed, Protocol.AlreadyInRoom, "Already in a room"); return null; }
        if (name.Length == 0) { Fail(c, Ev.CreateRoomFailed, Protocol.BadRoomName, "A room needs a name"); return null; }
        if (!MayCreate(c))
        {
            Fail(c, Ev.CreateRoomFailed, Protocol.TooManyRooms, "Too many rooms made; wait a moment");
            return ServerStats.RoomsLimited;
        }
        if (Cluster != null && !_rooms.ContainsKey((c.AppId, name)))
        {
            c.Pending = true;
            Later(c, Cluster.ClaimAsync(c.AppId, name), taken =>
            {
                if (taken && c.Room == null && !_rooms.ContainsKey((c.AppId, name)) && Directory.TryAdd(c.AppId, name, _options.HostName)) MakeRoom(c, name);
                else Fail(c, Ev.CreateRoomFailed, Protocol.RoomNameInUse, "A room with that name already exists");
            }, () => Fail(c, Ev.CreateRoomFailed, Protocol.DirectoryUnavailable, "The room directory does not answer"),
               gone: taken => { if (taken && !_rooms.ContainsKey((c.AppId, name))) Cluster.Release(c.AppId, name); });
            return null;
        }
        if (!Directory.TryAdd(c.AppId, name, _options.HostName))
        {
            Fail(c, Ev.CreateRoomFailed, Protocol.RoomNameInUse, "A room with that name already exists");
            return null;
        }
        MakeRoom(c, name);
        return null;
    }

    private void MakeRoom(Client c, string name)
    {
        var room = new Room(c.AppId, name);
        _rooms[(c.AppId, name)] = room;
        Enter(c, room);
    }

    private string? JoinRoom(Client c, ref MessageReader r)
    {
        string name = r.Text(Protocol.MaxRoomNameChars);
        if (Malformed(ref r) is { } bad) return bad;
        if (c.Room != null || c.Pending) { Fail(c, Ev.JoinRoomFailed, Protocol.AlreadyInRoom, "Already in a room"); return null; }
        if (Cluster != null && !_rooms.ContainsKey((c.AppId, name)))
        {
            ReserveSeat(c, name, actor: 0, key: "", level: -1, master: 0);
            return null;
        }
        var entry = Directory.Find(c.AppId, name);
        if (entry == null || !_rooms.TryGetValue((c.AppId, name), out var room))
        {
            Fail(c, Ev.JoinRoomFailed, Protocol.RoomNotFound, entry == null ? "Game does not exist" : $"The room is held by {entry.Value.Host}");
            return null;
        }
        if (room.Players.Count >= _options.MaxPlayersPerRoom) { Fail(c, Ev.JoinRoomFailed, Protocol.RoomFull, "Game full"); return null; }
        Enter(c, room);
        return null;
    }

    private void Enter(Client c, Room room, int actor = 0)
    {
        c.Room = room;
        c.Actor = actor > 0 ? actor : room.FreeActor();
        room.NextActor = Math.Max(room.NextActor, c.Actor + 1);
        room.Players.Add(c);
        if (room.Players.Count == 1 && room.Awaited.Count == 0) room.Master = c.Actor;
        room.Awaited.Remove(c.Actor);
        Directory.SetPlayerCount(room.AppId, room.Name, room.Players.Count);
        _dirtyLobbies.Add(room.AppId);

        _w.Reset().Byte((byte)Ev.JoinedRoom).Text(room.Name).Int(c.Actor).Int(room.Master).Int(room.Level).Byte((byte)room.Players.Count);
        foreach (var p in room.Players) _w.Player(p.Entry());
        _w.UShort((ushort)room.Objects.Count);
        foreach (var o in room.Objects.Values) _w.Object(o);
        Send(c, _w);

        _w.Reset().Byte((byte)Ev.PlayerEntered).Player(c.Entry());
        SendRoom(room, _w, except: c);
        if (Cluster != null)
        {
            c.RejoinKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(18));
            SendServers(c);
        }
    }

    private string? LeaveRoom(Client c, ref MessageReader r)
    {
        // The become-inactive flag is read and accepted; the player is removed at once either way.
        r.Bool();
        if (Malformed(ref r) is { } bad) return bad;
        if (c.Room == null) return ServerStats.OutOfTurn;
        Leave(c, notify: true);
        return null;
    }

    private void Leave(Client c, bool notify)
    {
        var room = c.Room!;
        room.Players.Remove(c);
        c.Room = null;
        foreach (var id in room.Objects.Where(kv => kv.Value.Owner == c.Actor).Select(kv => kv.Key).ToList()) room.Objects.Remove(id);
        if (notify) Send(c, _w.Reset().Byte((byte)Ev.LeftRoom));
        _dirtyLobbies.Add(room.AppId);
        if (room.Players.Count == 0)
        {
            _rooms.Remove((room.AppId, room.Name));
            Directory.Remove(room.AppId, room.Name);
            return;
        }
        Directory.SetPlayerCount(room.AppId, room.Name, room.Players.Count);
        SendRoom(room, _w.Reset().Byte((byte)Ev.PlayerLeft).Int(c.Actor), except: null);
        if (room.Master == c.Actor && room.Awaited.Count == 0)
        {
            room.Master = room.Players.Min(p => p.Actor);
            SendRoom(room, _w.Reset().Byte((byte)Ev.MasterSwitched).Int(room.Master), except: null);
        }
    }

    private string? LoadLevel(Client c, ref MessageReader r)
    {
        int level = r.Int();
        if (Malformed(ref r) is { } bad || level is < 0 or > 255) return ServerStats.Malformed;
        if (c.Room is not { } room) return ServerStats.OutOfTurn;
        if (room.Master != c.Actor) return ServerStats.Forged;
        room.Level = level;
        // The objects belonged to the scene every client now leaves.
        room.Objects.Clear();
        SendRoom(room, _w.Reset().Byte((byte)Ev.LoadLevel).Int(level), except: c);
        return null;
    }

    private string? Spawn(Client c, ref MessageReader r)
    {
        var o = r.Object();
        if (!r.Done || o.Path.Length == 0) return ServerStats.Malformed;
        if (c.Room is not { } room) return ServerStats.OutOfTurn;
        if (o.Owner != c.Actor || o.ViewId / Protocol.ViewIdsPerActor != c.Actor || o.ViewId % Protocol.ViewIdsPerActor == 0 || room.Objects.ContainsKey(o.ViewId))
            return ServerStats.Forged;
        if (room.Objects.Values.Count(x => x.Owner == c.Actor) >= Protocol.MaxObjectsPerPlayer) return ServerStats.OutOfTurn;
        room.Objects[o.ViewId] = o;
        SendRoom(room, _w.Reset().Byte((byte)Ev.Spawned).Object(o), except: c);
        return null;
    }

    private string? DestroyObject(Client c, ref MessageReader r)
    {
        int id = r.Int();
        if (Malformed(ref r) is { } bad) return bad;
        if (c.Room is not { } room) return ServerStats.OutOfTurn;
        if (!room.Objects.TryGetValue(id, out var o) || o.Owner != c.Actor) return ServerStats.Forged;
        room.Objects.Remove(id);
        SendRoom(room, _w.Reset().Byte((byte)Ev.Destroyed).Int(id), except: c);
        return null;
    }

    private string? SetProperties(Client c, ref MessageReader r)
    {
        int target = r.Int();
        int n = r.Byte();
        if (n > Protocol.MaxPropertiesPerMessage) return ServerStats.Malformed;
        Span<(string, int)> props = new (string, int)[n];
        for (int i = 0; i < n; i++) props[i] = (r.Text(Protocol.MaxPropertyKeyChars), r.Int());
        if (!r.Done) return ServerStats.Malformed;
        if (c.Room is not { } room) return ServerStats.OutOfTurn;
        if (target != c.Actor) return ServerStats.Forged;
        // The limit holds for the properties the player would have afterwards, the new ones of this message counted once.
        var added = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, _) in props)
        {
            if (k.Length == 0) return ServerStats.Malformed;
            if (!c.Properties.ContainsKey(k)) added.Add(k);
        }
        if (c.Properties.Count + added.Count > Protocol.MaxPropertiesPerPlayer) return ServerStats.Malformed;
        _w.Reset().Byte((byte)Ev.Properties).Int(c.Actor).Byte((byte)n);
        foreach (var (k, v) in props)
        {
            c.Properties[k] = v;
            _w.Text(k).Int(v);
        }
        SendRoom(room, _w, except: null);
        return null;
    }

    private string? Transform(Client c, ref MessageReader r)
    {
        int id = r.Int();
        uint time = r.UInt();
        var pos = r.Vec();
        var rot = r.Quat();
        int state = r.Int();
        if (Malformed(ref r) is { } bad) return bad;
        if (c.Room is not { } room) return ServerStats.OutOfTurn;
        if (!room.Objects.TryGetValue(id, out var o) || o.Owner != c.Actor) return ServerStats.Forged;
        room.Objects[id] = o with { Position = pos, Rotation = rot, State = state };
        _relay.Reset().Byte((byte)Ev.Transform).Int(id).UInt(time).Vec(pos).Quat(rot).Int(state);
        int sent = 0;
        foreach (var p in room.Players)
        {
            if (p == c) continue;
            p.Peer.Send(_relay.Span, 0, DeliveryMethod.Unreliable);
            sent++;
        }
        Stats.Relayed(sent);
        return null;
    }

    private string? SetMaster(Client c, ref MessageReader r)
    {
        int actor = r.Int();
        if (Malformed(ref r) is { } bad) return bad;
        if (c.Room is not { } room) return ServerStats.OutOfTurn;
        if (room.Master != c.Actor || room.Player(actor) == null) return ServerStats.Forged;
        room.Master = actor;
        SendRoom(room, _w.Reset().Byte((byte)Ev.MasterSwitched).Int(actor), except: null);
        return null;
    }

    // ---- the cluster ----

    /// <summary>
    /// Applies the cluster's answer under the relay's lock once it comes (never waited for on a network thread). A
    /// client that left meanwhile gets nothing; <paramref name="gone"/> undoes what the answer took for it.
    /// </summary>
    private void Later<T>(Client c, Task<T> call, Action<T> then, Action failed, Action<T>? gone = null)
    {
        call.ContinueWith(t =>
        {
            lock (_gate)
            {
                c.Pending = false;
                bool here = _clients.TryGetValue(c.Peer.Id, out var still) && still == c;
                if (!t.IsCompletedSuccessfully)
                {
                    Stats.Drop(ServerStats.ClusterFailed);
                    if (here) failed();
                }
                else if (here) then(t.Result);
                else gone?.Invoke(t.Result);
                FlushLobbies();
            }
            _net.TriggerUpdate();
        }, TaskScheduler.Default);
    }

    private void ReserveSeat(Client c, string name, int actor, string key, int level, int master)
    {
        c.Pending = true;
        Later(c, Cluster!.ReserveAsync(c.AppId, name, c.Nickname, actor, key, level, master, _options.MaxPlayersPerRoom), offer =>
        {
            if (offer.Token == null || offer.Endpoint == null) Fail(c, Ev.JoinRoomFailed, offer.Code, offer.Reason);
            else Send(c, _w.Reset().Byte((byte)Ev.Seat).Text(name).Text(offer.Endpoint).Text(offer.Token));
        }, () => Fail(c, Ev.JoinRoomFailed, Protocol.DirectoryUnavailable, "The room directory does not answer"));
    }

    private string? RejoinRoom(Client c, ref MessageReader r)
    {
        string name = r.Text(Protocol.MaxRoomNameChars);
        int actor = r.Int();
        string key = r.Text(Protocol.MaxTokenChars);
        int level = r.Int();
        int master = r.Int();
        if (Malformed(ref r) is { } bad || actor <= 0 || master < 0 || level is < -1 or > 255) return ServerStats.Malformed;
        if (Cluster == null || c.Room != null || c.Pending) return ServerStats.OutOfTurn;
        ReserveSeat(c, name, actor, key, level, master);
        return null;
    }

    private string? JoinWithSeat(Client c, ref MessageReader r)
    {
        string name = r.Text(Protocol.MaxRoomNameChars);
        string token = r.Text(Protocol.MaxTokenChars);
        if (Malformed(ref r) is { } bad) return bad;
        if (Cluster == null || c.Room != null || c.Pending) return ServerStats.OutOfTurn;
        c.Pending = true;
        Later(c, Cluster.RedeemAsync(c.AppId, name, c.Nickname, token), ticket =>
        {
            if (ticket == null && !_rooms.ContainsKey((c.AppId, name)))
            {
                // The room emptied and went while the player came over (its seats went with it).
                Fail(c, Ev.JoinRoomFailed, Protocol.RoomNotFound, "Game does not exist");
                return;
            }
            if (ticket == null)
            {
                Stats.Drop(ServerStats.BadSeat);
                Fail(c, Ev.JoinRoomFailed, Protocol.RoomNotFound, "The seat is not valid");
                return;
            }
            if (!_rooms.TryGetValue((c.AppId, name), out var room) && ticket.Actor == 0)
            {
                // Emptied and gone while the player came over.
                Fail(c, Ev.JoinRoomFailed, Protocol.RoomNotFound, "Game does not exist");
                return;
            }
            if (room == null)
            {
                // The room comes here from a server that died: it starts from what the cluster kept of it and
                // waits a moment for its players to come back.
                room = new Room(c.AppId, name) { Level = ticket.Level, Master = ticket.Master, NextActor = Math.Max(1, ticket.NextActor) };
                foreach (var a in ticket.Players) room.Awaited.Add(a);
                if (ticket.Master > 0) room.Awaited.Add(ticket.Master);
                room.AwaitUntil = Environment.TickCount64 + RehomeGraceMs;
                _rooms[(c.AppId, name)] = room;
                Directory.TryAdd(c.AppId, name, _options.HostName);
            }
            if (ticket.Actor > 0 && room.Player(ticket.Actor) is { } stale)
            {
                // The same player on a new connection: the old one is dropped without telling the room.
                room.Players.Remove(stale);
                stale.Room = null;
                stale.Peer.Disconnect();
            }
            if (ticket.Actor == 0 && room.Players.Count >= _options.MaxPlayersPerRoom) { Fail(c, Ev.JoinRoomFailed, Protocol.RoomFull, "Game full"); return; }
            Enter(c, room, ticket.Actor);
        }, () => Fail(c, Ev.JoinRoomFailed, Protocol.DirectoryUnavailable, "The room directory does not answer"));
        return null;
    }

    /// <summary>How long a room re-made here waits for its old players before it lets the absent go.</summary>
    public static int RehomeGraceMs { get; set; } = 4000;

    private void SendServers(Client c)
    {
        var servers = Cluster!.Servers(c.AppId);
        _w.Reset().Byte((byte)Ev.Servers).Byte((byte)Math.Min(servers.Count, 32));
        foreach (var e in servers.Take(32)) _w.Text(e);
        Send(c, _w.Int(Cluster.ClientTimeoutMs).Text(c.RejoinKey));
    }

    /// <summary>This server's rooms as they stand, for the cluster's records.</summary>
    public IReadOnlyList<RoomRecord> Snapshot()
    {
        lock (_gate)
            return _rooms.Values.Select(r => new RoomRecord(r.AppId, r.Name, r.Master, r.Level, r.NextActor,
                r.Players.Select(p => (p.Actor, p.Nickname, p.RejoinKey)).Concat(r.Awaited.Select(a => (a, "", ""))).ToArray())).ToArray();
    }

    /// <summary>
    /// The cluster's list of an application id changed: lobbies get it. Also settles re-made rooms whose wait for
    /// old players is over: absent players leave, and an absent master hands over to the first player present.
    /// </summary>
    public void Refresh(string? appId)
    {
        lock (_gate)
        {
            if (appId != null) _dirtyLobbies.Add(appId);
            long now = Environment.TickCount64;
            foreach (var room in _rooms.Values.Where(r => r.Awaited.Count > 0 && now >= r.AwaitUntil).ToList())
            {
                foreach (int a in room.Awaited) SendRoom(room, _w.Reset().Byte((byte)Ev.PlayerLeft).Int(a), except: null);
                room.Awaited.Clear();
                if (room.Players.Count == 0)
                {
                    _rooms.Remove((room.AppId, room.Name));
                    Directory.Remove(room.AppId, room.Name);
                }
                else if (room.Player(room.Master) == null)
                {
                    room.Master = room.Players.Min(p => p.Actor);
                    SendRoom(room, _w.Reset().Byte((byte)Ev.MasterSwitched).Int(room.Master), except: null);
                }
                _dirtyLobbies.Add(room.AppId);
            }
            FlushLobbies();
        }
        _net.TriggerUpdate();
    }

    // ---- lobbies ----

    private void SetLobby(Client c, bool inLobby)
    {
        if (c.InLobby == inLobby) return;
        c.InLobby = inLobby;
        if (!_lobbies.TryGetValue(c.AppId, out var list)) _lobbies[c.AppId] = list = new List<Client>();
        if (inLobby) list.Add(c);
        else list.Remove(c);
    }

    /// <summary>
    /// Tells each lobby member whose list is out of date what changed since it last heard: rooms new or with another
    /// player count, and rooms gone, flagged as removed. All changes of a lobby since the last update go out together,
    /// at most every <see cref="ServerOptions.LobbyUpdateMs"/> (the timer sends what waits), and members that heard the
    /// same list share one encoded update. Players inside a room get none.
    /// </summary>
    private void FlushLobbies()
    {
        if (_dirtyLobbies.Count == 0) return;
        long now = Environment.TickCount64;
        if (now - _lastLobbyFlush < _options.LobbyUpdateMs) return;
        _lastLobbyFlush = now;
        foreach (var app in _dirtyLobbies)
        {
            if (!_lobbies.TryGetValue(app, out var members) || members.Count == 0) continue;
            long revision = Directory.Revision(app);
            IReadOnlyList<DirectoryEntry>? rooms = null;
            Dictionary<string, int>? current = null;
            var updates = new Dictionary<long, byte[]?>();
            foreach (var c in members)
            {
                if (c.Room != null || c.ListedRevision == revision) continue;
                if (current == null)
                {
                    rooms = Directory.List(app);
                    current = new Dictionary<string, int>(rooms.Count, StringComparer.Ordinal);
                    foreach (var room in rooms) current[room.Name] = Math.Min(room.PlayerCount, ushort.MaxValue);
                }
                if (!updates.TryGetValue(c.ListedRevision, out var update)) updates[c.ListedRevision] = update = Changes(c.Listed, current, rooms!);
                if (update != null) Send(c, update);
                c.Listed = current;
                c.ListedRevision = revision;
            }
        }
        _dirtyLobbies.Clear();
    }

    /// <summary>One room-list update from <paramref name="before"/> to <paramref name="now"/>; null when nothing changed.</summary>
    private byte[]? Changes(IReadOnlyDictionary<string, int> before, Dictionary<string, int> now, IReadOnlyList<DirectoryEntry> order)
    {
        int n = 0;
        foreach (var room in order)
            if (!before.TryGetValue(room.Name, out int was) || was != now[room.Name]) n++;
        foreach (var name in before.Keys)
            if (!now.ContainsKey(name)) n++;
        if (n == 0) return null;
        _w.Reset().Byte((byte)Ev.RoomList).UShort((ushort)Math.Min(n, ushort.MaxValue));
        int written = 0;
        foreach (var room in order)
            if ((!before.TryGetValue(room.Name, out int was) || was != now[room.Name]) && written++ < ushort.MaxValue)
                _w.Text(room.Name).UShort((ushort)now[room.Name]).Bool(false);
        foreach (var name in before.Keys)
            if (!now.ContainsKey(name) && written++ < ushort.MaxValue) _w.Text(name).UShort(0).Bool(true);
        return _w.ToArray();
    }

    /// <summary>A room may be made: the connection's own allowance and its address's both have one left.</summary>
    private bool MayCreate(Client c)
    {
        var address = c.Peer.Address;
        if (!_creationsByAddress.TryGetValue(address, out var shared))
        {
            // Forget addresses that made rooms long ago rather than keep one allowance per address ever seen.
            if (_creationsByAddress.Count > 4096) _creationsByAddress.Clear();
            _creationsByAddress[address] = shared = new TokenBucket(_options.RoomsPerSecondPerAddress, 10.0 * _options.RoomsPerSecondPerAddress);
        }
        return c.Creations.Take() && shared.Take();
    }

    // ---- sending ----

    private void Fail(Client c, Ev ev, short code, string message) => Send(c, _w.Reset().Byte((byte)ev).Short(code).Text(message));

    private void Send(Client c, MessageWriter w) => Send(c, w.Span);

    /// <summary>
    /// Queues a reliable message. A connection whose queue grows past the bound is not read by its other end (a slow
    /// or hostile reader): it is dropped at the next tick rather than buffered without end.
    /// </summary>
    private void Send(Client c, ReadOnlySpan<byte> message)
    {
        c.Peer.Send(message, 0, DeliveryMethod.ReliableOrdered);
        if (c.Peer.GetPacketsCountInReliableQueue(0, true) > _options.MaxQueuedMessages && !_tooSlow.Contains(c.Peer))
        {
            Stats.Drop(ServerStats.SlowReader);
            _tooSlow.Add(c.Peer);
        }
    }

    private void SendRoom(Room room, MessageWriter w, Client? except)
    {
        foreach (var p in room.Players)
            if (p != except) Send(p, w.Span);
    }
}
