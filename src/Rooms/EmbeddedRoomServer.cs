using System.Net;

namespace Rooms;

/// <summary>
/// The room server inside the game: the first game on the machine that opens the lobby starts it on the shared
/// port and keeps it until it quits; a game that finds the port taken joins whoever holds it. Loopback only, unless
/// the player turned LAN play on, when it listens on every interface and answers discovery broadcasts.
/// </summary>
public static class EmbeddedRoomServer
{
    private static readonly object Gate = new();
    private static RoomHost? _host;

    public static RoomHost? Current { get { lock (Gate) return _host; } }

    /// <summary>Starts the server unless this process or another already listens on the port. True when this process hosts.</summary>
    public static bool EnsureHost(int port, bool lan, IEnumerable<string> appIds)
    {
        lock (Gate)
        {
            if (_host != null) return true;
            var options = new ServerOptions { Port = port, Bind = lan ? IPAddress.Any : IPAddress.Loopback, AnswerDiscovery = lan };
            foreach (var id in appIds) options.AppIds.Add(id);
            _host = RoomHost.TryStart(options);
            if (_host != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return _host != null;
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            _host?.Dispose();
            _host = null;
        }
    }
}
