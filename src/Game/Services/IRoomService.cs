using System.Net;
using Rooms;

namespace Game.Services;

/// <summary>
/// How the game reaches room servers: a connection to open, a host to look for on the local network, and the
/// server the game hosts itself. The game's networking (<c>RoomNetwork</c>) asks the world's services for one and
/// falls back to the room library's own.
/// </summary>
public interface IRoomService
{
    /// <summary>A new, unconnected connection.</summary>
    IRoomConnection Open();

    /// <summary>A room server answering discovery on the local network, or null when none answers in time.</summary>
    IPEndPoint? FindOnLan(int port, TimeSpan wait);

    /// <summary>Hosts a room server in this process unless one already listens on the port; true when this process hosts.</summary>
    bool EnsureHost(int port, bool lan, IEnumerable<string> appIds);
}
