using System.Net;
using System.Numerics;
using Engine;
using Game.Services;
using Game.Settings;
using Rooms;

namespace Game.Multiplayer;

/// <summary>
/// The room-based networking service as the game's components use it: connect with the chosen application id,
/// the lobby and its room list, rooms, players and their properties, the master client, levels loaded for the
/// whole room, and networked objects spawned from resource paths. What the server says is applied and handed to
/// the registered components on the game's thread, at the end of each frame; while a level that the room loads is
/// being loaded, the rest waits, so that objects spawned into the new level arrive in it.
/// </summary>
public sealed class RoomNetwork : IDisposable
{
    public const string ServerChoices = SettingsTable.ServerChoices;

    private readonly World _world;
    private readonly List<INetworkCallbacks> _targets = new();
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly Queue<NetEvent> _held = new();
    private readonly IRoomService _rooms;
    private IRoomConnection? _client;
    private bool _waitingForLevel;
    private int _nextView;
    private string _nickName = "";

    // A cluster of servers: where this game first connected, the servers it was told of, and a move under way
    // (to the server that holds a room, or, after a lost connection, to wherever the room went).
    private IPEndPoint? _entry, _current;
    private string[] _servers = [];
    private int _timeoutMs;
    private string _rejoinKey = "";
    private (string Room, string Token)? _seat;
    private Rehome? _rehome;

    private sealed class Rehome(string room, int actor, int level, int master, string reason, Queue<IPEndPoint> candidates)
    {
        public readonly int Master = master;
        public readonly string Room = room;
        public readonly int Actor = actor;
        public readonly int Level = level;
        public readonly string Reason = reason;
        public readonly Queue<IPEndPoint> Candidates = candidates;
        public readonly long Until = Environment.TickCount64 + 10_000;
        public IPEndPoint? Lost;
        public long AskAgainAt;
    }

    public static RoomNetwork Of(World world)
    {
        var existing = world.Services.TryGet<RoomNetwork>();
        if (existing != null) return existing;
        var created = new RoomNetwork(world);
        world.Services.Set(created);
        return created;
    }

    private RoomNetwork(World world)
    {
        _world = world;
        TransportLog.Route(world.Log.Write);
        _rooms = world.Services.TryGet<IRoomService>() ?? new RoomService();
        if (world.Services.TryGet<NetworkSettings>() == null) world.Services.Set(new NetworkSettings());
        world.FrameEnded += Dispatch;
        world.Scenes.SceneLoaded += (_, _) => _waitingForLevel = false;
    }

    public NetworkSettings Settings => _world.Services.Get<NetworkSettings>();
    public bool IsConnected { get; private set; }
    public bool InLobby { get; private set; }
    public NetRoom? CurrentRoom { get; private set; }
    public NetPlayer? LocalPlayer { get; private set; }
    public int LocalActor => LocalPlayer?.ActorNumber ?? -1;
    public int MasterActor { get; private set; }
    public bool IsMasterClient => CurrentRoom != null && MasterActor == LocalActor;
    /// <summary>When on, a level the master client loads is loaded by every client of the room.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value.Length > Protocol.MaxNickChars ? value[..Protocol.MaxNickChars] : value;
            _client?.SetNickname(_nickName);
        }
    }

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(INetworkCallbacks target) => _targets.Remove(target);

    // ---- connecting ----

    /// <summary>
    /// Connects with the rooms application id of the settings. Where to is the address of the server choice that
    /// owns the id ("embedded" by default: this game hosts the server unless one already runs on the port). The
    /// answer comes as <see cref="INetworkCallbacks.OnConnectedToMaster"/> or <see cref="INetworkCallbacks.OnDisconnected"/>.
    /// </summary>
    public void ConnectUsingSettings()
    {
        _client?.Dispose();
        _client = _rooms.Open();
        _held.Clear();
        _entry = _current = null;
        _servers = [];
        _timeoutMs = 0;
        _seat = null;
        _rehome = null;
        IsConnected = false;
        InLobby = false;
        CurrentRoom = null;
        var client = _client;
        var appId = Settings.AppIdRealtime;
        var settings = _world.Services.TryGet<GameSettings>() ?? new GameSettings();
        string address = AddressFor(settings, appId);
        int port = settings.Get(SettingsTable.MultiplayerPort);
        bool lan = settings.Get(SettingsTable.MultiplayerLan);
        var appIds = settings.All.Where(kv => kv.Key.StartsWith(ServerChoices + ".") && kv.Key.EndsWith(".rooms")).Select(kv => kv.Value)
            .Where(ServerOptions.IsAppId).ToArray();
        var log = _world.Log;
        var rooms = _rooms;
        string nick = _nickName;
        // Finding a host may wait for discovery answers: never on the game's thread.
        Task.Run(() =>
        {
            IPEndPoint? target;
            if (address == "embedded")
            {
                target = lan ? rooms.FindOnLan(port, TimeSpan.FromMilliseconds(600)) : null;
                if (target == null)
                {
                    bool hosting = rooms.EnsureHost(port, lan, appIds);
                    log.Write(hosting ? $"room server: hosting on port {port}" : $"room server: joining the host on port {port}");
                    target = new IPEndPoint(IPAddress.Loopback, port);
                }
            }
            else target = ParseAddress(address, port);
            if (target == null)
            {
                log.Write($"room server: bad address '{address}'");
                client.Dispose();
                return;
            }
            _entry = _current = target;
            client.Connect(target, appId, nick);
        });
    }

    private static string AddressFor(GameSettings settings, string appId)
    {
        foreach (var (key, value) in settings.All)
        {
            if (!key.StartsWith(ServerChoices + ".") || !key.EndsWith(".rooms") || value != appId) continue;
            var own = settings.Get(key[..^".rooms".Length] + ".address");
            if (own.Length > 0) return own;
        }
        return settings.Get(SettingsTable.MultiplayerAddress);
    }

    private static IPEndPoint? ParseAddress(string address, int defaultPort)
    {
        if (IPEndPoint.TryParse(address, out var ep)) return ep.Port == 0 ? new IPEndPoint(ep.Address, defaultPort) : ep;
        int colon = address.LastIndexOf(':');
        string host = colon > 0 ? address[..colon] : address;
        int port = colon > 0 && int.TryParse(address[(colon + 1)..], out var p) ? p : defaultPort;
        try
        {
            var ip = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            return ip == null ? null : new IPEndPoint(ip, port);
        }
        catch (System.Net.Sockets.SocketException) { return null; }
    }

    public void Disconnect() => _client?.Disconnect();

    // ---- lobby and rooms ----

    public void JoinLobby() => _client?.JoinLobby();

    /// <summary>Creates a room with the name as given; the server answers with joined-room or create-room-failed.</summary>
    public void CreateRoom(string name) => _client?.CreateRoom(name);

    public void JoinRoom(string name) => _client?.JoinRoom(name);

    /// <summary>Leaves the room. The become-inactive flag is passed on; the server removes the player at once.</summary>
    public void LeaveRoom(bool becomeInactive = true) => _client?.LeaveRoom(becomeInactive);

    /// <summary>As master client, loads the level for the whole room; otherwise only here.</summary>
    public void LoadLevel(int buildIndex)
    {
        if (CurrentRoom != null && IsMasterClient) _client?.LoadLevel(buildIndex);
        _world.Scenes.LoadScene(buildIndex);
        _waitingForLevel = true;
    }

    internal void SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, int> table)
    {
        if (CurrentRoom == null || _client == null) return;
        // Only one's own are sent; the server would refuse the others anyway.
        if (!player.IsLocal)
        {
            _world.Log.Write($"network: properties of {player} are not ours to set");
            return;
        }
        _client.SetProperties(player.ActorNumber, table.ToArray());
    }

    // ---- networked objects ----

    /// <summary>
    /// Spawns the template of a resource path here, owned by the local player, and on every other client of the
    /// room. Null (and a log line) outside a room or for a path the scene does not offer.
    /// </summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group = 0, object[]? data = null)
    {
        if (CurrentRoom == null || LocalPlayer == null || _client == null)
        {
            _world.Log.Write($"network: cannot spawn {path} outside a room");
            return null;
        }
        var template = Resolve(path);
        if (template == null)
        {
            _world.Log.Write($"network: no template for {path}");
            return null;
        }
        int viewId = LocalActor * Protocol.ViewIdsPerActor + (++_nextView % (Protocol.ViewIdsPerActor - 1) + 1);
        var copy = SpawnLocal(template, new ObjectEntry(viewId, LocalActor, path, group, position, rotation, 0), remote: false);
        _client.Spawn(new ObjectEntry(viewId, LocalActor, path, group, position, rotation, 0));
        return copy;
    }

    /// <summary>Destroys a networked object on every client; only its owner may.</summary>
    public void Destroy(GameObject obj)
    {
        var view = obj.GetComponent<NetworkView>();
        if (view == null || view.ViewId == 0)
        {
            _world.Destroy(obj);
            return;
        }
        if (!view.IsMine)
        {
            _world.Log.Write($"network: {obj.Name} belongs to player {view.OwnerActor}; not destroyed");
            return;
        }
        _client?.Destroy(view.ViewId);
        _world.Destroy(obj);
    }

    internal void SendTransform(in TransformState state) => _client?.SendTransform(state);

    internal void Forget(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    private GameObject? Resolve(string path)
    {
        foreach (var r in _world.FindObjectsOfType<NetworkResources>())
            if (r.Resolve(path) is { } t) return t;
        return null;
    }

    private GameObject SpawnLocal(GameObject template, in ObjectEntry o, bool remote)
    {
        // Built under a holder at the spawn pose, so components that read the pose when they wake (vehicle bodies) see it.
        var holder = _world.CreateObject("network spawn");
        holder.Position = o.Position;
        holder.Rotation = o.Rotation;
        var copy = _world.Instantiate(template, holder);
        copy.LocalPosition = Vector3.Zero;
        copy.LocalRotation = Quaternion.Identity;
        copy.SetParent(null, keepWorld: true);
        _world.Destroy(holder);
        var view = copy.GetComponent<NetworkView>() ?? copy.AddComponent<NetworkView>();
        view.ViewId = o.ViewId;
        view.OwnerActor = o.Owner;
        view.ResourcePath = o.Path;
        _views[o.ViewId] = view;
        if (remote)
            foreach (var t in copy.GetComponents<NetworkTransform>()) t.MakeRemote();
        return copy;
    }

    // ---- what the server says ----

    private void Dispatch()
    {
        if (_client == null) return;
        if (_rehome is { AskAgainAt: > 0 } r && Environment.TickCount64 >= r.AskAgainAt)
        {
            r.AskAgainAt = 0;
            _client.RejoinRoom(r.Room, r.Actor, _rejoinKey, r.Level, r.Master);
        }
        while (_client.TryTake(out var e)) _held.Enqueue(e!);
        while (!_waitingForLevel && _held.Count > 0) Apply(_held.Dequeue());
    }

    private void Apply(NetEvent e)
    {
        switch (e)
        {
            case ConnectedEvent when _seat is { } seat:
                if (InLobby) _client!.JoinLobby();
                _client!.JoinWithSeat(seat.Room, seat.Token);
                break;
            case ConnectedEvent when _rehome is { } r:
                _client!.RejoinRoom(r.Room, r.Actor, _rejoinKey, r.Level, r.Master);
                break;
            case JoinedLobbyEvent when _seat != null || _rehome != null:
                break;
            case DisconnectedEvent d when _rehome != null || (d.Reason != "disconnected" && !d.Refused && CurrentRoom != null && _servers.Length > 0):
                LookForRoom(d.Reason);
                break;
            case SeatEvent s:
                TakeSeat(s);
                break;
            case ServersEvent s:
                _servers = s.Endpoints;
                _timeoutMs = s.TimeoutMs;
                _rejoinKey = s.RejoinKey;
                _client!.DisconnectTimeoutMs = s.TimeoutMs;
                break;
            case JoinRoomFailedEvent f when _rehome is { } r:
                // The cluster is still settling after the loss of a server: ask again while there is time.
                if (f.Code == Protocol.DirectoryUnavailable && Environment.TickCount64 < r.Until) r.AskAgainAt = Environment.TickCount64 + 400;
                else GiveUp(f.Message);
                break;
            case JoinedRoomEvent j when _rehome != null && CurrentRoom?.Name == j.Room:
                Rejoined(j);
                break;
            case ConnectedEvent:
                IsConnected = true;
                Each(t => t.OnConnectedToMaster());
                break;
            case DisconnectedEvent d:
                IsConnected = false;
                InLobby = false;
                CurrentRoom = null;
                LocalPlayer = null;
                _world.Log.Write($"network: disconnected: {d.Reason}");
                Each(t => t.OnDisconnected(d.Reason));
                break;
            case JoinedLobbyEvent:
                InLobby = true;
                Each(t => t.OnJoinedLobby());
                break;
            case RoomListEvent list:
            {
                var rooms = list.Rooms.Select(r => new NetRoomInfo(r.Name, r.PlayerCount, r.Removed)).ToList();
                Each(t => t.OnRoomListUpdate(rooms));
                break;
            }
            case JoinedRoomEvent j:
                _seat = null;
                _world.Log.Write($"network: in room {j.Room} as player {j.LocalActor}, {j.Players.Length} there");
                JoinedRoom(j);
                break;
            case CreateRoomFailedEvent f:
                Each(t => t.OnCreateRoomFailed(f.Code, f.Message));
                break;
            case JoinRoomFailedEvent f:
                Each(t => t.OnJoinRoomFailed(f.Code, f.Message));
                break;
            case LeftRoomEvent:
                CurrentRoom = null;
                LocalPlayer = null;
                Each(t => t.OnLeftRoom());
                break;
            case PlayerEnteredEvent p when CurrentRoom != null:
            {
                var player = MakePlayer(p.Player);
                CurrentRoom.PlayerList.Add(player);
                Each(t => t.OnPlayerEnteredRoom(player));
                break;
            }
            case PlayerLeftEvent p when CurrentRoom?.Player(p.Actor) is { } player:
                _world.Log.Write($"network: player {p.Actor} left the room");
                CurrentRoom.PlayerList.Remove(player);
                foreach (var view in _views.Values.Where(v => v.OwnerActor == p.Actor).ToList()) _world.Destroy(view.GameObject);
                Each(t => t.OnPlayerLeftRoom(player));
                break;
            case MasterSwitchedEvent m when CurrentRoom?.Player(m.Actor) is { } master:
                MasterActor = m.Actor;
                Each(t => t.OnMasterClientSwitched(master));
                break;
            case LoadLevelEvent l when CurrentRoom != null && AutomaticallySyncScene:
                _world.Scenes.LoadScene(l.Level);
                _waitingForLevel = _world.Scenes.HasPendingLoad;
                break;
            case SpawnedEvent s when CurrentRoom != null:
                SpawnRemote(s.Object);
                break;
            case DestroyedEvent d when _views.TryGetValue(d.ViewId, out var view):
                _world.Destroy(view.GameObject);
                break;
            case PropertiesEvent p when CurrentRoom?.Player(p.Actor) is { } player:
            {
                var changed = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (k, v) in p.Changed)
                {
                    player.SetProperty(k, v);
                    changed[k] = v;
                }
                Each(t => t.OnPlayerPropertiesUpdate(player, changed));
                break;
            }
            case TransformEvent tr when _views.TryGetValue(tr.State.ViewId, out var view):
                foreach (var nt in view.GameObject.GetComponents<NetworkTransform>()) nt.Receive(tr.State, _world.Time.TimeSinceStart);
                break;
        }
    }

    // ---- moving between the servers of a cluster ----

    /// <summary>The room is held by another server: go there with the seat, or, after a lost connection, come back.</summary>
    private void TakeSeat(SeatEvent s)
    {
        var target = ParseAddress(s.Endpoint, 0);
        if (_rehome is { } r && target != null && target.Equals(r.Lost))
        {
            if (Environment.TickCount64 > r.Until)
            {
                GiveUp(r.Reason);
                return;
            }
            // The cluster has not yet noticed that the room's server is gone: ask again in a moment.
            r.AskAgainAt = Environment.TickCount64 + 400;
            return;
        }
        if (target == null)
        {
            _world.Log.Write($"network: bad seat address '{s.Endpoint}'");
            if (_rehome != null) GiveUp("bad server address");
            else Each(t => t.OnJoinRoomFailed(Protocol.RoomNotFound, "bad server address"));
            return;
        }
        if (target.Equals(_current))
        {
            _client!.JoinWithSeat(s.Room, s.Token);
            return;
        }
        _seat = (s.Room, s.Token);
        Reconnect(target);
    }

    private void Reconnect(IPEndPoint target)
    {
        _client?.Dispose();
        _client = _rooms.Open();
        if (_timeoutMs > 0) _client.DisconnectTimeoutMs = _timeoutMs;
        _current = target;
        _client.Connect(target, Settings.AppIdRealtime, _nickName);
    }

    /// <summary>
    /// The connection to the room's server is lost: ask the other servers of the cluster, the first one reached
    /// first, where the room went, to join it again as the same actor. Nothing is said to the game unless that fails.
    /// </summary>
    private void LookForRoom(string reason)
    {
        if (_rehome == null)
        {
            var candidates = new Queue<IPEndPoint>();
            foreach (var e in _servers.Select(s => ParseAddress(s, 0)).Prepend(_entry))
                if (e != null && !e.Equals(_current) && !candidates.Contains(e)) candidates.Enqueue(e);
            _rehome = new Rehome(CurrentRoom!.Name, LocalActor, _world.Scenes.ActiveSceneIndex, MasterActor, reason, candidates) { Lost = _current };
            _world.Log.Write($"network: lost the room's server ({reason}); looking for room {CurrentRoom.Name} on {candidates.Count} other server(s)");
        }
        _seat = null;
        if (_rehome.Candidates.Count == 0 || Environment.TickCount64 > _rehome.Until)
        {
            GiveUp(_rehome.Reason);
            return;
        }
        Reconnect(_rehome.Candidates.Dequeue());
    }

    private void GiveUp(string reason)
    {
        _rehome = null;
        _seat = null;
        _client?.Dispose();
        Apply(new DisconnectedEvent(reason, false));
    }

    /// <summary>Back in the room on its new server: the scene and every object stay; this player's own come along.</summary>
    private void Rejoined(JoinedRoomEvent j)
    {
        _rehome = null;
        _seat = null;
        _world.Log.Write($"network: back in room {j.Room} as player {j.LocalActor}");
        foreach (var p in j.Players)
            if (CurrentRoom!.Player(p.Actor) == null) CurrentRoom.PlayerList.Add(MakePlayer(p, p.Actor == j.LocalActor));
        if (LocalPlayer != null && LocalPlayer.CustomProperties.Count > 0) _client!.SetProperties(LocalActor, LocalPlayer.CustomProperties.ToArray());
        foreach (var view in _views.Values.Where(v => v.OwnerActor == LocalActor).ToList())
        {
            var go = view.GameObject;
            _client!.Spawn(new ObjectEntry(view.ViewId, LocalActor, view.ResourcePath, 0, go.Position, go.Rotation, 0));
        }
        foreach (var o in j.Objects) _held.Enqueue(new SpawnedEvent(o));
        if (j.Master != MasterActor && CurrentRoom!.Player(j.Master) is { } master)
        {
            MasterActor = j.Master;
            Each(t => t.OnMasterClientSwitched(master));
        }
    }

    private void JoinedRoom(JoinedRoomEvent j)
    {
        var room = new NetRoom(j.Room);
        CurrentRoom = room;
        MasterActor = j.Master;
        foreach (var p in j.Players)
        {
            var player = MakePlayer(p, p.Actor == j.LocalActor);
            room.PlayerList.Add(player);
            if (player.IsLocal) LocalPlayer = player;
        }
        _nextView = 0;
        Each(t => t.OnJoinedRoom());
        // A late joiner follows the room into its level, then gets the objects that live there.
        if (j.Level >= 0 && AutomaticallySyncScene && j.Level != _world.Scenes.ActiveSceneIndex)
        {
            _world.Scenes.LoadScene(j.Level);
            _waitingForLevel = _world.Scenes.HasPendingLoad;
        }
        foreach (var o in j.Objects) _held.Enqueue(new SpawnedEvent(o));
    }

    private void SpawnRemote(in ObjectEntry o)
    {
        if (_views.ContainsKey(o.ViewId)) return;
        var template = Resolve(o.Path);
        if (template == null)
        {
            _world.Log.Write($"network: no template for {o.Path} (player {o.Owner})");
            return;
        }
        SpawnLocal(template, o, remote: true);
    }

    private NetPlayer MakePlayer(PlayerEntry p, bool isLocal = false)
    {
        var player = new NetPlayer(this, p.Actor, p.Nickname, isLocal);
        foreach (var (k, v) in p.Properties) player.SetProperty(k, v);
        return player;
    }

    private void Each(Action<INetworkCallbacks> call)
    {
        foreach (var t in _targets.ToArray())
        {
            if (!_targets.Contains(t)) continue;
            try { call(t); }
            catch (Exception ex) when (!_world.RethrowComponentErrors)
            {
                _world.Log.Write($"network callback of {t}: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        _client?.Dispose();
        _client = null;
    }
}
