using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Loading a shipped scene with <c>LoadNow</c> (read, build, replace the scene already there, awake), the city against
/// the main menu as the baseline.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SceneLoadBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = ShippedWorld.Create();
        ShippedWorld.Load(_world, "MainMenu");
        ShippedWorld.Load(_world, "City");
    }

    [Benchmark(Baseline = true)]
    public void LoadMainMenu() => _world.Scenes.LoadNow("MainMenu");

    [Benchmark]
    public void LoadCity() => _world.Scenes.LoadNow("City");

    [GlobalCleanup]
    public void Cleanup() => GameBootstrap.Shutdown(_world);
}
