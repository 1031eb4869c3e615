/*
 * Plays a room with two game worlds in this process against three separate server processes, and
 * kills the server that holds the room. Peer starts a world and its connection; peers.Until then
 * waits for conditions, since connecting, joining and syncing take time. The host creates the room
 * on server C, while the guest connects to A and joins from there. Crate positions, compared
 * across the two worlds by view id, show that play works before the kill and continues after it.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Multiplayer;
using Testing;
using Xunit.Abstractions;

namespace Game.Tests.Multiplayer;

/// <summary>Games (worlds of this process) playing on a cluster of real room-server processes.</summary>
[Collection("RoomCluster")]
public class ClusterGameTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns while the connection is still being made, so callers must wait for IsConnected. The
    /// address has to be set before ConnectUsingSettings reads it. Scene syncing is turned on so
    /// that the guest follows the host's LoadLevel.
    /// </summary>
    private static RoomNetwork Peer(NetPeers peers, string nick, ClusterProcesses.Server server)
    {
        var g = peers.Add(w => w.WithScene("Lobby", RoomNetworkTests.Lobby).WithScene("RoomGame", RoomNetworkTests.RoomGame).Load("Lobby"));
        g.Settings.Set("multiplayer.address", server.Address);
        var net = RoomNetwork.Of(g.World);
        net.NickName = nick;
        net.AutomaticallySyncScene = true;
        net.ConnectUsingSettings();
        return net;
    }

    private static List<string> Heard(NetPeers peers, int i) => peers.Worlds[i].World.FindObjectOfType<CallbackLog>()!.Heard;

    /// <summary>
    /// Finds one world's copy of a networked object. The result is null until the spawn has arrived
    /// there, which is why the waiting conditions use a null-safe access.
    /// </summary>
    private static NetworkView? CopyOf(NetPeers peers, int world, int viewId) =>
        peers.Worlds[world].World.FindObjectsOfType<NetworkView>().FirstOrDefault(v => v.ViewId == viewId);

    [Fact]
    public void A_game_joining_through_one_server_plays_in_anothers_room_and_the_room_outlives_that_server()
    {
        using var cluster = new ClusterProcesses(3, LoopbackServer.AppA, LoopbackServer.AppB);
        var (a, c) = (cluster.Servers[0], cluster.Servers[2]);
        using var peers = new NetPeers();
        // The order of these two calls fixes the indexes used below: world 0 is the host, world 1
        // the guest.
        var host = Peer(peers, "Host", c);
        var guest = Peer(peers, "Guest", a);
        peers.Until(() => host.IsConnected && guest.IsConnected, "both connected");
        host.CreateRoom("across");
        peers.Until(() => host.CurrentRoom != null, "room made on C");
        host.LoadLevel(6);

        guest.JoinRoom("across");
        peers.Until(() => guest.CurrentRoom != null && host.CurrentRoom!.Players.Count == 2, "the guest in C's room");
        peers.Until(() => peers.Worlds.All(w => w.World.Scenes.ActiveSceneName == "RoomGame"), "both in the level");
        // The move to C is not the game's business: no loss of connection is heard.
        Assert.DoesNotContain(Heard(peers, 1), h => h.StartsWith("disconnected"));

        var hostCrate = host.Instantiate("NimbusPrefabs/Crate", new Vector3(3, 0, 4), Quaternion.Identity)!;
        var guestCrate = guest.Instantiate("NimbusPrefabs/Crate", new Vector3(20, 0, 4), Quaternion.Identity)!;
        int hostView = hostCrate.GetComponent<NetworkView>()!.ViewId, guestView = guestCrate.GetComponent<NetworkView>()!.ViewId;
        hostCrate.Position = new Vector3(5, 0, 4);
        guestCrate.Position = new Vector3(22, 0, 4);
        // Checks both directions: the guest's copy of the host's crate and the host's copy of the
        // guest's.
        peers.Until(() => CopyOf(peers, 1, hostView)?.GameObject.Position is var p1 && p1 == new Vector3(5, 0, 4)
                          && CopyOf(peers, 0, guestView)?.GameObject.Position is var p2 && p2 == new Vector3(22, 0, 4), "each sees the other's crate move");
        int hostActor = host.LocalActor, guestActor = guest.LocalActor;
        peers.For(2200); // the cluster's records of the room catch up

        var clock = Stopwatch.StartNew();
        cluster.Kill(c);
        // New positions after the kill: the copies already stood at 5 and 22, so only fresh
        // traffic can bring them to 7 and 24.
        hostCrate.Position = new Vector3(7, 0, 4);
        guestCrate.Position = new Vector3(24, 0, 4);
        peers.Until(() => CopyOf(peers, 1, hostView)?.GameObject.Position is var p1 && p1 == new Vector3(7, 0, 4)
                          && CopyOf(peers, 0, guestView)?.GameObject.Position is var p2 && p2 == new Vector3(24, 0, 4), "play goes on after C is killed");
        output.WriteLine($"play went on {clock.ElapsedMilliseconds} ms after the kill");

        Assert.Equal("across", host.CurrentRoom?.Name);
        Assert.Equal("across", guest.CurrentRoom?.Name);
        // The actor numbers must be the ones from before the kill, so the players keep their
        // places instead of entering as new ones.
        Assert.Equal((hostActor, guestActor), (host.LocalActor, guest.LocalActor));
        Assert.True(host.IsMasterClient);
        // Nothing was spawned twice; nobody heard of a lost connection or of joining anew.
        foreach (var w in peers.Worlds) Assert.Equal(2, w.World.FindObjectsOfType<NetworkView>().Count());
        Assert.DoesNotContain(Heard(peers, 0).Concat(Heard(peers, 1)), h => h.StartsWith("disconnected") || h == "room");
    }
}
