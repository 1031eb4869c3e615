using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.Traffic;

namespace Bench;

/// <summary>
/// One headless city frame with route 1 live and the traffic shown and filled to 40 cars, against the same city
/// without traffic (its root hidden, as the medium preset leaves it), both stepped alike beforehand.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TrafficFrameBench
{
    private World _plain = null!;
    private World _traffic = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = SceneFrameBench.CityWithRoute();
        _traffic = SceneFrameBench.CityWithRoute();
        var system = _traffic.AllObjects().Select(o => o.GetComponent<TrafficSystem>()).Single(t => t != null)!;
        system.MaxCars = 40;
        system.GameObject.SetActive(true);
        // Cars appear one a frame, out of the camera's sight; give them time to fill the streets.
        int f = 0;
        for (; f < 3000 && system.Cars.Count < 40; f++) _traffic.Step(1 / 60f);
        ShippedWorld.Frames(_traffic, 120);
        if (system.Cars.Count < 35) throw new InvalidOperationException($"only {system.Cars.Count} cars came");
        // The same time passes in the plain city, so both stand at the same point of the route.
        ShippedWorld.Frames(_plain, f + 120);
    }

    [Benchmark(Baseline = true)]
    public void CityFrame() => _plain.Step(1 / 60f);

    [Benchmark]
    public void CityFrameWith40Cars() => _traffic.Step(1 / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameBootstrap.Shutdown(_plain);
        GameBootstrap.Shutdown(_traffic);
    }
}
