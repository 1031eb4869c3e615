/*
 * Connects a game to a room server over LiteNetLib, turning method calls into messages and the
 * server's messages into events the game can take. Requests are written into one shared buffer
 * under a lock and dropped while there is no connection. Incoming bytes go through Parse, then
 * through LobbyList, which turns room-list changes into a whole list, and then into a queue that
 * the game empties with TryTake. Success or failure of a request therefore shows up later as an
 * event, not as a return value. Connect has to be called, and its ConnectedEvent has to arrive,
 * before requests reach the server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using LiteNetLib;

namespace Rooms;

/// <summary>Something the server told a client, parsed on the network thread and handed to the game whole.</summary>
public abstract record NetEvent;
public sealed record ConnectedEvent : NetEvent;
/// <summary>
/// Refused is true only when the server rejected the connection request; Reason then carries the
/// server's own text if it sent one.
/// </summary>
public sealed record DisconnectedEvent(string Reason, bool Refused) : NetEvent;
public sealed record JoinedLobbyEvent : NetEvent;
/// <summary>
/// Parse fills this with changes only; LobbyList.Apply replaces it with the whole list before the
/// game sees it.
/// </summary>
public sealed record RoomListEvent(RoomListEntry[] Rooms) : NetEvent;
/// <summary>
/// Players already includes the local player, because the server adds the newcomer before it writes
/// this message. Level is -1 while the room has loaded none.
/// </summary>
public sealed record JoinedRoomEvent(string Room, int LocalActor, int Master, int Level, PlayerEntry[] Players, ObjectEntry[] Objects) : NetEvent;
public sealed record CreateRoomFailedEvent(short Code, string Message) : NetEvent;
public sealed record JoinRoomFailedEvent(short Code, string Message) : NetEvent;
public sealed record LeftRoomEvent : NetEvent;
public sealed record PlayerEnteredEvent(PlayerEntry Player) : NetEvent;
public sealed record PlayerLeftEvent(int Actor) : NetEvent;
public sealed record MasterSwitchedEvent(int Actor) : NetEvent;
public sealed record LoadLevelEvent(int Level) : NetEvent;
public sealed record SpawnedEvent(ObjectEntry Object) : NetEvent;
public sealed record DestroyedEvent(int ViewId) : NetEvent;
public sealed record PropertiesEvent(int Actor, (string Key, int Value)[] Changed) : NetEvent;
public sealed record TransformEvent(TransformState State) : NetEvent;
/// <summary>The room is held by the server at <see cref="Endpoint"/>; join there with the token.</summary>
public sealed record SeatEvent(string Room, string Endpoint, string Token) : NetEvent;
/// <summary>
/// The servers of the cluster this connection belongs to, how long a silent server counts as alive, and the key that
/// proves this player when it asks for its room again after a lost connection.
/// </summary>
public sealed record ServersEvent(string[] Endpoints, int TimeoutMs, string RejoinKey) : NetEvent;

/// <summary>
/// The client end of the room protocol. Calls may come from any one thread (the game's); what the server says is
/// parsed on LiteNetLib's thread and queued, and the caller takes it with <see cref="TryTake"/> when it suits it.
/// A message from the server that does not parse is dropped and counted, never half-applied.
/// </summary>
public sealed class RoomClient : IRoomConnection
{
    private readonly NetManager _net;
    private readonly ConcurrentQueue<NetEvent> _events = new();
    private readonly MessageWriter _w = new();
    private readonly object _sendGate = new();
    /// <summary>
    /// Written on LiteNetLib's thread and read by callers; null before the first connection and
    /// after each disconnection.
    /// </summary>
    private NetPeer? _server;
    private long _malformed;

    public RoomClient()
    {
        var listener = new EventBasedNetListener();
        // The peer is stored before the event is queued, so a caller that reacts to ConnectedEvent
        // at once can already send.
        listener.PeerConnectedEvent += p => { _server = p; _events.Enqueue(new ConnectedEvent()); };
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        // UnsyncedEvents raises the callbacks on LiteNetLib's threads without polling. AutoRecycle
        // takes the reader back after the callback, so Parse must copy out everything an event
        // keeps.
        _net = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = RoomHost.DisconnectTimeoutMs };
        _net.Start();
    }

    public bool IsConnected => _server is { ConnectionState: ConnectionState.Connected };
    public long MalformedFromServer => Interlocked.Read(ref _malformed);

    public void Connect(IPEndPoint server, string appId, string nickname)
    {
        // The server reads these four fields in this order and refuses the connection if anything
        // is missing or left over.
        var w = new MessageWriter().UShort(Protocol.Magic).UShort(Protocol.Version).Text(appId).Text(nickname);
        _net.Connect(server, w.Span);
    }

    public bool TryTake(out NetEvent? e) => _events.TryDequeue(out e);

    /// <summary>
    /// The socket keeps running, so Connect can be called again; the end of the connection still
    /// arrives as a DisconnectedEvent.
    /// </summary>
    public void Disconnect() => _net.DisconnectAll();

    /// <summary>Stops the socket without telling the server, as a crashed game would.</summary>
    public void Vanish() => _net.Stop(false);

    public void Dispose() => _net.Stop(true);

    // ---- requests ----

    public void JoinLobby() => Send(w => w.Byte((byte)Op.JoinLobby));
    public void SetNickname(string nick) => Send(w => w.Byte((byte)Op.SetNickname).Text(nick));
    public void CreateRoom(string name) => Send(w => w.Byte((byte)Op.CreateRoom).Text(name));
    public void JoinRoom(string name) => Send(w => w.Byte((byte)Op.JoinRoom).Text(name));
    /// <summary>
    /// The server reads the flag but removes the player at once whichever value it has.
    /// </summary>
    public void LeaveRoom(bool becomeInactive) => Send(w => w.Byte((byte)Op.LeaveRoom).Bool(becomeInactive));
    /// <summary>
    /// Accepted only from the master. The server forgets the room's objects and tells the others,
    /// so the caller gets no LoadLevelEvent of its own.
    /// </summary>
    public void LoadLevel(int level) => Send(w => w.Byte((byte)Op.LoadLevel).Int(level));
    /// <summary>
    /// The server takes the object only if the caller owns it and its view id is unused and in the
    /// caller's range: with 100,000 ids per actor, actor 3 may use 300001 to 399999. The caller
    /// hears no SpawnedEvent back.
    /// </summary>
    public void Spawn(in ObjectEntry o)
    {
        // A lambda cannot capture an in parameter, hence the local copy.
        var copy = o;
        Send(w => w.Byte((byte)Op.Spawn).Object(copy));
    }
    public void Destroy(int viewId) => Send(w => w.Byte((byte)Op.Destroy).Int(viewId));
    /// <summary>
    /// Only the present master may hand over, and only to an actor in the room; everyone, the
    /// caller included, then gets MasterSwitchedEvent.
    /// </summary>
    public void SetMaster(int actor) => Send(w => w.Byte((byte)Op.SetMaster).Int(actor));
    /// <summary>
    /// Meant for a connection to the endpoint named in SeatEvent, with the room and token from that
    /// same event.
    /// </summary>
    public void JoinWithSeat(string room, string token) => Send(w => w.Byte((byte)Op.JoinWithSeat).Text(room).Text(token));
    /// <summary>
    /// The server drops the request unless actor is above 0, master is not negative and level is -1
    /// to 255. The answer is a SeatEvent or a JoinRoomFailedEvent, not the room itself.
    /// </summary>
    public void RejoinRoom(string room, int actor, string key, int level, int master) => Send(w => w.Byte((byte)Op.RejoinRoom).Text(room).Int(actor).Text(key).Int(level).Int(master));

    /// <summary>Milliseconds of silence after which the server counts as gone; a cluster asks for less than a lone server.</summary>
    public int DisconnectTimeoutMs
    {
        get => _net.DisconnectTimeout;
        // Out-of-range values are pulled to the nearest bound: 100 becomes 500 and 60,000 becomes
        // 30,000.
        set => _net.DisconnectTimeout = Math.Clamp(value, 500, 30_000);
    }

    public void SetProperties(int actor, IReadOnlyCollection<KeyValuePair<string, int>> props) => Send(w =>
    {
        // The server drops the whole message if it names another actor, has an empty key or holds
        // more than Protocol.MaxPropertiesPerMessage pairs. An accepted change comes back to the
        // sender too, as a PropertiesEvent.
        w.Byte((byte)Op.SetProperties).Int(actor).Byte((byte)props.Count);
        foreach (var (k, v) in props) w.Text(k).Int(v);
    });

    public void SendTransform(in TransformState t)
    {
        var s = t;
        // Sent unreliably, as a lost position is soon replaced by the next; resending it would
        // only deliver old news.
        Send(w => w.Byte((byte)Op.Transform).Int(s.ViewId).UInt(s.TimeMs).Vec(s.Position).Quat(s.Rotation).Int(s.State), DeliveryMethod.Unreliable);
    }

    /// <summary>Sends bytes as they are (tests of the server's checks).</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        _server?.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    private void Send(Action<MessageWriter> write, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        // Read once into a local, since OnDisconnected may set the field to null between the check
        // and the send.
        var server = _server;
        if (server == null) return;
        // All requests share one writer, so resetting, filling and sending it must be a single
        // step.
        lock (_sendGate)
        {
            write(_w.Reset());
            server.Send(_w.Span, 0, method);
        }
        // Wakes LiteNetLib to send now instead of at its next regular update.
        _net.TriggerUpdate();
    }

    // ---- events ----

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _server = null;
        bool refused = info.Reason == DisconnectReason.ConnectionRejected;
        // A rejection without any text falls through to the switch and is reported by the name of
        // its reason.
        string reason = refused && info.AdditionalData.AvailableBytes > 0
            ? SafeText(info.AdditionalData.GetRemainingBytes())
            : info.Reason switch
            {
                DisconnectReason.ConnectionFailed => "no server answered",
                DisconnectReason.Timeout => "the server stopped answering",
                DisconnectReason.RemoteConnectionClose => "the server closed the connection",
                DisconnectReason.DisconnectPeerCalled => "disconnected",
                _ => info.Reason.ToString(),
            };
        _events.Enqueue(new DisconnectedEvent(reason, refused));
    }

    private static string SafeText(byte[] bytes)
    {
        // The text comes from the other end and may be shown to a player, so control characters go
        // and at most 200 characters stay. Bytes that are not valid UTF-8 throw a kind of
        // ArgumentException and give the fixed word instead.
        try { return new string(Protocol.StrictUtf8.GetString(bytes).Where(c => !char.IsControl(c)).Take(200).ToArray()); }
        catch (ArgumentException) { return "refused"; }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var e = Parse(reader.GetRemainingBytesSpan());
        if (e == null) Interlocked.Increment(ref _malformed);
        else _events.Enqueue(_lobbyList.Apply(e));
    }

    /// <summary>
    /// Used only from OnReceive, after a message has parsed in full, so a malformed update cannot
    /// change the list.
    /// </summary>
    private readonly LobbyList _lobbyList = new();

    /// <summary>
    /// Builds the event for one message, or returns null if it is malformed or of an unknown kind.
    /// Fields are read in the order the server writes them; since C# evaluates arguments left to
    /// right, reordering constructor arguments here changes what is read.
    /// </summary>
    internal static NetEvent? Parse(ReadOnlySpan<byte> data)
    {
        var r = new MessageReader(data);
        var ev = (Ev)r.Byte();
        NetEvent? e;
        switch (ev)
        {
            case Ev.JoinedLobby: e = new JoinedLobbyEvent(); break;
            case Ev.RoomList:
            {
                int n = r.UShort();
                // The claimed count is held against the bytes left, at five per entry, before
                // memory is taken: with 60 bytes left, a claim of 65,535 allocates 12, differs
                // from n and is rejected.
                var rooms = new RoomListEntry[r.Ok ? Math.Min(n, r.Remaining / 5) : 0];
                if (rooms.Length != n) return null;
                for (int i = 0; i < n; i++) rooms[i] = new RoomListEntry(r.Text(Protocol.MaxRoomNameChars), r.UShort(), r.Bool());
                e = new RoomListEvent(rooms);
                break;
            }
            case Ev.JoinedRoom:
            {
                string name = r.Text(Protocol.MaxRoomNameChars);
                int local = r.Int(), master = r.Int(), level = r.Int();
                // The count is one byte, so at most 255 entries are allocated whatever the message
                // claims.
                var players = new PlayerEntry[r.Byte()];
                for (int i = 0; i < players.Length; i++) players[i] = r.Player();
                int n = r.UShort();
                // Checked before allocating, at 40 bytes per object: 4,000 bytes left allow at
                // most 100 objects.
                if (!r.Ok || n > r.Remaining / 40) return null;
                var objects = new ObjectEntry[n];
                for (int i = 0; i < n; i++) objects[i] = r.Object();
                e = new JoinedRoomEvent(name, local, master, level, players, objects);
                break;
            }
            case Ev.CreateRoomFailed: e = new CreateRoomFailedEvent(r.Short(), r.Text(200)); break;
            case Ev.JoinRoomFailed: e = new JoinRoomFailedEvent(r.Short(), r.Text(200)); break;
            case Ev.LeftRoom: e = new LeftRoomEvent(); break;
            case Ev.PlayerEntered: e = new PlayerEnteredEvent(r.Player()); break;
            case Ev.PlayerLeft: e = new PlayerLeftEvent(r.Int()); break;
            case Ev.MasterSwitched: e = new MasterSwitchedEvent(r.Int()); break;
            case Ev.LoadLevel: e = new LoadLevelEvent(r.Int()); break;
            case Ev.Spawned: e = new SpawnedEvent(r.Object()); break;
            case Ev.Destroyed: e = new DestroyedEvent(r.Int()); break;
            case Ev.Properties:
            {
                int actor = r.Int();
                var changed = new (string, int)[r.Byte()];
                for (int i = 0; i < changed.Length; i++) changed[i] = (r.Text(Protocol.MaxPropertyKeyChars), r.Int());
                e = new PropertiesEvent(actor, changed);
                break;
            }
            case Ev.Transform: e = new TransformEvent(new TransformState(r.Int(), r.UInt(), r.Vec(), r.Quat(), r.Int())); break;
            case Ev.Seat: e = new SeatEvent(r.Text(Protocol.MaxRoomNameChars), r.Text(Protocol.MaxEndpointChars), r.Text(Protocol.MaxTokenChars)); break;
            case Ev.Servers:
            {
                var endpoints = new string[r.Byte()];
                for (int i = 0; i < endpoints.Length; i++) endpoints[i] = r.Text(Protocol.MaxEndpointChars);
                e = new ServersEvent(endpoints, r.Int(), r.Text(Protocol.MaxTokenChars));
                break;
            }
            default: return null;
        }
        // This one check covers the reads of all cases above, so an event built from a bad message
        // is discarded here.
        return r.Done ? e : null;
    }

    /// <summary>Looks on the local network for a room server answering discovery; null when none answers in time.</summary>
    public static IPEndPoint? FindOnLan(int port, TimeSpan wait)
    {
        IPEndPoint? found = null;
        using var done = new ManualResetEventSlim();
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            var r = new MessageReader(reader.GetRemainingBytesSpan());
            if (r.UShort() != Protocol.Magic || r.UShort() != Protocol.Version) return;
            int p = r.Int();
            // Port 0 and anything beyond 65535 cannot be connected to, so such a reply is ignored
            // and the wait goes on.
            if (!r.Done || p is <= 0 or > 65535) return;
            // The address is the one the reply came from; only the port is read from its body. It
            // is stored before the signal, so the waiting thread sees it.
            found = new IPEndPoint(from.Address, p);
            done.Set();
        };
        var net = new NetManager(listener) { UnsyncedEvents = true, UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        net.Start();
        try
        {
            var ask = new MessageWriter().UShort(Protocol.Magic).UShort(Protocol.Version).ToArray();
            net.SendBroadcast(ask, port);
            // Ends at the first valid reply; if the time runs out, found is still null.
            done.Wait(wait);
            return found;
        }
        finally { net.Stop(); }
    }
}

/// <summary>
/// The lobby's room list as this client knows it. The server sends only what changed (new rooms, new player counts,
/// rooms gone); the game is handed the whole list each time, with the rooms gone in this update flagged as removed,
/// so that a lobby that rebuilds its list from each update shows every room.
/// </summary>
internal sealed class LobbyList
{
    private readonly List<RoomListEntry> _rooms = new();
    private readonly object _gate = new();

    public NetEvent Apply(NetEvent e)
    {
        lock (_gate)
        {
            switch (e)
            {
                case JoinedLobbyEvent:
                    // The server forgets what it told this client when the client joins the lobby
                    // and sends the full list anew. Rooms kept from before would never be reported
                    // as gone.
                    _rooms.Clear();
                    return e;
                case RoomListEvent changes:
                    var removed = new List<RoomListEntry>();
                    foreach (var change in changes.Rooms)
                    {
                        int at = _rooms.FindIndex(r => r.Name == change.Name);
                        if (change.Removed)
                        {
                            if (at >= 0) _rooms.RemoveAt(at);
                            // Flagged as removed even when the room was not known here, so the
                            // game still hears of it.
                            removed.Add(change);
                        }
                        else if (at >= 0) _rooms[at] = change;
                        else _rooms.Add(change);
                    }
                    // A fresh array, so later updates do not alter an event the game still holds.
                    // With A and B known, an update of C new and B gone yields A, C, then B
                    // flagged removed; the next list no longer has B.
                    return new RoomListEvent([.. _rooms, .. removed]);
                default:
                    return e;
            }
        }
    }
}

