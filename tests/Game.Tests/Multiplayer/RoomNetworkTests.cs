/*
 * Runs game worlds as separate clients of one loopback server and checks what each sees of the
 * other through its RoomNetwork and its logged callbacks. Peer makes a client that has asked to
 * connect; a test then waits for the connection, has one side create the room and the other join
 * it, and only then spawns objects or sets properties. Worlds are stepped only inside
 * NetPeers.Until, so anything that has to cross the server is awaited there, while assertions
 * between waits see the state as the last step or call left it.
 */
using System.Numerics;
using Engine;
using Game.Multiplayer;
using Game.Tests.Support;

namespace Game.Tests.Multiplayer;

public class RoomNetworkTests
{
    /// <summary>A lobby and a room level that log the network callbacks; the level offers one networked template.</summary>
    internal const string Lobby = """
        { "name": "Lobby", "objects": [ { "name": "Log", "components": [ { "type": "CallbackLog" } ] } ] }
        """;

    /// <summary>
    /// Both scenes hold a CallbackLog, so Log finds one before and after the level change. No
    /// object placed here has a network component except through the Crate template, so a
    /// NetworkView found in this level comes from a spawn.
    /// </summary>
    internal const string RoomGame = """
        {
          "name": "RoomGame",
          "objects": [
            { "name": "Log", "components": [ { "type": "CallbackLog" } ] },
            { "name": "Resources", "components": [ { "type": "NetworkResources", "fields": { "prefabs": [ { "template": "Crate" } ] } } ] }
          ],
          "templates": [ { "name": "Crate", "components": [ { "type": "NetworkTransform" } ] } ]
        }
        """;

    private static GameWorld Peer(NetPeers peers, string nick)
    {
        // The scenes are registered and the lobby loaded inside the set-up callback; Add writes
        // the accepted application id after that callback, so connecting has to wait until Add has
        // returned.
        var g = peers.Add(w => w.WithScene("Lobby", Lobby).WithScene("RoomGame", RoomGame).Load("Lobby"));
        var net = RoomNetwork.Of(g.World);
        net.NickName = nick;
        net.AutomaticallySyncScene = true;
        net.ConnectUsingSettings();
        return g;
    }

    private static CallbackLog Log(GameWorld g) => g.World.FindObjectOfType<CallbackLog>()!;

    [Fact]
    public void The_master_loads_the_level_for_the_room_and_objects_spawned_there_reach_the_others_owned_by_their_spawner()
    {
        using var peers = new NetPeers();
        var a = Peer(peers, "Player 0001");
        var b = Peer(peers, "Player 0002");
        var na = RoomNetwork.Of(a.World);
        var nb = RoomNetwork.Of(b.World);
        peers.Until(() => na.IsConnected && nb.IsConnected, "both connected");
        Assert.Equal("connected", Log(a).Heard[0]);

        na.CreateRoom("room");
        peers.Until(() => na.CurrentRoom != null, "room made");
        nb.JoinRoom("room");
        // Waits on both sides: B having its room does not mean A has heard of B, and the next line
        // reads A's log without waiting.
        peers.Until(() => nb.CurrentRoom != null && na.CurrentRoom!.Players.Count == 2, "joined");
        Assert.Contains("entered Player 0002", Log(a).Heard);
        Assert.True(na.IsMasterClient);
        Assert.False(nb.IsMasterClient);

        // A non-master's load is its own; the master's takes the room along.
        na.LoadLevel(6);
        // Only A calls LoadLevel; B arrives because Peer turned on AutomaticallySyncScene.
        peers.Until(() => b.World.Scenes.ActiveSceneName == "RoomGame" && a.World.Scenes.ActiveSceneName == "RoomGame", "both in the level");

        // The crate resolves through the level's NetworkResources, so the level must be loaded
        // first. A name not listed there gives null, as the Missing call shows.
        var crate = na.Instantiate("NimbusPrefabs/Crate", new Vector3(3, 0, 4), Quaternion.Identity)!;
        Assert.True(crate.GetComponent<NetworkView>()!.IsMine);
        Assert.Null(na.Instantiate("NimbusPrefabs/Missing", Vector3.Zero, Quaternion.Identity));
        NetworkView? copy = null;
        peers.Until(() => (copy = b.World.FindObjectsOfType<NetworkView>().FirstOrDefault()) != null, "crate on B");
        Assert.False(copy!.IsMine);
        Assert.Same(nb.CurrentRoom!.Player(na.LocalActor), copy.Owner);

        crate.Position = new Vector3(10, 0, 4);
        peers.Until(() => Vector3.Distance(copy.GameObject.Position, new Vector3(10, 0, 4)) < 0.01f, "copy follows");

        // B cannot destroy A's crate; A can, everywhere.
        nb.Destroy(copy.GameObject);
        // Checked with no step in between, so B's refused call must leave its own copy standing at
        // once.
        Assert.False(copy.GameObject.IsDestroyed);
        na.Destroy(crate);
        peers.Until(() => copy.GameObject.IsDestroyed, "copy destroyed");
    }

    [Fact]
    public void Properties_reach_every_client_as_callbacks_on_the_same_player_object_and_only_ones_own_are_sent()
    {
        using var peers = new NetPeers();
        var a = Peer(peers, "A");
        var b = Peer(peers, "B");
        var na = RoomNetwork.Of(a.World);
        var nb = RoomNetwork.Of(b.World);
        peers.Until(() => na.IsConnected && nb.IsConnected, "connected");
        na.CreateRoom("p");
        peers.Until(() => na.CurrentRoom != null, "room");
        nb.JoinRoom("p");
        peers.Until(() => nb.CurrentRoom != null, "joined");

        // Fetched before any property is set and read again at the end, which shows that the
        // update lands on this same object.
        var aOnB = nb.CurrentRoom!.Player(na.LocalActor)!;
        // B's write to A's player goes first; once A's own 2 is in both logs, B's log must hold no
        // trace of the 9.
        aOnB.SetCustomProperties(new Dictionary<string, int> { ["itemIndex"] = 9 });
        na.LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { ["itemIndex"] = 2 });
        peers.Until(() => Log(b).Heard.Contains("props A itemIndex=2") && Log(a).Heard.Contains("props A itemIndex=2"), "property arrives");
        Assert.Equal(2, aOnB.CustomProperties["itemIndex"]);
        Assert.DoesNotContain(Log(b).Heard, h => h.Contains("itemIndex=9"));
    }

    [Fact]
    public void A_refused_connection_reaches_the_components_with_the_servers_reason()
    {
        using var peers = new NetPeers();
        var g = peers.Add(w => w.WithScene("Lobby", Lobby).Load("Lobby"));
        // Add has already written the accepted id, so the unknown one must replace it here, before
        // connecting.
        RoomNetwork.Of(g.World).Settings.AppIdRealtime = "00000000-0000-4000-8000-000000000000";
        RoomNetwork.Of(g.World).ConnectUsingSettings();
        peers.Until(() => Log(g).Heard.Count > 0, "an answer");
        Assert.Equal("disconnected: application id not accepted by this server", Log(g).Heard.Single());
    }
}
