/*
 * Plays the driver's life outside the bus on the full shipped maps, through key presses and real
 * frames. Map loads a scene and lets it settle, Press and Hold work the keys, and Bus looks up the
 * vehicle being driven. Getting out and in is followed through the store: "civil" and
 * "playerToBus" are 1 on foot and 0 when driving, and "enterBus" is 1 while the driver stands in
 * the bus's entry volume. Other tests check what stops the walking figure, what ignores it, and
 * that a replaced bus is the one left and boarded.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.City;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.City;

/// <summary>Leaving the bus, walking and getting back in, on the shipped maps.</summary>
public sealed class OnFootTests
{
    /// <summary>
    /// The fixed seed makes runs repeatable, and 60 frames let the scene start up before a test
    /// acts. The caller owns the world and has to dispose it.
    /// </summary>
    private static GameWorld Map(string scene)
    {
        var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Load(scene);
        g.Frames(60);
        return g;
    }

    /// <summary>
    /// One frame down and one frame up, so that a second Press of the same key counts as a new
    /// press.
    /// </summary>
    private static void Press(GameWorld g, Key key)
    {
        g.World.Input.SetKey(key, true);
        g.Frames(1);
        g.World.Input.SetKey(key, false);
        g.Frames(1);
    }

    /// <summary>
    /// No frame runs after the release, so the world notices it only when the caller steps on.
    /// </summary>
    private static void Hold(GameWorld g, Key key, int frames)
    {
        g.World.Input.SetKey(key, true);
        g.Frames(frames);
        g.World.Input.SetKey(key, false);
    }

    /// <summary>
    /// Looked up afresh on each call, because a garage switch destroys one bus and puts another in
    /// its place.
    /// </summary>
    private static GameObject Bus(GameWorld g) => VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;

    [Theory]
    [InlineData("City")]
    [InlineData("SecondMap")]
    public void The_driver_gets_out_walks_away_and_back_and_gets_in_again(string scene)
    {
        using var g = Map(scene);
        var bus = Bus(g);
        // Vector3 is a value type, so this stays the parking place even when the bus moves later.
        var parked = bus.Position;
        Assert.True(g.IsShown("canvas/buttonGetOut"));
        Assert.False(g.IsShown("Driver"));
        Assert.False(g.IsShown("playerCanvas"));

        Press(g, Key.F);
        Assert.Equal(1, g.Store.getInt("civil"));
        Assert.Equal(1, g.Store.getInt("playerToBus"));
        var driver = g.Obj("Driver");
        var exit = g.Obj(bus.Path + "/ExitPoint").Position;
        Assert.True(Vector3.Distance(driver.Position, exit) < 0.5f);
        Assert.True(g.IsShown("playerCanvas"));
        // The driving controls and canvas are hidden with a delay of about a fifth of a second;
        // these frames carry the test past it.
        g.Frames(15);
        Assert.False(g.IsShown("tork"));
        Assert.False(g.IsShown("canvas"));
        Assert.Equal("PlayerCamera", Camera.Main(g.World)!.GameObject.Name);
        // Standing in the entry volume it stepped out of.
        Assert.Equal(1, g.Store.getInt("enterBus"));
        Assert.True(g.IsShown("playerCanvas/buttonGetIn"));

        // W walks the figure along the bus and on, not the bus; out of the volume the button goes.
        Hold(g, Key.W, 90);
        Assert.True(Vector3.Distance(driver.Position, exit) > 2f, $"driver at {driver.Position}");
        Assert.True(Vector3.Distance(bus.Position, parked) < 0.2f, $"bus moved to {bus.Position}");
        Assert.Equal(0, g.Store.getInt("enterBus"));
        Assert.False(g.IsShown("playerCanvas/buttonGetIn"));
        Assert.Equal("walk", driver.GetComponent<Engine.Animation.Animator>()!.CurrentState);

        // As many frames back as forward return the figure to the entry volume it started from.
        Hold(g, Key.S, 90);
        g.Frames(2);
        Assert.Equal(1, g.Store.getInt("enterBus"));
        Assert.True(g.IsShown("playerCanvas/buttonGetIn"));

        Press(g, Key.F);
        Assert.Equal(0, g.Store.getInt("civil"));
        Assert.Equal(0, g.Store.getInt("playerToBus"));
        Assert.False(g.IsShown("Driver"));
        Assert.False(g.IsShown("playerCanvas"));
        Assert.True(g.IsShown("tork") && g.IsShown("canvas"));
        // Boarding must hand back the very same object, not a newly spawned bus.
        Assert.Same(bus, Bus(g));

        // Driving again.
        Hold(g, Key.W, 120);
        Assert.True(Vector3.Distance(bus.Position, parked) > 5f, $"bus at {bus.Position}");
        Assert.False(g.IsShown("canvas/buttonGetOut"));
    }

    [Fact]
    public void Getting_back_in_within_the_first_fifth_of_a_second_keeps_the_driving_view_and_controls()
    {
        using var g = Map("City");
        var playerOut = g.World.FindObjectOfType<playerOut>()!;
        // buttonClick takes the driver out and urca puts him back 3 frames later, before the
        // delayed hide is due. The 12 frames after that pass its moment, so the controls still
        // being shown proves that it no longer acts.
        playerOut.buttonClick();
        g.Frames(3);
        playerOut.urca();
        g.Frames(12);
        Assert.Equal(0, g.Store.getInt("civil"));
        Assert.True(g.IsShown("tork") && g.IsShown("canvas"));
        // F takes the driver out again, and the late hide of that exit does its work.
        Press(g, Key.F);
        g.Frames(15);
        Assert.Equal(1, g.Store.getInt("civil"));
        Assert.False(g.IsShown("tork"));
        Assert.False(g.IsShown("canvas"));
    }

    [Fact]
    public void The_figure_stops_at_the_bus_and_at_buildings()
    {
        using var g = Map("City");
        var bus = Bus(g);
        Press(g, Key.F);
        var driver = g.Obj("Driver");
        var walk = driver.GetComponent<OnFootController>()!;
        // Turn to the bus and walk into its side.
        walk.FaceAlong(-bus.Right);
        Hold(g, Key.W, 120);
        // The projection on the bus's right axis gives the sideways distance alone, wherever along
        // the bus the figure ended up.
        float fromCentreLine = MathF.Abs(Vector3.Dot(driver.Position - bus.Position, bus.Right));
        // The lower bound comes to 1.45: nearer would mean the figure has sunk into the side,
        // beyond 2.0 that it never got there.
        Assert.InRange(fromCentreLine, 1.25f + 0.2f, 2.0f);

        // A building: the first one of the first block, walked into from its south side.
        var building = g.Obj("Blocks/Block0_0/Building0");
        // The centre less half the depth gives the south face, which holds for an unrotated box of
        // unit size scaled to the building's dimensions.
        float south = building.Position.Z - building.LocalScale.Z / 2;
        driver.Position = new Vector3(building.Position.X, 0, south - 3f);
        walk.FaceAlong(Vector3.UnitZ);
        Hold(g, Key.W, 180);
        // Starting 3 m out, the figure must have walked up to the wall and stopped 0.2 to 0.8 m
        // short of it.
        Assert.InRange(driver.Position.Z, south - 0.8f, south - 0.2f);
    }

    [Fact]
    public void Walking_into_the_garage_and_a_job_point_changes_nothing()
    {
        using var g = Map("City");
        var bus = Bus(g);
        Press(g, Key.F);
        var driver = g.Obj("Driver");
        // The driver is set down inside the garage directly. Driving in takes the bus away, so the
        // bus surviving shows that a person on foot does not set this off.
        driver.Position = g.Obj("Garage").Position + new Vector3(0, 0, 1);
        g.Frames(20);
        Assert.False(bus.IsDestroyed);
        Assert.False(g.IsShown("Garage/shop"));
        driver.Position = g.Obj("JobPoints/JobZone1").Position;
        g.Frames(20);
        Assert.Equal(0, g.Store.getInt("colider"));
        Assert.False(g.IsShown("JobUI/Zone1/levels"));
    }

    [Theory]
    [InlineData("City")]
    [InlineData("SecondMap")]
    public void Leaving_and_boarding_use_the_bus_driven_now_after_a_garage_switch_or_a_shop_choice(string scene)
    {
        var g = new GameWorld(seed: 3).WithShippedScenes();
        using var _ = g;
        // The choice has to be stored before Load, since the scene picks the bus as it starts.
        if (scene == "SecondMap") g.Store.setInt("selectBus", 4);
        g.Load(scene);
        g.Frames(60);
        if (scene == "City")
        {
            // Into the garage (which takes the bus away) and out with bus 2.
            var first = VehiclePackage.Of(g.World).ActiveVehicle!;
            var garage = g.Obj("Garage").Position;
            // The physics body and the scene object are both moved, so that they agree on the
            // place when the next frame runs.
            first.Dynamics!.Teleport(garage, System.Numerics.Quaternion.Identity);
            first.GameObject.Position = garage;
            g.Frames(10);
            g.World.FindObjectOfType<triggers>()!.selectBus2();
            g.Frames(60);
            // The old reference is dead from here on, so the bus is looked up again below.
            Assert.True(first.GameObject.IsDestroyed);
        }
        var bus = Bus(g);
        // Instantiated objects carry a "(Clone)" suffix, removed here to compare the template's
        // name.
        Assert.Equal(scene == "City" ? "Bus2" : "ShopBus4", bus.Name.Replace("(Clone)", ""));
        Press(g, Key.F);
        Assert.True(Vector3.Distance(g.Obj("Driver").Position, g.Obj(bus.Path + "/ExitPoint").Position) < 0.5f);
        g.Frames(15);
        Press(g, Key.F);
        Assert.Equal(0, g.Store.getInt("civil"));
        // playerOut keeps its own reference to the bus, and it has to follow the switch.
        Assert.Same(bus, g.World.FindObjectOfType<playerOut>()!.bus);
        Hold(g, Key.W, 120);
        Assert.True(VehiclePackage.Of(g.World).ActiveVehicle!.SpeedKmh > 5f);
    }
}
