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
    /// <summary>The room list as this client last heard it (name and player count), so the next update carries only changes.</summary>
    public IReadOnlyDictionary<string, int> Listed = Empty;
    public long ListedRevision = -1;
    /// <summary>The client has sent a message since it connected; until then it is a pending connection.</summary>
    public bool Spoke;
    public readonly long ConnectedAt = Environment.TickCount64;

    public static readonly IReadOnlyDictionary<string, int> Empty = new Dictionary<string, int>(StringComparer.Ordinal);

    /// <summary>Rooms this connection may still make before it has to wait (one a second, four at once).</summary>
    public readonly TokenBucket Creations = new(1, 4);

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

    /// <summary>
    /// The lowest actor number nobody in the room holds or is awaited with. Numbers come back when players leave, so a
    /// room that runs for days never runs out of them (a view id is the actor number times 100,000 plus a count).
    /// </summary>
    public int FreeActor() => LowestFree(a => Player(a) != null || Awaited.Contains(a));

    internal static int LowestFree(Func<int, bool> taken)
    {
        for (int a = 1; ; a++)
            if (!taken(a)) return a;
    }
}

/// <summary>A rate with bursts: <c>rate</c> a second on average, up to <c>burst</c> at once.</summary>
internal sealed class TokenBucket(double rate, double burst)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _lastTicks = Environment.TickCount64;

    public bool Take()
    {
        long now = Environment.TickCount64;
        _tokens = Math.Min(_burst, _tokens + (now - _lastTicks) * rate / 1000.0);
        _lastTicks = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
