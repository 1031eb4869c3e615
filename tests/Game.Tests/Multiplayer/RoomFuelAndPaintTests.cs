using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.City;
using Game.Multiplayer;
using Game.Shop;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.Multiplayer;

/// <summary>Two players in the shipped room scene: each one's paint job on their bus, and the room's fuel station.</summary>
public sealed class RoomFuelAndPaintTests
{
    private static GameWorld Join(NetPeers peers, int selectBus, Action<GameWorld> before)
    {
        var g = peers.Add(w => w.WithShippedScenes());
        g.Store.setInt("selectBus", selectBus);
        before(g);
        var net = RoomNetwork.Of(g.World);
        net.ConnectUsingSettings();
        peers.Until(() => net.IsConnected, "connected");
        if (peers.Worlds.Count == 1) net.CreateRoom("Fuel");
        else net.JoinRoom("Fuel");
        peers.Until(() => net.CurrentRoom != null, "in the room");
        return g;
    }

    private static VehicleController Mine(GameWorld g) => VehiclePackage.Of(g.World).ActiveVehicle!;

    private static GameObject CopyOn(GameWorld g, VehicleController bus) =>
        g.World.FindObjectsOfType<NetworkView>().Single(v => v.ViewId == bus.GameObject.GetComponent<NetworkView>()!.ViewId).GameObject;

    private static string PaintOf(GameObject bus) =>
        string.Join(",", bus.GetComponent<BusPaint>()!.parts.Select(p => p!.GetComponent<MeshRenderer>()!.Material?.Texture ?? "own").Distinct());

    private static void Teleport(VehicleController bus, Vector3 at)
    {
        bus.Dynamics!.Teleport(at, Quaternion.Identity);
        bus.GameObject.Position = at;
        bus.GameObject.Rotation = Quaternion.Identity;
    }

    /// <summary>Steps every world <paramref name="n"/> frames (game time, however loaded the machine is).</summary>
    private static void Frames(NetPeers peers, int n)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (var g in peers.Worlds) g.World.Step(1 / 60f);
            Thread.Sleep(2);
        }
    }

    private static void Tap(GameWorld g, Key key)
    {
        g.World.Input.SetKey(key, true);
        g.World.Step(1 / 60f);
        g.World.Input.SetKey(key, false);
        g.World.Step(1 / 60f);
    }

    [Fact]
    public void Each_players_paint_shows_on_every_screen_and_the_station_refuels_only_the_local_players_own_bus()
    {
        using var peers = new NetPeers();
        // A wears the City Runner's stripes; B has chosen the Retro Rounder's diamonds without buying them.
        var a = Join(peers, 1, g =>
        {
            g.Settings.Set("paint.stratos", "1");
            g.Store.setInt("bmwTexture1", 1);
        });
        var b = Join(peers, 7, g => g.Settings.Set("paint.vento", "2"));
        a.Load("RoomGame");
        b.Load("RoomGame");
        peers.Until(() => a.World.FindObjectsOfType<VehicleController>().Length == 2 && b.World.FindObjectsOfType<VehicleController>().Length == 2, "both buses on both screens");
        var busA = Mine(a);
        var busB = Mine(b);
        Assert.Equal("paint-stripes", PaintOf(busA.GameObject));
        Assert.Equal("own", PaintOf(busB.GameObject));
        var copyOfA = CopyOn(b, busA);
        var copyOfB = CopyOn(a, busB);
        peers.Until(() => PaintOf(copyOfA) == "paint-stripes", "A's paint on B's screen");
        Frames(peers, 20);
        Assert.Equal("own", PaintOf(copyOfB));

        // B's bus stands in the station first, then A's beside it, both low on fuel.
        var station = a.Obj("FuelStations/FuelA");
        // The station's box turns into a volume 2 s after the scene starts.
        peers.Until(() => station.GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger, "the station open on A's screen");
        Teleport(busB, station.Position + new Vector3(-1.5f, 0, 0));
        busB.Fuel = 20f;
        peers.Until(() => Vector3.Distance(copyOfB.Position, busB.GameObject.Position) < 0.5f, "B's bus at the station on A's screen");
        Frames(peers, 20);
        Teleport(busA, station.Position + new Vector3(1.5f, 0, 0));
        busA.Fuel = 20f;
        Frames(peers, 20);
        var fuel = station.GetComponent<FuelStation>()!;
        Assert.Same(busA, fuel.targetVehicle);
        Assert.False(a.IsShown("RoomCanvas/RefuelFuelA"));

        // A gets out: on foot, the refuel button shows; holding G fills A's tank and nobody else's.
        int money = a.Store.getInt("MoneyCash");
        Tap(a, Key.F);
        Assert.Equal(1, a.Store.getInt("civil"));
        Frames(peers, 10);
        Assert.True(a.IsShown("RoomCanvas/RefuelFuelA"));
        a.World.Input.SetKey(Key.G, true);
        Frames(peers, 40);
        a.World.Input.SetKey(Key.G, false);
        Assert.True(busA.Fuel > 40f, $"A's bus has {busA.Fuel} l");
        Assert.Equal(20f, busB.Fuel, 0.5f);
        Assert.Equal(money, a.Store.getInt("MoneyCash"));

        Tap(a, Key.F);
        Assert.Equal(0, a.Store.getInt("civil"));
    }
}
