/*
 * Checks fuel on the shipped city in a full game world, so that the scene's own stations, gauges
 * and buses take part. City builds and loads that world, Bus fetches the active vehicle, and
 * Teleport and Hold stand in for driving and key presses. At least 60 frames must pass after the
 * load before a test asks for the bus, and more than two seconds before a station's box works as a
 * trigger. Tests then set Fuel directly to reach the level they need.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.City;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.City;

/// <summary>Fuel: consumption, the low-fuel warning and refuelling on foot at the shipped city's stations.</summary>
public sealed class FuelTests
{
    /// <summary>
    /// The setting goes in before the load so that the city starts with it; null leaves the default
    /// in force. The caller owns the world and must dispose it.
    /// </summary>
    private static GameWorld City(string? consumption = null)
    {
        var g = new GameWorld(seed: 3).WithShippedScenes();
        if (consumption != null) g.Settings.Set("fuel.consumption", consumption);
        g.Load("City");
        return g;
    }

    private static VehicleController Bus(GameWorld g) => VehiclePackage.Of(g.World).ActiveVehicle!;

    /// <summary>
    /// Moves both the physics body and the scene object, so that a position read before the next
    /// step already agrees with the body.
    /// </summary>
    private static void Teleport(VehicleController bus, Vector3 at)
    {
        bus.Dynamics!.Teleport(at, Quaternion.Identity);
        bus.GameObject.Position = at;
        bus.GameObject.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Runs one frame more than asked, so that the release is seen before the caller goes on.
    /// </summary>
    private static void Hold(GameWorld g, Key key, int frames)
    {
        g.World.Input.SetKey(key, true);
        g.Frames(frames);
        g.World.Input.SetKey(key, false);
        g.Frames(1);
    }

    [Fact]
    public void The_consumption_setting_scales_what_the_engine_burns()
    {
        // Each call has its own world with the same seed and the same key presses, which leaves
        // the setting as the only difference between the two runs.
        float Burnt(string? setting)
        {
            using var g = City(setting);
            g.Frames(60);
            var bus = Bus(g);
            float start = bus.Fuel;
            Hold(g, Key.W, 300);
            return start - bus.Fuel;
        }
        // The plain run must burn something, or the ratio below would divide by zero.
        float plain = Burnt(null), scaled = Burnt("10.5");
        Assert.True(plain > 0f);
        // Five per cent either way: a ratio between 9.975 and 11.025 passes.
        Assert.InRange(scaled / plain, 10.5f * 0.95f, 10.5f * 1.05f);
    }

    [Fact]
    public void At_a_station_on_foot_the_gun_moves_to_the_bus_and_holding_refuel_fills_the_tank_to_its_capacity()
    {
        using var g = City();
        var station = g.Obj("FuelStations/FuelA");
        var fuel = station.GetComponent<FuelStation>()!;
        var box = station.GetComponent<BoxCollider>()!;
        g.Frames(60);
        Assert.False(box.IsTrigger); // solid for its first 2 s
        // Brings the total to 130 frames, about 2.2 s, just past the solid time.
        g.Frames(70);
        Assert.True(box.IsTrigger);

        var bus = Bus(g);
        // Done only now that the box is a trigger; earlier the bus would land inside a solid box.
        Teleport(bus, station.Position);
        g.Frames(30);
        Assert.Same(bus, fuel.targetVehicle);
        // Driving through leaves the gun at rest.
        var gun = g.Obj("FuelStations/FuelA/FuelGun");
        var rest = g.Obj("FuelStations/FuelA/GunRest").Position;
        Assert.Equal(rest, gun.Position);
        Assert.False(g.IsShown("playerCanvas/RefuelFuelA"));

        Hold(g, Key.F, 1);
        g.Frames(5);
        Assert.Equal(g.Obj("FuelStations/FuelA/FuelPosition").Position, gun.Position);
        Assert.True(g.IsShown("playerCanvas/RefuelFuelA"));

        // Low enough that the coming refills are not cut off by the capacity at once.
        bus.Fuel = 100f;
        g.Click("playerCanvas/RefuelFuelA");
        // One click is worth one frame of refilling. With a refillSpeed of 30 it would add 0.5,
        // giving 100.5.
        Assert.Equal(100f + FuelStationRefill(fuel) / 60f, bus.Fuel, 3);
        var spray = g.Obj("FuelStations/FuelA/FuelGun/Spray").GetComponent<ParticleEffect>()!;
        g.Frames(3);
        Assert.True(spray.AliveCount > 0);
        Assert.True(g.Obj("FuelStations/FuelA/FuelGun/Spray/Mist").GetComponent<ParticleEffect>()!.AliveCount > 0);

        // G held keeps pressing, every frame; the gauge on foot rises with it.
        float before = bus.Fuel;
        // Sixty frames are one second, so the gain should be about refillSpeed itself.
        Hold(g, Key.G, 60);
        Assert.InRange(bus.Fuel - before, fuel.refillSpeed * 0.9f, fuel.refillSpeed * 1.1f);
        Assert.Equal(bus.Fuel / bus.TankCapacity, g.Obj("playerCanvas/FuelPanel/FuelBar").GetComponent<Image>()!.FillAmount, 2);
        Hold(g, Key.G, 300);
        Assert.InRange(bus.Fuel, bus.TankCapacity - 0.01f, bus.TankCapacity); // full, never more (the idling engine sips)

        // Back in the seat: the bus restarting leaves the volume for a moment, which puts the gun back; driving,
        // the bus's stays leave it there.
        Hold(g, Key.F, 1);
        g.Frames(10);
        Assert.Equal(0, g.Store.getInt("civil"));
        // Reads the button's own switch, so a hidden canvas above it cannot make this pass.
        Assert.False(g.World.Find("FuelStations/FuelA")!.GetComponent<FuelStation>()!.buttonFuel!.ActiveSelf);
        Assert.Equal(rest, gun.Position);
    }

    private static float FuelStationRefill(FuelStation s) => s.refillSpeed;

    [Fact]
    public void Fill_without_a_vehicle_or_with_a_bus_that_is_gone_does_nothing_and_logs()
    {
        using var g = City();
        g.Frames(150);
        var fuel = g.Obj("FuelStations/FuelB").GetComponent<FuelStation>()!;
        var spray = g.Obj("FuelStations/FuelB/FuelGun/Spray").GetComponent<ParticleEffect>()!;
        fuel.Fill();
        Assert.True(g.World.Log.Contains("fuel station: no vehicle to refuel"));
        Assert.False(spray.IsPlaying);

        var bus = Bus(g);
        // Assigned by hand and then destroyed, so Fill meets a reference to a bus that is gone and
        // must drop it.
        fuel.targetVehicle = bus;
        g.World.Destroy(bus.GameObject);
        g.Frames(1);
        fuel.Fill();
        Assert.Null(fuel.targetVehicle);
        Assert.False(spray.IsPlaying);
    }

    [Fact]
    public void A_low_tank_blinks_the_warning_and_reddens_the_gauge()
    {
        using var g = City();
        g.Frames(60);
        var bus = Bus(g);
        var bar = g.Obj("canvas/SpeedPanel/FuelBar").GetComponent<Image>()!;
        var normal = bar.Color;
        Assert.False(g.IsShown("canvas/LowFuel"));
        bus.Fuel = bus.TankCapacity * 0.1f;
        g.Frames(2);
        Assert.True(g.IsShown("canvas/LowFuel"));
        Assert.NotEqual(normal, bar.Color);
        int shown = 0;
        // Counts the lit frames in one second. A steady lamp would give 60 and a dark one 0, and
        // both fall outside the range.
        for (int k = 0; k < 60; k++) { g.Frames(1); if (g.IsShown("canvas/LowFuel")) shown++; }
        Assert.InRange(shown, 20, 50); // blinking
        bus.Fuel = bus.TankCapacity;
        g.Frames(2);
        Assert.False(g.IsShown("canvas/LowFuel"));
        Assert.Equal(normal, bar.Color);
    }
}
