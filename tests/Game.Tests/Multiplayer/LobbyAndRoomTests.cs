/*
 * Plays the shipped lobby and room scenes end to end, each player a whole game world and all of
 * them clients of the server that NetPeers holds. A test adds its players, waits for their menus,
 * clicks through creating and joining, and compares what each world shows of the others. What
 * crosses the network arrives some steps later and is awaited with peers.Until, while effects
 * inside one world can be asserted straight after the input. Scene 0 holds the main menu, 5 the
 * lobby and 6 the room.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Multiplayer;
using Game.Settings;
using Game.Tests.Support;
using Game.Vehicles;
using Tooling;

namespace Game.Tests.Multiplayer;

/// <summary>The shipped lobby and room scenes, two or three game worlds on one loopback server.</summary>
public class LobbyAndRoomTests
{
    /// <summary>
    /// Returns as soon as the lobby scene is loaded, before the client has reached a menu, so
    /// callers must wait for the title menu before they click.
    /// </summary>
    private static GameWorld Player(NetPeers peers, int seed)
    {
        var g = peers.Add(w => w.WithShippedScenes());
        g.Load(5);
        return g;
    }

    private static void LoadLobby(GameWorld g) => g.World.Scenes.LoadNow(5);

    /// <summary>
    /// Matches on the menuName field, not the object's name, and needs both the open flag and an
    /// active object, so a menu flagged open under a hidden parent counts as closed.
    /// </summary>
    private static bool MenuOpen(GameWorld g, string name) =>
        g.World.FindObjectsOfType<Game.Multiplayer.Menu>().Any(m => m.menuName == name && m.open && m.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Reads one text per entry in child order, so callers can compare the order of players too.
    /// Destroyed entries are skipped because they may still hang under the list when it is read.
    /// </summary>
    private static string[] Listed(GameWorld g, string content) =>
        g.Obj(content).Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponentInChildren<Text>()!.Value).ToArray();

    /// <summary>
    /// Works from the title menu or from a create menu that is already open, which is why the first
    /// click is conditional. It returns once the room menu is open, so the caller may read the
    /// room's contents at once.
    /// </summary>
    private static void CreateRoom(NetPeers peers, GameWorld g, string name)
    {
        if (MenuOpen(g, "title")) g.Click("LobbyCanvas/Title/CreateButton");
        g.Obj("LobbyCanvas/Create/RoomNameInput").GetComponent<InputField>()!.Value = name;
        g.Click("LobbyCanvas/Create/CreateRoomButton");
        peers.Until(() => MenuOpen(g, "room"), "room menu");
    }

    /// <summary>
    /// The shipped settings are loaded apart from the world's own and serve twice, as the values
    /// copied in and as the expected ids. The second pass starts with Germany's pair still set, so
    /// its check for empty ids shows that loading the menu scene clears them.
    /// </summary>
    [Fact]
    public void A_server_choice_writes_only_its_own_pair_and_opens_the_lobby_and_each_menu_visit_empties_both_ids()
    {
        using var peers = new NetPeers();
        var g = peers.Add(w => w.WithShippedScenes());
        var shipped = GameSettings.Load(Path.Combine(Repo.Root, "content"), Path.Combine(Path.GetTempPath(), "none"), null, _ => { });
        foreach (var k in shipped.All.Keys.Where(k => k.StartsWith("multiplayer.servers."))) g.Settings.Set(k, shipped.Get(k));
        var ids = RoomNetwork.Of(g.World).Settings;
        foreach (var (button, choice) in new[] { ("GermanyButton", "germany"), ("EuropeButton", "europe") })
        {
            g.Load(0);
            g.Frames(2);
            Assert.Equal(("", ""), (ids.AppIdRealtime, ids.AppIdVoice));
            g.Obj("MenuCanvas").FindChild("MultiplayerPanel")!.SetActive(true);
            g.Click("MenuCanvas/MultiplayerPanel/" + button);
            g.Frames(1);
            Assert.Equal(5, g.World.Scenes.ActiveSceneIndex);
            Assert.Equal((shipped.Get($"multiplayer.servers.{choice}.rooms"), shipped.Get($"multiplayer.servers.{choice}.voice")), (ids.AppIdRealtime, ids.AppIdVoice));
        }
    }

    [Fact]
    public void Players_meet_in_the_lobby_create_and_join_a_room_see_each_other_listed_and_the_master_starts_the_game_for_both()
    {
        using var peers = new NetPeers();
        var a = Player(peers, 1);
        var b = Player(peers, 2);
        peers.Until(() => MenuOpen(a, "title") && MenuOpen(b, "title"), "both at the title menu");
        Assert.Matches("^Player 0\\d{3}$", RoomNetwork.Of(a.World).NickName);
        // An empty lobby says so instead of showing an empty box.
        Assert.True(b.IsShown("LobbyCanvas/Title/NoRooms"));

        // An empty name does nothing.
        a.Click("LobbyCanvas/Title/CreateButton");
        a.Click("LobbyCanvas/Create/CreateRoomButton");
        a.Frames(2);
        Assert.True(MenuOpen(a, "create"));

        CreateRoom(peers, a, "Depot");
        Assert.Equal("Depot", a.Obj("LobbyCanvas/Room/RoomName").GetComponent<Text>()!.Value);
        Assert.True(a.IsShown("LobbyCanvas/Room/StartButton"));

        peers.Until(() => Listed(b, "LobbyCanvas/Title/RoomList").SequenceEqual(new[] { "Depot" }), "the room is listed for B");
        Assert.False(b.IsShown("LobbyCanvas/Title/NoRooms"));
        b.World.UI.Click("LobbyCanvas/Title/RoomList/RoomListItem");
        peers.Until(() => MenuOpen(b, "room"), "B in the room");
        var nickA = RoomNetwork.Of(a.World).NickName;
        var nickB = RoomNetwork.Of(b.World).NickName;
        Assert.Equal(new[] { nickA, nickB }, Listed(b, "LobbyCanvas/Room/PlayerList"));
        // B's list is complete when its room menu opens, but A learns of B through a separate
        // message, so A's list has to be awaited before its order is checked.
        peers.Until(() => Listed(a, "LobbyCanvas/Room/PlayerList").Length == 2, "A's list grows");
        Assert.Equal(new[] { nickA, nickB }, Listed(a, "LobbyCanvas/Room/PlayerList"));
        Assert.False(b.IsShown("LobbyCanvas/Room/StartButton"));

        // Only B's store gets a choice. A keeps the default, which is why the names further down
        // are MpBus3 for B and MpBus0 for A.
        b.Store.setInt("selectBus", 3);
        a.Click("LobbyCanvas/Room/StartButton");
        peers.Until(() => a.World.Scenes.ActiveSceneIndex == 6 && b.World.Scenes.ActiveSceneIndex == 6, "both in the room scene");

        // Each world: its own bus and the other's, and two on-foot characters, each owned by its spawner.
        peers.Until(() => a.World.FindObjectsOfType<VehicleController>().Length == 2 && b.World.FindObjectsOfType<VehicleController>().Length == 2
                          && a.World.FindObjectsOfType<PlayerController>().Length == 2 && b.World.FindObjectsOfType<PlayerController>().Length == 2, "buses and characters everywhere");
        foreach (var g in new[] { a, b })
        {
            // Each world holds the views of both players, three apiece: 2 x 3 = 6 in total and 3
            // its own. A wrong owner on a copy would upset the second count.
            var views = g.World.FindObjectsOfType<NetworkView>();
            Assert.Equal(6, views.Length);
            Assert.Equal(3, views.Count(v => v.IsMine));
            var mine = VehiclePackage.Of(g.World).ActiveVehicle!;
            Assert.True(mine.GameObject.GetComponent<NetworkView>()!.IsMine);
        }
        Assert.Equal("MpBus3", VehiclePackage.Of(b.World).ActiveVehicle!.GameObject.Name);
        Assert.Equal("MpBus0", VehiclePackage.Of(a.World).ActiveVehicle!.GameObject.Name);

        // The graphics panel hides the trees, the traffic, the decor and the parked cars, never a player's bus.
        var busesOnA = a.World.FindObjectsOfType<VehicleController>().Select(v => v.GameObject).ToArray();
        // Traffic is pressed twice in a row and its root must still end up inactive. The buses
        // were collected beforehand, so one that got hidden by these clicks would still be
        // checked.
        foreach (var control in new[] { "GraphicsButton", "GraphicsPanel/Low", "GraphicsPanel/Vegetation", "GraphicsPanel/Traffic", "GraphicsPanel/Traffic", "GraphicsPanel/Details" })
            a.Click("RoomCanvas/" + control);
        foreach (var root in new[] { "Vegetation", "Traffic", "StreetDecor", "ParkedCars" })
            Assert.False(a.World.AllObjects().Single(o => o.Name == root && o.Parent == null).ActiveSelf, root);
        Assert.All(busesOnA, bus => Assert.True(bus.ActiveInHierarchy, $"{bus.Name} was hidden"));
        a.Click("RoomCanvas/GraphicsPanel/CloseButton");

        // B drives; A sees B's bus move.
        var busB = VehiclePackage.Of(b.World).ActiveVehicle!.GameObject;
        // The two worlds hold separate objects for the same bus; the ViewId is what they share, so
        // it finds A's copy.
        var copyOfB = a.World.FindObjectsOfType<NetworkView>().Single(v => v.ViewId == busB.GetComponent<NetworkView>()!.ViewId).GameObject;
        var start = copyOfB.Position;
        // The key stays down while the peers run and is released after the HUD checks, because the
        // speed shown must be read while the bus is driving.
        b.World.Input.SetKey(Key.W, true);
        peers.Until(() => Vector3.Distance(copyOfB.Position, start) > 3f, "B's bus moves on A's screen");
        // B's own HUD shows its speed; A's, standing, shows none.
        Assert.NotEqual("0", b.Obj("RoomCanvas/SpeedPanel/Speed").GetComponent<Text>()!.Value);
        Assert.Equal("0", a.Obj("RoomCanvas/SpeedPanel/Speed").GetComponent<Text>()!.Value);
        b.World.Input.SetKey(Key.W, false);

        // B's headlights and indicator show on A's copy of B's bus.
        Tap(peers, b, Key.L);
        Tap(peers, b, Key.Q);
        var lampsOnA = copyOfB.GetComponent<BusLamps>()!;
        peers.Until(() => lampsOnA.HeadlightsOn && lampsOnA.Indicator == -1, "B's lamps on A's screen");
        Tap(peers, b, Key.Q);
        peers.Until(() => lampsOnA.Indicator == 0, "B's indicator off on A's screen");

        // B stops and gets out: the character appears at the exit point on both screens, with B's camera.
        var bBus = VehiclePackage.Of(b.World).ActiveVehicle!;
        b.World.Input.SetKey(Key.Space, true);
        // The bus has to stand before B gets out, since the character's place is compared with the
        // bus's exit point to within half a unit.
        peers.Until(() => bBus.SpeedKmh < 1f, "B's bus stands");
        b.World.Input.SetKey(Key.Space, false);
        var feetB = b.World.FindObjectsOfType<RoomOnFoot>().Single(f => f.GameObject.GetComponent<NetworkView>()!.IsMine);
        Assert.False(feetB.OnFoot);
        Tap(peers, b, Key.F);
        Assert.True(feetB.OnFoot);
        Assert.False(VehiclePackage.Of(b.World).HasControl);
        Assert.Same(feetB.view, Engine.Rendering.Camera.Main(b.World));
        var exit = busB.FindChild("ExitPoint")!.Position;
        Assert.True(Vector3.Distance(feetB.GameObject.Position, exit) < 0.5f);
        var copyOfFeet = a.World.FindObjectsOfType<RoomOnFoot>().Single(f => f.GameObject.GetComponent<NetworkView>()!.ViewId == feetB.GameObject.GetComponent<NetworkView>()!.ViewId);
        peers.Until(() => copyOfFeet.body!.ActiveSelf, "B's character shows on A's screen");
        // Inactive cameras are searched too: the copy must have none at all, not merely one
        // switched off.
        Assert.Null(copyOfFeet.GameObject.GetComponentInChildren<Engine.Rendering.Camera>(includeInactive: true));

        // B takes the second item: A's copy of B shows it in hand.
        var handOnA = copyOfFeet.GameObject.GetComponent<PlayerController>()!;
        Tap(peers, b, Key.Alpha2);
        peers.Until(() => handOnA.itemIndex == 1, "A sees B's item");
        Assert.True(handOnA.items[1].itemObject!.ActiveSelf);
        Assert.False(handOnA.items[0].itemObject!.ActiveSelf);

        // Back in: hidden again, the bus drives.
        Tap(peers, b, Key.F);
        Assert.False(feetB.OnFoot);
        Assert.True(VehiclePackage.Of(b.World).HasControl);
        peers.Until(() => !copyOfFeet.body!.ActiveSelf, "B's character hides on A's screen");
    }

    /// <summary>
    /// Holds the key for exactly one step and releases it for another, so that a second tap of the
    /// same key, as with Q, is a new press. Only this world is stepped, so what the others show has
    /// to be awaited with peers.Until.
    /// </summary>
    private static void Tap(NetPeers peers, GameWorld g, Key key)
    {
        g.World.Input.SetKey(key, true);
        g.World.Step(1 / 60f);
        g.World.Input.SetKey(key, false);
        g.World.Step(1 / 60f);
    }

    /// <summary>
    /// B and C join one after the other, so B is next in line when A leaves. The server is then
    /// shut down under the remaining clients to bring about the lost connection.
    /// </summary>
    [Fact]
    public void The_master_leaving_hands_start_to_the_next_and_a_lost_connection_shows_its_reason_and_leads_back_to_the_title_menu()
    {
        using var peers = new NetPeers();
        var a = Player(peers, 1);
        var b = Player(peers, 2);
        var c = Player(peers, 3);
        peers.Until(() => MenuOpen(a, "title") && MenuOpen(b, "title") && MenuOpen(c, "title"), "all at the title menu");
        CreateRoom(peers, a, "R");
        foreach (var g in new[] { b, c })
        {
            peers.Until(() => Listed(g, "LobbyCanvas/Title/RoomList").Contains("R"), "listed");
            g.World.UI.Click("LobbyCanvas/Title/RoomList/RoomListItem");
            peers.Until(() => MenuOpen(g, "room"), "in the room");
        }
        a.Click("LobbyCanvas/Room/LeaveButton");
        peers.Until(() => MenuOpen(a, "title") && b.IsShown("LobbyCanvas/Room/StartButton"), "A back at the title, B master");
        // Checked only once B has the button, so the handover has already happened and C must have
        // been passed over.
        Assert.False(c.IsShown("LobbyCanvas/Room/StartButton"));
        peers.Until(() => Listed(c, "LobbyCanvas/Room/PlayerList").Length == 2, "A's entry gone");

        peers.Server.Dispose();
        peers.Until(() => MenuOpen(c, "error"), "the loss is shown");
        Assert.StartsWith("Connection Lost: ", c.Obj("LobbyCanvas/Error/ErrorText").GetComponent<Text>()!.Value);
    }
}
