using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.Ads;

namespace Bench;

/// <summary>
/// A frame of the second map without its banner object, with it, and with the 64 copies that pile up over an hour
/// (one every 56 s, never removed): the copies have no per-frame work, so the frame should cost the same.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BannerPileBench
{
    private World _none = null!, _one = null!, _piled = null!;

    [GlobalSetup]
    public void Setup()
    {
        _none = Map();
        foreach (var b in _none.FindObjectsOfType<bannerZemba>()) _none.Destroy(b.GameObject);
        _one = Map();
        _piled = Map();
        // As in play: each new copy comes from the banner shown, which then hides itself.
        for (int i = 0; i < 64; i++) _piled.FindObjectsOfType<bannerZemba>().Single().newBanner();
        ShippedWorld.Frames(_piled, 10);
        // The old copies are hidden, so count them all, not only the shown one.
        int copies = _piled.AllObjects().Count(o => !o.IsTemplate && o.GetComponent<bannerZemba>() != null);
        if (copies != 65) throw new InvalidOperationException($"the banner copies did not pile up ({copies} banners, 65 expected)");
        ShippedWorld.Frames(_none, 10);
    }

    private static World Map()
    {
        var world = ShippedWorld.Create();
        ShippedWorld.Load(world, "SecondMap");
        ShippedWorld.Frames(world, 120);
        return world;
    }

    [Benchmark(Baseline = true)]
    public void NoBanner() => _none.Step(1 / 60f);

    [Benchmark]
    public void Banner() => _one.Step(1 / 60f);

    [Benchmark]
    public void BannerWith64Copies() => _piled.Step(1 / 60f);
}
