using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.Traffic;

namespace Bench;

/// <summary>
/// One headless city frame with route 1 live and the traffic shown and filled to 40 and to 200 cars, against the same
/// city without traffic (its root hidden, as the medium preset leaves it), all stepped alike beforehand.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TrafficFrameBench
{
    private World _plain = null!;
    private World _traffic = null!;
    private World _dense = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = SceneFrameBench.CityWithRoute();
        int f40 = Fill(_traffic = SceneFrameBench.CityWithRoute(), 40);
        int f200 = Fill(_dense = SceneFrameBench.CityWithRoute(), 200);
        // The same time passes in the plain city, so all stand at the same point of the route.
        ShippedWorld.Frames(_plain, Math.Max(f40, f200) + 120);
    }

    /// <summary>Shows the traffic with room for <paramref name="cars"/> and steps until they are there; the frames it took.</summary>
    private static int Fill(World world, int cars)
    {
        var system = world.AllObjects().Select(o => o.GetComponent<TrafficSystem>()).Single(t => t != null)!;
        system.MaxCars = cars;
        system.GameObject.SetActive(true);
        int f = 0;
        for (; f < 6000 && system.Cars.Count < cars; f++) world.Step(1 / 60f);
        ShippedWorld.Frames(world, 120);
        if (system.Cars.Count < cars * 9 / 10) throw new InvalidOperationException($"only {system.Cars.Count} of {cars} cars came");
        return f + 120;
    }

    [Benchmark(Baseline = true)]
    public void CityFrame() => _plain.Step(1 / 60f);

    [Benchmark]
    public void CityFrameWith40Cars() => _traffic.Step(1 / 60f);

    [Benchmark]
    public void CityFrameWith200Cars() => _dense.Step(1 / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameBootstrap.Shutdown(_plain);
        GameBootstrap.Shutdown(_traffic);
        GameBootstrap.Shutdown(_dense);
    }
}
