/*
 * Plays the shipped city through key presses, button clicks and stored settings, and checks what
 * the player would see and hear. Settings such as the route, the chosen bus or a running cool-down
 * go into the store before the scene is loaded, since the city is set up from them. Frames then
 * run until the bus has settled, and only after that is the active vehicle looked up. The three
 * classes cover driving and doors, the engine sound, and the garage with its job points and
 * routes.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.City;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.City;

/// <summary>The shipped city driven through the keyboard, as the window passes it on.</summary>
public sealed class CityDrivingTests
{
    /// <summary>
    /// Gives a city that is ready to drive, either free or with route one taken. The fixed seed
    /// keeps the runs repeatable, and the route has to be stored before the load.
    /// </summary>
    private static GameWorld City(bool routeOne)
    {
        var g = new GameWorld(seed: 3).WithShippedScenes();
        if (routeOne)
        {
            g.Store.setInt("route", 1);
            g.Store.setInt("zone1Job", 1);
        }
        g.Load("City");
        g.Frames(60); // the bus settles and the city set-up points the package at it
        return g;
    }

    /// <summary>
    /// Reads the speed from the panel, not from the vehicle, so the display is tested too. The
    /// number must come first in the text, with a space before whatever follows.
    /// </summary>
    private static float ShownSpeed(GameWorld g)
    {
        var text = g.Obj("canvas/SpeedPanel/Speed").GetComponent<Text>()!.Value;
        return float.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(false, Key.W)]
    [InlineData(false, Key.Up)]
    [InlineData(true, Key.W)]
    public void Holding_throttle_for_three_seconds_drives_the_bus_the_camera_follows(bool routeOne, Key key)
    {
        using var g = City(routeOne);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        var start = bus.Position;
        g.World.Input.SetKey(key, true);
        // The key stays down for all 180 frames, which are three seconds.
        g.Frames(180);

        float moved = Vector3.Distance(start, bus.Position);
        Assert.True(moved > 10f, $"moved {moved} m");
        Assert.True(ShownSpeed(g) > 20f, $"shown {ShownSpeed(g)}");
        // The driving camera is behind the very bus that moved.
        var camera = g.Obj("tork").Position;
        // Height is dropped from both positions, so the range applies to the distance along the
        // ground.
        Assert.InRange(Vector3.Distance(new Vector3(camera.X, 0, camera.Z), new Vector3(bus.Position.X, 0, bus.Position.Z)), 8f, 20f);
    }

    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.A, -1)]
    public void Steering_turns_the_driven_bus_to_that_side(Key key, int side)
    {
        using var g = City(routeOne: false);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        // Kept from before the turn as a fixed reference: the forward direction starts at right
        // angles to it, so their dot product starts at 0.
        var right = bus.Right;
        g.World.Input.SetKey(Key.W, true);
        // The bus needs some speed before steering can turn it, and the throttle stays down
        // through the turn.
        g.Frames(90);
        g.World.Input.SetKey(key, true);
        g.Frames(60);
        // The product is positive for a right turn and negative for a left one, and the side
        // factor makes both positive. 0.2 corresponds to a turn of about 12 degrees on level
        // ground.
        Assert.True(Vector3.Dot(bus.Forward, right) * side > 0.2f, $"forward {bus.Forward}, right was {right}");
    }

    [Fact]
    public void The_O_key_works_the_door_button()
    {
        using var g = City(routeOne: false);
        g.Frames(150); // the doors are collected 2 s after start
        g.World.Input.SetKey(Key.O, true);
        // The key is held for one frame and then released, so the button gets a single press; a
        // second one could ask for closing.
        g.Frames(1);
        g.World.Input.SetKey(Key.O, false);
        g.Frames(2);
        // 4 is the state of fully open doors, reached only after the request has been carried out
        // in a frame.
        Assert.Equal(4, g.Store.getInt("doorsopened"));
    }
}

/// <summary>The engine heard while driving the shipped city.</summary>
public sealed class CityEngineSoundTests
{
    [Fact]
    public void The_driven_bus_hums_higher_as_the_engine_revs_and_only_the_driven_bus_is_heard()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Load("City");
        g.Frames(60);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        var hum = bus.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(hum.IsPlaying);
        Assert.Contains("engine", g.Platform.PlayedClips);
        // The pitch is copied before the throttle goes down, as the same source is read again at
        // speed.
        float idle = hum.Pitch;

        g.World.Input.SetKey(Key.W, true);
        g.Frames(120);
        Assert.True(hum.Pitch > idle + 0.1f, $"pitch {hum.Pitch} at speed, {idle} at idle");

        var others = g.World.FindObjectsOfType<EngineSound>().Where(e => e.GameObject != bus);
        // The other buses carry the sound component too, so each must keep its own source silent.
        Assert.All(others, e => Assert.False(e.GameObject.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying));
    }
}

/// <summary>The shipped city's garage as the player sees it.</summary>
public sealed class CityGarageTests
{
    [Fact]
    public void A_paint_tried_on_bus_3_shows_on_the_showroom_model_the_player_looks_at()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Store.setInt("busSet", 3);
        g.Load("City");
        g.Frames(90);
        var garage = g.Obj("Garage").GetComponent<triggers>()!;
        // The model for bus 3 is switched on first, so that it is the one on view when the paint
        // is tried.
        g.Obj("Showroom").FindChild("Model3")!.SetActive(true);

        garage.TextureOne();
        garage.Sett1();

        var model = g.World.FindWithTag("paint")!;
        Assert.Equal("Showroom/Model3/Body", model.Path);
        // Both tagged objects must hold the very same material object as the garage, not merely
        // one that looks alike.
        Assert.Same(garage.t1, model.GetComponent<Engine.Rendering.MeshRenderer>()!.Material);
        Assert.Same(garage.t1, g.World.FindWithTag("paint2")!.GetComponent<Engine.Rendering.MeshRenderer>()!.Material);
    }

    [Fact]
    public void A_job_points_countdown_and_its_caption_show_only_while_it_counts()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        // A stored remainder makes the city start in the middle of a cool-down.
        g.Store.setFloat("curentTime", 250f);
        g.Load("City");
        g.Frames(5);
        Assert.True(g.IsShown("JobUI/Zone2/CountdownCaption"));
        Assert.Equal("250", g.Obj("JobUI/Zone2/Countdown").GetComponent<Text>()!.Value);

        // The skip shows with the countdown; pressed with a connection, the job point opens a second later.
        Assert.True(g.IsShown("JobUI/Zone2/Skip"));
        Assert.False(g.IsShown("JobPoints/JobZone2/misiuni"));
        g.Click("JobUI/Zone2/Skip");
        // 70 frames are about 1.2 s, just over the second that the job point takes to open.
        g.Frames(70);
        Assert.False(g.IsShown("JobUI/Zone2/Skip"));
        Assert.False(g.IsShown("JobUI/Zone2/Countdown"));
        Assert.True(g.IsShown("JobPoints/JobZone2/misiuni"));

        // A second world with nothing stored shows the opposite case: without a cool-down, the
        // countdown, caption and skip are hidden from the start.
        using var fresh = new GameWorld(seed: 3).WithShippedScenes();
        fresh.Load("City");
        fresh.Frames(5);
        Assert.False(fresh.IsShown("JobUI/Zone2/CountdownCaption"));
        Assert.False(fresh.IsShown("JobUI/Zone2/Countdown"));
        Assert.False(fresh.IsShown("JobUI/Zone2/Skip"));
    }

    [Fact]
    public void A_route_taken_on_the_route_board_while_the_job_points_cool_down_keeps_its_stops_and_can_be_driven()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Store.setFloat("curentTime", 400f);
        g.Store.setInt("route", 1);
        g.Store.setInt("zone1Job", 1);
        g.Store.setInt("MoneyCash", 1000);
        g.Load("City");
        g.Frames(60);
        Assert.True(g.IsShown("Routes/Zone1/L0"), "the route's stops are hidden by the cool-down");
        var bot = new Game.Vehicles.BusBot(g.World);
        // Allows at most 14400 steps, or 240 s of driving, so a bot that gets stuck fails the test
        // and does not hang it.
        for (int f = 0; f < 60 * 240 && !bot.Finished; f++)
        {
            // The bot has to set its keys before the step that reads them.
            bot.BeforeStep(1 / 60f);
            g.World.Step(1 / 60f);
        }
        Assert.True(bot.Finished, bot.Summary());
        Assert.True(g.Store.getInt("MoneyCash") > 1000);
    }
}
