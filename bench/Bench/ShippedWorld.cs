using Engine;
using Engine.Audio;
using Game;
using Game.Services;

namespace Bench;

/// <summary>Worlds built as the game builds them, over the repository's shipped content, with no window and no sound.</summary>
internal static class ShippedWorld
{
    public static string ContentRoot => Path.Combine(Tooling.Repo.Root, "content");

    public static World Create()
    {
        var options = new GameOptions
        {
            ContentRoot = ContentRoot,
            DataDir = Path.Combine(Path.GetTempPath(), "busgame-bench-" + Guid.NewGuid().ToString("N")),
            Seed = 1,
        };
        return GameBootstrap.CreateWorld(options, new SilentPlatform());
    }

    /// <summary>Loads a shipped scene; a missing or broken file stops the benchmark instead of timing an empty world.</summary>
    public static void Load(World world, string scene)
    {
        var file = Path.Combine(ContentRoot, "scenes", scene + ".json");
        if (!File.Exists(file)) throw new InvalidOperationException($"no shipped scene at {file}");
        world.Scenes.LoadNow(scene);
        if (world.Scenes.ActiveSceneName != scene) throw new InvalidOperationException($"{scene} did not load");
    }

    /// <summary>Steps frames and fails on the first component error, so a figure never comes from a half-broken scene.</summary>
    public static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(1 / 60f);
        if (world.ComponentErrors.Count > 0)
            throw new InvalidOperationException("component errors while warming up:\n" + string.Join("\n", world.ComponentErrors.Take(10)));
    }


    private sealed class SilentPlatform : IPlatform, IWebPages, IReachability, IAudioOutput
    {
        public IWebPages Web => this;
        public IReachability Reachability => this;
        public IAudioOutput Audio => this;
        public IAdvertising Ads => Unavailable.Instance;
        public IReviewService Review => Unavailable.Instance;
        public IAndroidBridge Bridge => Unavailable.Instance;
        public NetworkReachability Current => NetworkReachability.NotReachable;
        public void Open(string url) { }
        public void Play(AudioSource source, string clip, bool oneShot) { }
        public void Stop(AudioSource source) { }
    }
}
