using Engine;
using Game.Multiplayer;
using Game.Tests.Support;

namespace Game.Tests.Multiplayer;

/// <summary>Several game worlds, each its own client of one loopback server, stepped together in real time.</summary>
public sealed class NetPeers : IDisposable
{
    public LoopbackServer Server { get; } = new();
    public List<GameWorld> Worlds { get; } = new();

    public GameWorld Add(Action<GameWorld>? setUp = null)
    {
        var g = new GameWorld(seed: Worlds.Count + 1);
        g.Settings.Set("multiplayer.address", Server.Address);
        setUp?.Invoke(g);
        RoomNetwork.Of(g.World).Settings.AppIdRealtime = LoopbackServer.AppA;
        Worlds.Add(g);
        return g;
    }

    /// <summary>
    /// Steps every world (about 60 frames a second of wall time) until the condition holds; fails after 30 s. The
    /// bound is for a hang only: on a machine shared with other builds a frame of two full worlds can take a while.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"not within 30 s: {what}");
            foreach (var g in Worlds) g.World.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }

    /// <summary>Steps every world for a while of wall time.</summary>
    public void For(int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            foreach (var g in Worlds) g.World.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        foreach (var g in Worlds) g.Dispose();
        Server.Dispose();
    }
}

/// <summary>Writes down the network callbacks it hears, in order.</summary>
public sealed class CallbackLog : NetworkBehaviour
{
    public static readonly List<string> Lines = new();
    public List<string> Heard { get; } = new();

    public override void OnConnectedToMaster() => Heard.Add("connected");
    public override void OnDisconnected(string reason) => Heard.Add("disconnected: " + reason);
    public override void OnJoinedLobby() => Heard.Add("lobby");
    public override void OnJoinedRoom() => Heard.Add("room");
    public override void OnPlayerEnteredRoom(NetPlayer player) => Heard.Add("entered " + player.NickName);
    public override void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, int> changed) =>
        Heard.Add($"props {player.NickName} {string.Join(",", changed.Select(kv => kv.Key + "=" + kv.Value))}");
}
