/*
 * Plays the shipped maps by key presses and checks that the active bus answers the throttle,
 * coasts unbraked and brakes within bounds. Leave first puts the world in the state a previous
 * visit ended in. Enter then writes the store keys that one way in depends on and loads the map,
 * and the tests fetch the active vehicle only after that. Both go through EnterRoom when a room is
 * involved, which waits on the peers until the connection and the bus are there. Time is counted
 * in frames, 60 to the second.
 */
using Engine;
using Game.City;
using Game.Flow;
using Game.Multiplayer;
using Game.Tests.Multiplayer;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;

namespace Game.Tests.City;

/// <summary>
/// Every way into every drivable map gives a bus that drives at once, whatever the last visit ended with: the
/// driver on foot, a room whose connection was lost. And a bus that is driven is never braked behind the
/// driver's back: lifting off coasts.
/// </summary>
[Collection("EmbeddedRoomServer")]
public sealed class DrivenBusTests
{
    /// <summary>How the last visit of a map ended before the player came back through the menu.</summary>
    public enum Before { Fresh, OnFootInCity, OnFootInPortoVerde, OnFootInRoom, RoomConnectionLost }

    /// <summary>The way in: what the menu, the shop, the trial or the city garage chose, and what happened since.</summary>
    public enum Way { CityBus, CityRoute, CityShop, CityGarage, CityAfterPause, CityAfterPhone, CityAfterPaintShop, SecondMapBus, Trial, PortoVerde, Room }

    /// <summary>
    /// What n means follows the way: busSet for the city bus, pause, phone and paint shop rows, the
    /// route number for CityRoute, the select button for CityGarage, selectBus for the second map
    /// and the room, bustest for Trial and firstTimedlc for PortoVerde. CityShop does not read it.
    /// </summary>
    [Theory]
    [InlineData(Before.Fresh, Way.CityBus, 1)]
    [InlineData(Before.OnFootInCity, Way.CityBus, 1)]
    [InlineData(Before.OnFootInCity, Way.CityBus, 3)]
    [InlineData(Before.OnFootInCity, Way.CityRoute, 1)]
    [InlineData(Before.OnFootInCity, Way.CityRoute, 5)]
    [InlineData(Before.OnFootInCity, Way.CityRoute, 8)]
    [InlineData(Before.OnFootInCity, Way.CityShop, 0)]
    [InlineData(Before.OnFootInCity, Way.CityGarage, 2)]
    [InlineData(Before.OnFootInCity, Way.CityAfterPause, 1)]
    [InlineData(Before.OnFootInCity, Way.CityAfterPhone, 1)]
    [InlineData(Before.OnFootInCity, Way.CityAfterPaintShop, 1)]
    [InlineData(Before.OnFootInCity, Way.SecondMapBus, 1)]
    [InlineData(Before.OnFootInCity, Way.SecondMapBus, 7)]
    [InlineData(Before.OnFootInPortoVerde, Way.SecondMapBus, 0)]
    [InlineData(Before.OnFootInCity, Way.Trial, 3)]
    [InlineData(Before.OnFootInCity, Way.PortoVerde, 0)] // first visit: the welcome panel is up
    [InlineData(Before.OnFootInPortoVerde, Way.PortoVerde, 1)]
    [InlineData(Before.OnFootInCity, Way.Room, 2)]
    [InlineData(Before.OnFootInRoom, Way.CityBus, 1)]
    [InlineData(Before.RoomConnectionLost, Way.CityBus, 2)]
    [InlineData(Before.RoomConnectionLost, Way.PortoVerde, 1)]
    public void The_bus_drives_at_once(Before before, Way way, int n)
    {
        using var peers = new NetPeers();
        // The harbour map is built in code and registered as JSON under its own name, because
        // Leave and Enter load it by that name like a shipped scene.
        var g = peers.Add(w => w.WithShippedScenes().WithScene(HarbourTown.SceneName, HarbourTown.Build().ToJson()));
        g.World.Services.Set(new PlayerOptions());
        // Installed before the first load, since the CityAfterPause row taps Escape to open and
        // close this menu. The other tests here have no such row and do without it.
        PauseMenu.Install(g.World);
        // busBought holds the highest bus owned, so 4 covers each bus the garage row could select.
        g.Store.setInt("busBought", 4);
        Leave(peers, g, before);

        // The same world and store carry on from Leave through the menu into Enter. A value such
        // as civil at 1, left by a driver on foot, therefore reaches the next map unless something
        // on the way resets it.
        g.Load("MainMenu");
        g.Frames(2);
        Enter(peers, g, way, n);

        var package = VehiclePackage.Of(g.World);
        // Kept so that the end of the test can tell whether the bus that was driven is still the
        // active one.
        var bus = package.ActiveVehicle;
        Assert.NotNull(bus);
        // Checked before the throttle, so that a driver left on foot fails with this message and
        // not as a slow bus.
        Assert.True(package.HasControl, "the map started without the driver in the seat");
        g.World.Input.SetKey(Key.W, true);
        g.Frames(240);
        g.World.Input.SetKey(Key.W, false);
        // A bus swapped in during the four seconds would make the speed below that of a vehicle
        // nobody drives any more.
        Assert.Same(bus, package.ActiveVehicle);
        Assert.True(bus.SpeedKmh > 10f, $"{bus.GameObject.Path} in {g.World.Scenes.ActiveSceneName} at {bus.SpeedKmh:0.0} km/h after 4 s of throttle");
    }

    /// <summary>
    /// These rows start from a new world without Leave, so nothing of an earlier visit can colour
    /// the measurement.
    /// </summary>
    [Theory]
    [InlineData(Way.CityBus, 1)]
    [InlineData(Way.CityBus, 4)]
    [InlineData(Way.CityRoute, 1)]
    [InlineData(Way.SecondMapBus, 5)]
    [InlineData(Way.PortoVerde, 1)]
    [InlineData(Way.Room, 1)]
    public void Lifting_off_the_throttle_coasts_without_the_brakes(Way way, int n)
    {
        using var peers = new NetPeers();
        var g = peers.Add(w => w.WithShippedScenes().WithScene(HarbourTown.SceneName, HarbourTown.Build().ToJson()));
        g.Store.setInt("busBought", 4);
        Enter(peers, g, way, n);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
        g.World.Input.SetKey(Key.W, true);
        // Allows up to 900 frames, 15 s, to reach 35 km/h.
        g.Until(() => bus.SpeedKmh >= 35f, 60 * 15);
        g.World.Input.SetKey(Key.W, false);
        // Read after the key is released because the bus may have passed 35 km/h by a little
        // within the last frame.
        float v0 = bus.SpeedKmh;
        // Looks at the brakes after each of the 120 frames, so a touch that lasts a single frame
        // fails too; a check at the end would miss it.
        for (int i = 0; i < 120; i++)
        {
            g.Frames(1);
            var d = bus.Dynamics!;
            Assert.False(d.Handbrake || d.Brake > 0f, $"braked {i} frames after lifting off (handbrake {d.Handbrake}, brake {d.Brake})");
        }
        // Dividing by 3.6 turns km/h into m/s and by 2 spreads the loss over the 120 frames.
        // Falling from 35 to 32 km/h gives 3 / 3.6 / 2, about 0.42 m/s², which is inside the
        // range.
        float deceleration = (v0 - bus.SpeedKmh) / 3.6f / 2f;
        Assert.InRange(deceleration, 0.3f, 0.6f);
    }

    /// <summary>A manoeuvre measured on a shipped map with a shipped bus, by the player's keys.</summary>
    public enum Handling
    {
        /// <summary>m/s² lost over 2 s after lifting off at 35 km/h (rolling, air and the engine's drag).</summary>
        CoastFromThirtyFive,
        /// <summary>m/s² from 35 km/h to standing with S held.</summary>
        ServiceBrakeFromThirtyFive,
        /// <summary>Seconds from standing with S held to reverse engaged.</summary>
        ReverseEngage,
    }

    /// <summary>
    /// The unit of low and high depends on the row: m/s² for coasting and braking, seconds for
    /// engaging reverse.
    /// </summary>
    [Theory]
    [InlineData(Way.CityBus, 1, Handling.CoastFromThirtyFive, 0.3f, 0.6f)]
    [InlineData(Way.CityBus, 1, Handling.ServiceBrakeFromThirtyFive, 3f, 5f)]
    [InlineData(Way.CityBus, 1, Handling.ReverseEngage, 0f, 0.3f)]
    [InlineData(Way.SecondMapBus, 5, Handling.CoastFromThirtyFive, 0.3f, 0.6f)]
    [InlineData(Way.SecondMapBus, 5, Handling.ServiceBrakeFromThirtyFive, 3f, 5f)]
    [InlineData(Way.SecondMapBus, 5, Handling.ReverseEngage, 0f, 0.3f)]
    public void The_shipped_buses_handle_like_city_buses_on_the_shipped_maps(Way way, int n, Handling row, float low, float high)
    {
        using var peers = new NetPeers();
        // The harbour map is not added because the rows only load City and SecondMap.
        var g = peers.Add(w => w.WithShippedScenes());
        g.Store.setInt("busBought", 4);
        Enter(peers, g, way, n);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
        var input = g.World.Input;
        input.SetKey(Key.W, true);
        // The run-up is shared by the three manoeuvres, so the reverse row also begins with a
        // moving bus that S must first bring to a stand.
        g.Until(() => bus.SpeedKmh >= 35f, 60 * 15);
        input.SetKey(Key.W, false);
        float v0 = bus.SpeedKmh;
        float value;
        switch (row)
        {
            case Handling.CoastFromThirtyFive:
                g.Frames(120);
                value = (v0 - bus.SpeedKmh) / 3.6f / 2f;
                break;
            case Handling.ServiceBrakeFromThirtyFive:
            {
                input.SetKey(Key.S, true);
                int frames = 0;
                // Standing means below 1 km/h. The cap of 600 frames ends the loop for a bus that
                // does not stop, and the value then comes to about 9.7 / 10 = 0.97 m/s², under the
                // lower bound of 3, so the row fails instead of hanging.
                while (bus.SpeedKmh >= 1f && frames < 600) { g.Frames(1); frames++; }
                // The speed in m/s over the braking time in seconds: 35 km/h gone in 150 frames is
                // 9.72 / 2.5, about 3.9 m/s².
                value = v0 / 3.6f / (frames / 60f);
                break;
            }
            default:
            {
                // S stays down from braking through standing, as reverse has to engage without a
                // second press.
                input.SetKey(Key.S, true);
                g.Until(() => bus.SpeedKmh < 1f, 600);
                int frames = 0;
                // Counting starts only once the bus stands and ends when the gear is no longer
                // positive. The bound of 0.3 s equals 18 frames; the cap of 120 gives 2 s, which
                // fails the range.
                while (bus.Gear > 0 && frames < 120) { g.Frames(1); frames++; }
                value = frames / 60f;
                break;
            }
        }
        Assert.InRange(value, low, high);
    }

    /// <summary>
    /// Ends a first visit in the wanted state and asserts the on-foot ones were reached, since
    /// otherwise a row would pass without testing its case. Fresh matches no case and leaves the
    /// world untouched.
    /// </summary>
    private static void Leave(NetPeers peers, GameWorld g, Before before)
    {
        switch (before)
        {
            case Before.OnFootInCity:
            case Before.OnFootInPortoVerde:
                // Marks the harbour's first visit as past, because at 0 its welcome panel comes
                // up.
                g.Store.setInt("firstTimedlc", 1);
                g.Load(before == Before.OnFootInCity ? "City" : HarbourTown.SceneName);
                g.Frames(60);
                // F takes the driver out of the seat, which the store records as civil 1.
                Tap(g, Key.F);
                g.Frames(20);
                Assert.Equal(1, g.Store.getInt("civil"));
                break;
            case Before.OnFootInRoom:
            case Before.RoomConnectionLost:
                EnterRoom(peers, g);
                // On foot the driver gets out by F. For the lost connection the room scene's own
                // handler is called with a cause, and the loopback connection itself is not cut
                // here.
                if (before == Before.OnFootInRoom)
                {
                    Tap(g, Key.F);
                    Assert.False(VehiclePackage.Of(g.World).HasControl);
                }
                else g.World.FindObjectOfType<RoomScene>()!.OnDisconnected("test");
                break;
        }
    }

    /// <summary>
    /// Writes the choice to the store before loading, because the map reads it as it starts; a key
    /// set after the load would come too late.
    /// </summary>
    private static void Enter(NetPeers peers, GameWorld g, Way way, int n)
    {
        var s = g.Store;
        switch (way)
        {
            case Way.CityBus:
                s.setInt("busSet", n);
                g.Load("City");
                break;
            case Way.CityRoute:
                s.setInt("route", n);
                // Routes up to 3 belong to zone 1, up to 6 to zone 2 and the rest to zone 3, so 5
                // sets zone2Job and 8 sets zone3Job. The city ignores a route whose zone key is
                // not set.
                s.setInt(n <= 3 ? "zone1Job" : n <= 6 ? "zone2Job" : "zone3Job", 1);
                g.Load("City");
                break;
            case Way.CityShop:
                s.setInt("shopZone", 1);
                g.Load("City");
                break;
            case Way.CityGarage:
            {
                g.Load("City");
                g.Frames(70);
                var garage = g.World.FindObjectOfType<triggers>()!;
                var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
                // Puts the bus straight into the garage's volume instead of steering it there,
                // then waits up to 120 frames for the shop to open.
                bus.Dynamics!.Teleport(garage.GameObject.Position, bus.GameObject.Rotation);
                g.Until(() => garage.shop!.ActiveInHierarchy, 120);
                // Driving in takes the bus away, so the one the test goes on to drive must come
                // from the select button.
                Assert.Null(VehiclePackage.Of(g.World).ActiveVehicle);
                switch (n)
                {
                    case 1: garage.selectBus(); break;
                    case 2: garage.selectBus2(); break;
                    case 3: garage.selectBus3(); break;
                    default: garage.selectBus4(); break;
                }
                break;
            }
            case Way.CityAfterPause:
            case Way.CityAfterPhone:
                s.setInt("busSet", n);
                g.Load("City");
                g.World.ReportFocus(true);
                g.Frames(30);
                // The same key opens and closes the menu or phone. The 30 frames between the taps
                // leave it open for half a second.
                var key = way == Way.CityAfterPause ? Key.Escape : Key.P;
                Tap(g, key);
                g.Frames(30);
                Tap(g, key);
                break;
            case Way.CityAfterPaintShop:
                g.Load("PaintShop");
                g.Frames(30);
                // Written after the paint shop visit, so the city starts with n whatever that
                // visit left in the key.
                s.setInt("busSet", n);
                g.Load("City");
                break;
            case Way.SecondMapBus:
                // The second map takes its bus from selectBus, where the city takes it from
                // busSet.
                s.setInt("selectBus", n);
                g.Load("SecondMap");
                break;
            case Way.Trial:
                s.setInt("bustest", n);
                g.Load("SecondMap");
                break;
            case Way.PortoVerde:
                s.setInt("firstTimedlc", n);
                g.Load(HarbourTown.SceneName);
                break;
            case Way.Room:
                s.setInt("selectBus", n);
                EnterRoom(peers, g);
                // Returns early because EnterRoom has already run its own 60 frames.
                return;
        }
        // Gives the loaded map one second to start before the caller asks for the active vehicle.
        g.Frames(60);
    }

    private static void EnterRoom(NetPeers peers, GameWorld g)
    {
        var net = RoomNetwork.Of(g.World);
        // A world already in a room keeps it and only loads the scene; otherwise connecting must
        // finish before a room can be created.
        if (net.CurrentRoom == null)
        {
            // A menu visit forgets the server choice; the lobby's choice is the loopback server's.
            net.Settings.AppIdRealtime = LoopbackServer.AppA;
            if (!net.IsConnected) net.ConnectUsingSettings();
            peers.Until(() => net.IsConnected, "connected");
            // The tick count makes the room name differ from one call to a later one.
            net.CreateRoom("Drive" + Environment.TickCount64);
            peers.Until(() => net.CurrentRoom != null, "in a room");
        }
        g.Load(6);
        // The bus appears some time after the load, so the settling frames are counted from its
        // arrival.
        peers.Until(() => VehiclePackage.Of(g.World).ActiveVehicle != null, "the bus spawned");
        g.Frames(60);
    }

    /// <summary>
    /// One frame with the key down and one with it up, so that a second tap of the same key counts
    /// as a new press.
    /// </summary>
    private static void Tap(GameWorld g, Key key)
    {
        g.World.Input.SetKey(key, true);
        g.Frames(1);
        g.World.Input.SetKey(key, false);
        g.Frames(1);
    }
}
