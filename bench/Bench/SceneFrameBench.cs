using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.Navigation;
using Game.Progress;

namespace Bench;

/// <summary>
/// One headless frame of the shipped scenes against an empty world's frame. The city runs as it plays: route 1
/// accepted on the board before it loads and a few hundred frames stepped, so the bus, the walkers and the GPS are
/// live. The same city with the GPS components switched off gives the GPS's share of the frame
/// (CityFrame / CityFrameNoGps).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SceneFrameBench
{
    private World _empty = null!;
    private World _menu = null!;
    private World _city = null!;
    private World _cityNoGps = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = ShippedWorld.Create();
        ShippedWorld.Frames(_empty, 120);

        _menu = ShippedWorld.Create();
        ShippedWorld.Load(_menu, "MainMenu");
        ShippedWorld.Frames(_menu, 120);

        _city = CityWithRoute();
        _cityNoGps = CityWithRoute();
        int off = 0;
        foreach (var c in _cityNoGps.AllObjects().SelectMany(o => o.Components))
            if (c is GPSPathAgent or PathVizualizer or GPSManager) { c.Enabled = false; off++; }
        if (off == 0) throw new InvalidOperationException("the city has no GPS components to switch off");
        ShippedWorld.Frames(_cityNoGps, 10);
    }

    internal static World CityWithRoute()
    {
        var world = ShippedWorld.Create();
        var store = world.Services.Get<ProgressStore>();
        store.setInt("route", 1);
        store.setInt("zone1Job", 1);
        ShippedWorld.Load(world, "City");
        ShippedWorld.Frames(world, 300);
        if (store.getInt("getJob") != 1) throw new InvalidOperationException("route 1 was not accepted in the city");
        if (world.FindGameObjectsWithTag("People").Length == 0) throw new InvalidOperationException("no walkers in the city");
        return world;
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step(1 / 60f);

    [Benchmark]
    public void MainMenuFrame() => _menu.Step(1 / 60f);

    [Benchmark]
    public void CityFrame() => _city.Step(1 / 60f);

    [Benchmark]
    public void CityFrameNoGps() => _cityNoGps.Step(1 / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameBootstrap.Shutdown(_empty);
        GameBootstrap.Shutdown(_menu);
        GameBootstrap.Shutdown(_city);
        GameBootstrap.Shutdown(_cityNoGps);
    }
}
