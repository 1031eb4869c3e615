using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Game;
using Game.Progress;
using Game.Vehicles;

namespace Bench;

/// <summary>
/// One 50 Hz step of a city-sized scene (ground, 400 buildings, 60 stop and stage volumes, a driving bus) through
/// the world, against the same bus stepped alone on a bare physics space: the ratio is what keeping the scene's
/// colliders in sync and testing its triggers costs on top of the simulation itself.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private World world = null!;
    private PhysicsSpace bare = null!;
    private VehicleDynamics bareBus = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 1);
        world.Services.Set(new ProgressStore(null));
        var ground = world.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        for (int i = 0; i < 400; i++)
        {
            var house = world.CreateObject("House" + i);
            house.Position = new Vector3((i % 20 - 10) * 40f + 15f, 5, (i / 20 - 10) * 40f + 15f);
            house.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 20);
        }
        for (int i = 0; i < 60; i++)
        {
            var stop = world.CreateObject("Stop" + i);
            stop.Position = new Vector3(0, 1, i * 30f - 900f);
            var box = stop.AddComponent<BoxCollider>();
            box.Size = new Vector3(8, 4, 6);
            box.IsTrigger = true;
        }
        var bus = world.CreateObject("Bus");
        bus.AddComponent(new VehicleController { IsPlayer = true });
        world.Input.SetKey(Key.W, true);
        for (int i = 0; i < 100; i++) world.Step(0.02f);

        bare = new PhysicsSpace();
        bare.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        bareBus = new VehicleDynamics(bare, Vector3.Zero, Quaternion.Identity) { Throttle = 1 };
        for (int i = 0; i < 100; i++) bare.Step();
    }

    [Benchmark(Baseline = true)]
    public void BusAloneOnBareSpace() => bare.Step();

    [Benchmark]
    public void CitySceneWorldStep() => world.Step(0.02f);
}
