using System.Numerics;
using Engine;
using Game.City;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.City;

/// <summary>Route 1 in the shipped city, driven by a script that puts the bus at each stop and reports its speed.</summary>
public sealed class WholeRouteTests
{
    private sealed class ScriptedSpeed : IVehicleSpeed
    {
        public float SpeedKmh { get; set; }
    }

    [Fact]
    public void Route_one_from_the_route_board_boards_pays_and_cools_the_job_point_down()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        var speed = new ScriptedSpeed { SpeedKmh = 0f };
        g.Store.setInt("route", 1);
        g.Store.setInt("zone1Job", 1);
        g.Store.setInt("MoneyCash", 1000);
        g.Load("City");
        // The scripted driver owns the speed the driving components read.
        g.World.Services.Set<IVehicleSpeed>(speed);
        g.Frames(60);

        Assert.Equal(1, g.Store.getInt("getJob"));
        Assert.Equal(0, g.Store.getInt("route"));
        Assert.True(g.IsShown("Routes/Zone1/L0"));

        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        var controller = bus.GetComponent<VehicleController>()!;
        void DriveTo(string path)
        {
            // Into the point's volume in the right-hand lane, by the kerb, as a driver stops at a bus stop.
            var volume = g.Obj(path);
            var at = volume.Position + volume.Right * 3.5f;
            speed.SpeedKmh = 30f;
            controller.Dynamics!.Teleport(at + new Vector3(0, 0.2f, 0), volume.Rotation);
            g.Frames(10);
            speed.SpeedKmh = 0f;
            g.Frames(10);
        }
        void ToggleDoors() => g.Click("canvas/buttonDoors");

        g.Frames(150); // the door animations are collected 2 s after start
        DriveTo("Routes/Zone1/L0/Route1/Boarding/Volume");
        Assert.Equal(1, g.Store.getInt("CHECK"));
        ToggleDoors();
        g.Frames(2);
        Assert.Equal(4, g.Store.getInt("doorsopened"));
        Assert.Equal(1, g.Store.getInt("usideschise"));
        g.Frames(5 * 60);
        var riders = g.World.FindObjectsOfType<busPassagers>();
        Assert.Equal(5, riders.Length);
        Assert.All(riders, p => Assert.True(p.test));
        ToggleDoors();
        g.Frames(2);

        // The walkers that came in while the doors were open have sat down.
        var walkers = g.World.FindGameObjectsWithTag("People");
        Assert.NotEmpty(walkers);
        Assert.True(walkers.Any(w => w.GetComponent<Engine.Animation.Animator>()!.CurrentState == "Sitting"),
            string.Join("; ", walkers.Select(w => $"{w.Position} {w.GetComponent<Engine.Animation.Animator>()!.CurrentState} {w.GetComponent<WaypointController>()!.position3} {w.GetComponent<WaypointController>()!.targetWaypoint?.Position}")) + $" bus {bus.Position}");

        DriveTo("Routes/Zone1/L0/Route1/Stage1");
        // Riders and seated walkers travel with the bus.
        Assert.All(riders, p => Assert.True(System.Numerics.Vector3.Distance(p.GameObject.Position, bus.Position) < 8f, $"{p.GameObject.Path} at {p.GameObject.Position}, bus at {bus.Position}"));
        Assert.All(walkers.Where(w => w.GetComponent<Engine.Animation.Animator>()!.CurrentState == "Sitting"),
            w => Assert.True(System.Numerics.Vector3.Distance(w.Position, bus.Position) < 8f));
        DriveTo("Routes/Zone1/L0/Route1/Stage2");
        DriveTo("Routes/Zone1/L0/Route1/Final/Volume");
        Assert.Equal(1, g.Store.getInt("finish"));
        int before = g.Store.getInt("MoneyCash");
        ToggleDoors();
        g.Frames(3);

        var abc = bus.GetComponent<trigger>()!.abc;
        Assert.Equal(before + 5 * abc, g.Store.getInt("MoneyCash"));
        Assert.Equal(0, g.Store.getInt("getJob"));
        Assert.Equal(1, g.Store.getInt("timer"));
        g.Frames(60);
        Assert.InRange(g.Store.getFloat("curentTime"), 597f, 600f);
        Assert.Empty(g.World.FindGameObjectsWithTag("People"));
    }
}
