using System.Numerics;
using System.Text;

namespace Rooms;

/// <summary>
/// The room protocol. A connection request carries the magic, the protocol version, the rooms application id and the
/// nickname; every later message starts with one code byte. Clients send <see cref="Op"/>s, the server sends
/// <see cref="Ev"/>s. A change of any message's layout raises <see cref="Version"/>, and a client of another version
/// is refused with a reason at connect.
/// </summary>
public static class Protocol
{
    public const ushort Magic = 0x4252;
    public const ushort Version = 3;

    public const int MaxAppIdChars = 64;
    public const int MaxRoomNameChars = 64;
    public const int MaxNickChars = 32;
    public const int MaxPathChars = 128;
    public const int MaxPropertyKeyChars = 32;
    public const int MaxPropertiesPerMessage = 16;
    public const int MaxPropertiesPerPlayer = 32;
    public const int MaxObjectsPerPlayer = 64;
    /// <summary>A server's public address as "host:port", and a seat token, in the messages that move a player between servers.</summary>
    public const int MaxEndpointChars = 64;
    public const int MaxTokenChars = 32;
    /// <summary>Largest message a client may send; nothing a client says needs more.</summary>
    public const int MaxClientMessageBytes = 1024;

    /// <summary>View ids of one player's objects are its actor number times this, plus a count, so a client can name
    /// its object before the server has seen it and the server can tell whose range an id falls in.</summary>
    public const int ViewIdsPerActor = 100_000;

    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // Return codes of failed creates and joins (sent with a message).
    public const short RoomNameInUse = 32766;
    public const short RoomNotFound = 32758;
    public const short RoomFull = 32765;
    public const short BadRoomName = 32762;
    public const short AlreadyInRoom = 32763;
    /// <summary>The connection or its address made rooms faster than a server takes.</summary>
    public const short TooManyRooms = 32757;
    /// <summary>The room directory shared by the servers of a cluster did not answer.</summary>
    public const short DirectoryUnavailable = 32760;
}

/// <summary>What a client asks of the server.</summary>
public enum Op : byte
{
    JoinLobby = 1,
    SetNickname = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    LoadLevel = 6,
    Spawn = 7,
    Destroy = 8,
    SetProperties = 9,
    Transform = 10,
    SetMaster = 11,
    /// <summary>Joins a room with the seat token that another server of the cluster handed out.</summary>
    JoinWithSeat = 12,
    /// <summary>Asks, after a lost connection, where the room went, to take one's old actor number there.</summary>
    RejoinRoom = 13,
}

/// <summary>What the server tells a client.</summary>
public enum Ev : byte
{
    JoinedLobby = 101,
    RoomList = 102,
    JoinedRoom = 103,
    CreateRoomFailed = 104,
    JoinRoomFailed = 105,
    LeftRoom = 106,
    PlayerEntered = 107,
    PlayerLeft = 108,
    MasterSwitched = 109,
    LoadLevel = 110,
    Spawned = 111,
    Destroyed = 112,
    Properties = 113,
    Transform = 114,
    /// <summary>The room is held by another server: its public address and a one-time seat token.</summary>
    Seat = 115,
    /// <summary>The public addresses of the cluster's servers, for finding a room again after a lost connection.</summary>
    Servers = 116,
}

/// <summary>One room of a room-list update; <see cref="Removed"/> marks a room that has left the list since the last update.</summary>
public readonly record struct RoomListEntry(string Name, int PlayerCount, bool Removed);

public sealed record PlayerEntry(int Actor, string Nickname, IReadOnlyDictionary<string, int> Properties);

public readonly record struct ObjectEntry(int ViewId, int Owner, string Path, byte Group, Vector3 Position, Quaternion Rotation, int State);

public readonly record struct TransformState(int ViewId, uint TimeMs, Vector3 Position, Quaternion Rotation, int State);

internal static class WireExtensions
{
    public static MessageWriter Object(this MessageWriter w, in ObjectEntry o) =>
        w.Int(o.ViewId).Int(o.Owner).Text(o.Path).Byte(o.Group).Vec(o.Position).Quat(o.Rotation).Int(o.State);

    public static ObjectEntry Object(this ref MessageReader r) =>
        new(r.Int(), r.Int(), r.Text(Protocol.MaxPathChars), r.Byte(), r.Vec(), r.Quat(), r.Int());

    public static MessageWriter Player(this MessageWriter w, PlayerEntry p)
    {
        w.Int(p.Actor).Text(p.Nickname).Byte((byte)p.Properties.Count);
        foreach (var (k, v) in p.Properties) w.Text(k).Int(v);
        return w;
    }

    public static PlayerEntry Player(this ref MessageReader r)
    {
        int actor = r.Int();
        string nick = r.Text(Protocol.MaxNickChars);
        int n = r.Byte();
        var props = new Dictionary<string, int>();
        for (int i = 0; i < n && r.Ok; i++) props[r.Text(Protocol.MaxPropertyKeyChars)] = r.Int();
        return new PlayerEntry(actor, nick, props);
    }
}
