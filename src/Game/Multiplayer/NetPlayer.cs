namespace Game.Multiplayer;

/// <summary>A player of the joined room. One object per player for as long as the room is joined, so callbacks
/// about the same player hand over the same object.</summary>
public sealed class NetPlayer
{
    private readonly Dictionary<string, int> _properties = new(StringComparer.Ordinal);
    private readonly RoomNetwork _network;

    internal NetPlayer(RoomNetwork network, int actor, string nick, bool isLocal)
    {
        _network = network;
        ActorNumber = actor;
        NickName = nick;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => _network.MasterActor == ActorNumber;
    public IReadOnlyDictionary<string, int> CustomProperties => _properties;

    internal void SetProperty(string key, int value) => _properties[key] = value;

    /// <summary>Asks the server to set properties of this player; only the local player's own are accepted.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, int> table) => _network.SetCustomProperties(this, table);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>One room of a room-list update: its name, how many are in it, and whether it has left the list.</summary>
public sealed record NetRoomInfo(string Name, int PlayerCount, bool RemovedFromList);

/// <summary>The joined room: its name and its players in the order they joined.</summary>
public sealed class NetRoom(string name)
{
    public string Name { get; } = name;
    internal readonly List<NetPlayer> PlayerList = new();
    public IReadOnlyList<NetPlayer> Players => PlayerList;
    public NetPlayer? Player(int actor) => PlayerList.Find(p => p.ActorNumber == actor);
}
