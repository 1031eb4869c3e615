namespace Rooms;

/// <summary>
/// A room server's link to the other servers of its cluster. The host asks it before making a room (a name is taken
/// once across the cluster), for a seat in a room another server holds, and to check the seat token a player brings;
/// each answer comes back on a pool thread and the host applies it under its own lock. Lobbies list from
/// <see cref="Directory"/>, which holds this server's rooms and the others' as last heard. Nothing of the relay's
/// per-message work waits on it.
/// </summary>
public interface IRoomCluster
{
    /// <summary>This server's public address ("host:port"), as players reach it.</summary>
    string Endpoint { get; }

    IRoomDirectory Directory { get; }

    /// <summary>How long a client should wait on a silent server before it looks for its room elsewhere.</summary>
    int ClientTimeoutMs { get; }

    /// <summary>The public addresses of the live servers of the application id, this one included.</summary>
    IReadOnlyList<string> Servers(string appId);

    /// <summary>Takes the name for a room held here; false when a live server already holds one of that name.</summary>
    Task<bool> ClaimAsync(string appId, string name);

    /// <summary>
    /// A seat in a room of the cluster for the nickname: where to go and the token. A non-zero actor asks to come
    /// back as that actor after a lost connection, proved by the rejoin key its server gave it (the room is re-homed
    /// here when its holder is dead); the level
    /// and master are the player's own account of the room, used where the cluster lost its record.
    /// </summary>
    Task<SeatOffer> ReserveAsync(string appId, string name, string nickname, int actor, string key, int level, int master, int maxPlayers);

    /// <summary>Gives the name back (a room that was claimed but never made).</summary>
    void Release(string appId, string name);

    /// <summary>Uses a seat token presented here; null when it is unknown, used, expired, or not this nickname's.</summary>
    Task<SeatTicket?> RedeemAsync(string appId, string name, string nickname, string token);

    /// <summary>Called once the host listens: the link reports its rooms from now on and tells it of list changes.</summary>
    void Attach(RoomHost host);
}

/// <summary>An answer to a seat request: an endpoint and token, or a failure code and reason.</summary>
public readonly record struct SeatOffer(string? Endpoint, string? Token, short Code, string Reason)
{
    public static SeatOffer Refused(short code, string reason) => new(null, null, code, reason);
}

/// <summary>What a used seat token grants: the actor to take (0: a new one) and the room as the cluster kept it.</summary>
public sealed record SeatTicket(int Actor, int Level, int Master, int NextActor, int[] Players);

/// <summary>One room of this server as reported to the cluster.</summary>
/// <summary>Each player with its rejoin key (empty for a player awaited after a move: the cluster's record keeps it).</summary>
public sealed record RoomRecord(string AppId, string Name, int Master, int Level, int NextActor, (int Actor, string Nickname, string Key)[] Players);
