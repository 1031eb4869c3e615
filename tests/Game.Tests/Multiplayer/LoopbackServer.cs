using System.Net;
using Rooms;

namespace Game.Tests.Multiplayer;

/// <summary>A room server on a free loopback port, in this process, with two accepted application ids.</summary>
public sealed class LoopbackServer : IDisposable
{
    public const string AppA = "0f6c1e2a-4b5d-4c7e-9a10-1b2c3d4e5f60";
    public const string AppB = "7a8b9c0d-1e2f-4a3b-8c4d-5e6f70819203";

    static LoopbackServer() => RoomHost.DisconnectTimeoutMs = 2500;

    public RoomHost Host { get; }

    public LoopbackServer(int messagesPerSecond = 200, int maxPlayers = 16, Action<ServerOptions>? configure = null)
    {
        var options = new ServerOptions { Port = 0, MessagesPerSecond = messagesPerSecond, MaxPlayersPerRoom = maxPlayers };
        configure?.Invoke(options);
        options.AppIds.Add(AppA);
        options.AppIds.Add(AppB);
        Host = RoomHost.TryStart(options) ?? throw new InvalidOperationException("no loopback port");
    }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Host.Port);
    public string Address => $"127.0.0.1:{Host.Port}";

    /// <summary>A protocol client, connected (or refused) before it is returned.</summary>
    public WireClient Client(string appId = AppA, string nick = "p")
    {
        var c = new WireClient();
        c.Raw.Connect(EndPoint, appId, nick);
        c.Wait<NetEvent>(e => e is ConnectedEvent or DisconnectedEvent);
        return c;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A <see cref="RoomClient"/> whose events a test waits for by kind.</summary>
public sealed class WireClient : IDisposable
{
    public RoomClient Raw { get; } = new();
    public List<NetEvent> Seen { get; } = new();

    /// <summary>Waits (up to 30 s, a bound for a hang only) for the next event that matches, keeping every event seen.</summary>
    public T Wait<T>(Func<T, bool>? match = null) where T : NetEvent
    {
        int from = _mark;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            while (Raw.TryTake(out var e)) Seen.Add(e!);
            for (int i = from; i < Seen.Count; i++)
                if (Seen[i] is T t && (match == null || match(t))) { _mark = i + 1; return t; }
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} within 30 s; seen: {string.Join(", ", Seen.Skip(from).Select(e => e.GetType().Name))}");
    }

    private int _mark;

    /// <summary>Waits a little and returns what came since the last match, for "nothing more arrived" checks.</summary>
    public List<NetEvent> Settle(int ms = 150)
    {
        Thread.Sleep(ms);
        while (Raw.TryTake(out var e)) Seen.Add(e!);
        var rest = Seen.Skip(_mark).ToList();
        _mark = Seen.Count;
        return rest;
    }

    public void Dispose() => Raw.Dispose();
}
