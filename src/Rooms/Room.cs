namespace Rooms;

/// <summary>One connection as the relay sees it: who it is and where it stands.</summary>
internal sealed class Client(LiteNetLib.NetPeer peer, string appId, string nickname, int messagesPerSecond)
{
    public readonly LiteNetLib.NetPeer Peer = peer;
    public readonly string AppId = appId;
    public string Nickname = nickname;
    public bool InLobby;
    /// <summary>A create or join waits for the cluster's answer; no other may start meanwhile.</summary>
    public bool Pending;
    /// <summary>In a room of a cluster: the secret this player proves itself with when it comes back after a lost connection.</summary>
    public string RejoinKey = "";
    public Room? Room;
    public int Actor;
    public readonly Dictionary<string, int> Properties = new(StringComparer.Ordinal);
    /// <summary>Rooms named in the last list update this client got, so the next one can flag those gone.</summary>
    public HashSet<string> Listed = new(StringComparer.Ordinal);
    public long ListedRevision = -1;

    // Token bucket of the rate limit.
    private double _tokens = 2.0 * messagesPerSecond;
    private long _lastTicks = Environment.TickCount64;
    private readonly int _rate = messagesPerSecond;

    public bool TakeToken()
    {
        long now = Environment.TickCount64;
        _tokens = Math.Min(2.0 * _rate, _tokens + (now - _lastTicks) * _rate / 1000.0);
        _lastTicks = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    public PlayerEntry Entry() => new(Actor, Nickname, new Dictionary<string, int>(Properties));
}

/// <summary>A room held by this process: its players in join order, its master, level and networked objects.</summary>
internal sealed class Room(string appId, string name)
{
    public readonly string AppId = appId;
    public readonly string Name = name;
    public readonly List<Client> Players = new();
    public int NextActor = 1;
    public int Master;
    public int Level = -1;
    public readonly Dictionary<int, ObjectEntry> Objects = new();
    /// <summary>Actors of a room re-made here after its server died, not back yet; they may come until <see cref="AwaitUntil"/>.</summary>
    public readonly HashSet<int> Awaited = new();
    public long AwaitUntil;

    public Client? Player(int actor) => Players.Find(p => p.Actor == actor);
}
