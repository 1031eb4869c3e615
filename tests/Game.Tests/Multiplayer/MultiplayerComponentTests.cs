/*
 * Checks the rules of the bus spawner, the room manager and the player character in small scenes
 * written out here as JSON. For the networked tests InRoom adds a world, connects it and puts it
 * in a room; the test then switches on the spawner or instantiates the character and drives it
 * through keys, mouse or direct calls. Property changes are read back from the scene's
 * CallbackLog. The spawner object starts inactive, so it places no bus before its world is in a
 * room.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Multiplayer;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.Multiplayer;

/// <summary>The multiplayer components' own rules, each world a real client of a loopback server.</summary>
public class MultiplayerComponentTests
{
    // Four spawn points (the second at the origin, the third turned and tilted), two bus templates and a character.
    private const string Room = """
        {
          "name": "RoomGame",
          "objects": [
            { "name": "Log", "components": [ { "type": "CallbackLog" } ] },
            { "name": "Ground", "position": [0, -0.5, 0], "scale": [200, 1, 200], "components": [ { "type": "BoxCollider" } ] },
            { "name": "P0", "position": [10, 0, 0] },
            { "name": "P1", "position": [0, 0, 0] },
            { "name": "P2", "position": [0, 0, 30], "rotation": [20, 90, 10] },
            { "name": "P3", "position": [-10, 0, 0] },
            { "name": "Resources", "components": [ { "type": "NetworkResources", "fields": { "prefabs": [ { "template": "BusA" }, { "template": "BusB" }, { "template": "Char" } ] } } ] },
            { "name": "Spawner", "active": false, "components": [ { "type": "NetworkBusSpawner", "fields": {
                "selectableVehicles": [ { "template": "BusA" }, { "template": "BusB" } ],
                "spawnPoint": [ { "ref": "P0" }, { "ref": "P1" }, { "ref": "P2" }, { "ref": "P3" } ] } } ] }
          ],
          "templates": [
            { "name": "BusA", "components": [ { "type": "NetworkView" }, { "type": "NetworkTransform" }, { "type": "VehicleController" } ] },
            { "name": "BusB", "components": [ { "type": "NetworkView" }, { "type": "NetworkTransform" }, { "type": "VehicleController" } ] },
            { "name": "Char", "components": [
                { "type": "NetworkView" }, { "type": "Rigidbody" },
                { "type": "BoxCollider", "fields": { "Center": [0, 0.9, 0], "Size": [0.6, 1.8, 0.6] } },
                { "type": "PlayerController", "fields": { "cameraHolder": { "ref": "Char/Holder" }, "mouseSensitivity": 1, "walkSpeed": 3, "sprintSpeed": 6, "jumpForce": 1, "smoothTime": 0.1,
                    "items": [ { "ref": "Char/Items/I0" }, { "ref": "Char/Items/I1" }, { "ref": "Char/Items/I2" } ] } } ],
              "children": [
                { "name": "Holder", "position": [0, 1.6, 0], "children": [ { "name": "Cam", "components": [ { "type": "Camera" } ] } ] },
                { "name": "Shown", "children": [ { "name": "S0" }, { "name": "S1", "active": false }, { "name": "S2", "active": false } ] },
                { "name": "Items", "children": [
                  { "name": "I0", "components": [ { "type": "Item", "fields": { "itemObject": { "ref": "Char/Shown/S0" } } } ] },
                  { "name": "I1", "components": [ { "type": "Item", "fields": { "itemObject": { "ref": "Char/Shown/S1" } } } ] },
                  { "name": "I2", "components": [ { "type": "Item", "fields": { "itemObject": { "ref": "Char/Shown/S2" } } } ] } ] },
                { "name": "Feet", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [0.5, 0.2, 0.5] } }, { "type": "PlayerGroundCheck" } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// Worlds already counts the one just added, so 1 means this is the first player and it creates
    /// the room; later calls join it and must pass the same name. The server answers later, so the
    /// connection is awaited before the room is asked for, and the room before the world is handed
    /// out.
    /// </summary>
    private static GameWorld InRoom(NetPeers peers, string room = "R")
    {
        var g = peers.Add(w => w.WithScene("RoomGame", Room).Load("RoomGame"));
        var net = RoomNetwork.Of(g.World);
        net.ConnectUsingSettings();
        peers.Until(() => net.IsConnected, "connected");
        if (peers.Worlds.Count == 1) net.CreateRoom(room);
        else net.JoinRoom(room);
        peers.Until(() => net.CurrentRoom != null, "in the room");
        return g;
    }

    /// <summary>
    /// Switching the spawner on and running one frame makes it place its bus, which is then the
    /// package's active vehicle. The world must be in a room by then.
    /// </summary>
    private static GameObject Spawn(GameWorld g)
    {
        var spawner = Spawner(g).GameObject;
        spawner.SetActive(true);
        g.Frames(1);
        return VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
    }

    [Fact]
    public void A_bus_is_spawned_at_the_drawn_point_turned_only_about_the_vertical_and_replaced_in_place_one_unit_higher()
    {
        using var peers = new NetPeers();
        var g = InRoom(peers);
        var spawner = Spawner(g);
        g.Store.setInt("selectBus", 0);
        var bus = Spawn(g);
        Assert.Equal("BusA", bus.Name);
        var point = spawner.spawnPoint[spawner.randomRangePos];
        Assert.Equal(point.Position + Vector3.UnitY, bus.Position);

        // In place, one unit higher, the old bus gone; the tilt of a turned and tilted point is dropped.
        g.Store.setInt("selectBus", 1);
        // The old bus is put away from the origin, where a replacement would use a spawn point
        // instead. No step runs before the check, so (5, 0, 7) becomes exactly (5, 1, 7).
        bus.Position = new Vector3(5, 0, 7);
        bus.Rotation = spawner.spawnPoint[2].Rotation;
        spawner.Spawn();
        var replaced = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        Assert.Equal("BusB", replaced.Name);
        Assert.True(bus.IsDestroyed);
        Assert.Equal(new Vector3(5, 1, 7), replaced.Position);
        // Up is compared rather than the whole rotation: P2 is turned by 20, 90 and 10 degrees,
        // and only the part about the vertical may remain.
        Assert.True(Vector3.Distance(replaced.Up, Vector3.UnitY) < 1e-4f, "tilt kept");

        // A plain quarter turn keeps its heading exactly.
        replaced.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        spawner.Spawn();
        replaced = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        Assert.True(Vector3.Distance(replaced.Forward, Vector3.UnitX) < 1e-4f, $"heading lost: {replaced.Forward}");

        // A bus standing exactly at the origin is replaced at a spawn point instead.
        replaced.Position = Vector3.Zero;
        spawner.Spawn();
        var third = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        Assert.Equal(spawner.spawnPoint[spawner.randomRangePos].Position + Vector3.UnitY, third.Position);
    }

    [Fact]
    public void Players_starting_together_in_a_room_take_different_spawn_points()
    {
        using var peers = new NetPeers();
        // ToList finishes all four joins before the first spawner is switched on, so every player
        // is in the room when the points are taken.
        var worlds = Enumerable.Range(0, 4).Select(_ => InRoom(peers, "Four")).ToList();
        var points = worlds.Select(w => { var s = Spawner(w); s.GameObject.SetActive(true); w.Frames(1); return s.randomRangePos; }).ToList();
        Assert.Equal(4, points.Distinct().Count());
    }

    /// <summary>
    /// Eight players share four points. Each bus's position is read in its own player's world right
    /// after its spawn, and all 28 pairs must lie more than 5 apart. The points themselves are at
    /// least 10 apart, so a bus placed right on a taken point is what would fail.
    /// </summary>
    [Fact]
    public void Players_past_the_fourth_start_behind_a_taken_point_not_inside_its_bus()
    {
        using var peers = new NetPeers();
        var worlds = Enumerable.Range(0, 8).Select(_ => InRoom(peers, "Eight")).ToList();
        var buses = worlds.Select(Spawn).Select(b => b.Position).ToList();
        for (int i = 0; i < buses.Count; i++)
            for (int j = i + 1; j < buses.Count; j++)
                Assert.True(Vector3.Distance(buses[i], buses[j]) > 5, $"buses {i} and {j} start {Vector3.Distance(buses[i], buses[j]):F1} m apart");
    }

    [Fact]
    public void A_second_room_manager_removes_itself_and_the_first_lives_on_across_loads()
    {
        using var g = new GameWorld();
        const string scene = """{ "name": "S", "objects": [ { "name": "RM", "components": [ { "type": "RoomManager" } ] } ] }""";
        g.WithScene("S", scene).Load("S");
        var first = RoomManager.Instance!;
        // Loading the same scene again brings a second RoomManager while the first has survived
        // the load. The frame that follows lets the surplus one go before the managers are
        // counted.
        g.World.Scenes.LoadNow("S");
        g.Frames(1);
        Assert.Same(first, RoomManager.Instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Single(g.World.FindObjectsOfType<RoomManager>());
    }

    [Fact]
    public void Items_switch_with_number_keys_then_the_wheel_wrapping_round_and_only_changes_are_sent()
    {
        using var peers = new NetPeers();
        var g = InRoom(peers);
        var net = RoomNetwork.Of(g.World);
        var c = net.Instantiate("NimbusPrefabs/Char", Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerController>()!;
        peers.Until(() => Sent(g) == 1, "item 0 announced at start");
        Assert.Equal(0, c.itemIndex);

        Press(g, Key.Alpha1);                                            // already equipped: nothing
        // Leaves time for an unwanted message to come back; without the pause the count could
        // still be 1 even if one had been sent.
        peers.For(150);
        Assert.Equal(1, Sent(g));

        // The cases run in order, each from the item the last one left: 0 to 2, 2 to 0, then 0 to
        // 1 by key and 1 to 2 by wheel within one step.
        var cases = new (Action Input, int Expected)[]
        {
            (() => g.World.Input.ScrollDelta = -1, 2),                   // before the first comes the last
            (() => g.World.Input.ScrollDelta = 1, 0),                    // after the last comes the first
            (() => { g.World.Input.SetKey(Key.Alpha2, true); g.World.Input.ScrollDelta = 1; }, 2), // "2", then the wheel
        };
        foreach (var (input, expected) in cases)
        {
            input();
            g.World.Step(1 / 60f);
            g.World.Input.SetKey(Key.Alpha2, false);
            g.World.Step(1 / 60f);
            Assert.Equal(expected, c.itemIndex);
            Assert.Equal(new[] { expected == 0 }, new[] { c.items[0].itemObject!.ActiveSelf });
            Assert.True(c.items[expected].itemObject!.ActiveSelf);
        }
        // One callback from the start, one for each of the first two cases and two for the third,
        // where key and wheel each make a change: 1 + 1 + 1 + 2 = 5.
        peers.Until(() => Sent(g) == 5, "four changes sent, one each");
        Assert.Equal("props " + net.NickName + " itemIndex=2", CallbackLog(g).Heard.Last());
    }

    [Fact]
    public void Looking_up_and_down_stops_at_exactly_ninety_degrees_and_the_own_body_never_counts_as_ground()
    {
        using var peers = new NetPeers();
        var g = InRoom(peers);
        var c = RoomNetwork.Of(g.World).Instantiate("NimbusPrefabs/Char", new Vector3(0, 5, 0), Quaternion.Identity)!.GetComponent<PlayerController>()!;
        g.Frames(2);
        // Both moves go far past the limit. The second brings the mouse back to where it began,
        // yet the pitch ends at -90 and not 0, because it starts from the stored 90 and not from
        // the sum of all movement.
        foreach (var (dy, pitch) in new[] { (-5000f, 90f), (5000f, -90f) })
        {
            g.World.Input.MousePosition += new Vector2(0, dy);
            g.World.Step(1 / 60f);
            Assert.Equal(pitch, c.verticalLookRotation);
        }

        // Falling from 5 m: the feet overlap the own body all along, but only the ground sets the flag.
        Assert.False(c.grounded);
        // The feet box is 0.2 high around the body's base, where the body's own collider begins,
        // so the two overlap in the air as well. The flag has to stay off through these 20 frames
        // and be on after 200 more, when the fall is over.
        g.Frames(20);
        Assert.False(c.grounded);
        g.Frames(200);
        Assert.True(c.grounded);
    }

    [Fact]
    public void Another_players_copy_follows_its_owners_item_and_ignores_other_players_and_indices_out_of_range()
    {
        using var peers = new NetPeers();
        var a = InRoom(peers);
        var b = InRoom(peers);
        var mine = RoomNetwork.Of(a.World).Instantiate("NimbusPrefabs/Char", Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerController>()!;
        PlayerController? copy = null;
        peers.Until(() => (copy = b.World.FindObjectsOfType<PlayerController>().FirstOrDefault()) != null, "copy on B");
        peers.For(200);
        // Passes when the copy has no body or a disabled one; only an enabled Rigidbody fails.
        Assert.Null(copy!.rb is { Enabled: true } ? copy.rb : null);
        Assert.Null(copy.GameObject.GetComponentInChildren<Engine.Rendering.Camera>(includeInactive: true));

        mine.EquipItem(2);
        peers.Until(() => copy.itemIndex == 2, "copy shows item 2");
        // B's own property, and a hostile index from A, change nothing on the copy.
        RoomNetwork.Of(b.World).LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { ["itemIndex"] = 1 });
        // B's own 1 is a valid index, so only the check of whose property changed can reject it;
        // A's 99 comes from the owner, so only the range of the three items can.
        RoomNetwork.Of(a.World).LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { ["itemIndex"] = 99 });
        peers.For(300);
        Assert.Equal(2, copy.itemIndex);
    }

    /// <summary>
    /// Goes through the root objects by name, so it finds the spawner while its object is still
    /// inactive.
    /// </summary>
    private static NetworkBusSpawner Spawner(GameWorld g) => g.World.RootObjects.First(r => r.Name == "Spawner").GetComponent<NetworkBusSpawner>()!;

    private static CallbackLog CallbackLog(GameWorld g) => g.World.FindObjectOfType<CallbackLog>()!;
    /// <summary>
    /// Counts property callbacks heard in this world from any player, not calls made, so a change
    /// may show up some steps later and has to be awaited. It equals the player's own changes only
    /// while no one else in the room sets a property.
    /// </summary>
    private static int Sent(GameWorld g) => CallbackLog(g).Heard.Count(h => h.StartsWith("props "));

    private static void Press(GameWorld g, Key key)
    {
        g.World.Input.SetKey(key, true);
        g.World.Step(1 / 60f);
        g.World.Input.SetKey(key, false);
        g.World.Step(1 / 60f);
    }
}
