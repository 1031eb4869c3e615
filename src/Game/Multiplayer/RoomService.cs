using System.Net;
using Game.Services;
using Rooms;

namespace Game.Multiplayer;

/// <summary>Rooms over the room library: its client, its LAN discovery, and its embedded server.</summary>
public sealed class RoomService : IRoomService
{
    public IRoomConnection Open() => new RoomClient();

    public IPEndPoint? FindOnLan(int port, TimeSpan wait) => RoomClient.FindOnLan(port, wait);

    public bool EnsureHost(int port, bool lan, IEnumerable<string> appIds) => EmbeddedRoomServer.EnsureHost(port, lan, appIds);
}
