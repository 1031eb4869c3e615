using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Game;

namespace Bench;

/// <summary>One headless frame of a shipped scene, against an empty world's frame as the baseline.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SceneFrameBench
{
    private World _empty = null!;
    private World _menu = null!;
    private World _city = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Create(null);
        _menu = Create("MainMenu");
        _city = Create("City");
    }

    private static World Create(string? scene)
    {
        var content = Path.Combine(FindRepoRoot(), "content");
        var options = new GameOptions { ContentRoot = content, DataDir = Path.Combine(Path.GetTempPath(), "busgame-bench-" + Guid.NewGuid().ToString("N")), Seed = 1 };
        var world = GameBootstrap.CreateWorld(options, new SilentPlatform());
        if (scene != null && world.Scenes.HasScene(scene))
        {
            world.Scenes.LoadNow(scene);
            if (scene == "City") world.Services.Get<ProgressStore>().setInt("route", 0);
        }
        for (int i = 0; i < 120; i++) world.Step(1 / 60f);
        return world;
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step(1 / 60f);

    [Benchmark]
    public void MainMenuFrame() => _menu.Step(1 / 60f);

    [Benchmark]
    public void CityFrame() => _city.Step(1 / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameBootstrap.Shutdown(_empty);
        GameBootstrap.Shutdown(_menu);
        GameBootstrap.Shutdown(_city);
    }

    internal static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusGame.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    private sealed class SilentPlatform : IPlatform, IWebPages, IReachability, IAudioOutput
    {
        public IWebPages Web => this;
        public IReachability Reachability => this;
        public IAudioOutput Audio => this;
        public NetworkReachability Current => NetworkReachability.NotReachable;
        public void Open(string url) { }
        public void Play(AudioSource source, string clip, bool oneShot) { }
        public void Stop(AudioSource source) { }
    }
}
