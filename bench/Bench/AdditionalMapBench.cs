using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Content;
using Game;
using Game.AdditionalMap;
using Game.Progress;
using Game.Settings;

namespace Bench;

/// <summary>
/// The additional map (Porto Verde, from the shipped archive) against the city, in one run: one headless frame of
/// each with a route under way (category Frame, the city's frame as baseline), and loading each scene with
/// <c>LoadNow</c> (category Load, the city's load as baseline).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AdditionalMapBench
{
    private World _city = null!;
    private World _town = null!;
    private World _loads = null!;

    [GlobalSetup]
    public void Setup()
    {
        _city = SceneFrameBench.CityWithRoute();
        _town = TownWithRoute();
        _loads = ShippedWorld.Create();
        AddArchive(_loads);
        ShippedWorld.Load(_loads, "City");
        _loads.Scenes.LoadNow("AdditionalMap");
    }

    /// <summary>The shipped archive, opened as the map loader opens it, as a scene source of the world.</summary>
    private static void AddArchive(World world)
    {
        var settings = world.Services.Get<GameSettings>();
        var bytes = File.ReadAllBytes(Path.Combine(ShippedWorld.ContentRoot, "archives", "map0.zip"));
        var archive = SceneArchive.Open(bytes, settings.Get("maps.0.sha256"), ArchiveLimits.Default);
        world.Scenes.AddSceneSource(new ArchiveSceneSource(archive, "map0.zip"));
    }

    private static World TownWithRoute()
    {
        var world = ShippedWorld.Create();
        AddArchive(world);
        world.Services.Get<ProgressStore>().setInt("itsgamefirstime", 1);
        world.Scenes.LoadNow("AdditionalMap");
        if (world.Scenes.ActiveSceneName != "AdditionalMap") throw new InvalidOperationException("the additional map did not load");
        ShippedWorld.Frames(world, 60);
        world.FindObjectOfType<jobManager>()!.acceptMission1();
        ShippedWorld.Frames(world, 240);
        if (world.FindGameObjectsWithTag("People").Length == 0) throw new InvalidOperationException("no waiting passengers on the additional map");
        return world;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public void CityFrame() => _city.Step(1 / 60f);

    [Benchmark, BenchmarkCategory("Frame")]
    public void AdditionalMapFrame() => _town.Step(1 / 60f);

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public void LoadCity() => _loads.Scenes.LoadNow("City");

    [Benchmark, BenchmarkCategory("Load")]
    public void LoadAdditionalMap() => _loads.Scenes.LoadNow("AdditionalMap");

    [GlobalCleanup]
    public void Cleanup()
    {
        GameBootstrap.Shutdown(_city);
        GameBootstrap.Shutdown(_town);
        GameBootstrap.Shutdown(_loads);
    }
}
