/*
 * Builds a world that tests step by hand. The constructor registers the components and puts one
 * fake platform behind several service interfaces, so what the game does to them can be read back
 * through Platform. WithShippedScenes and WithScene add scene sources and have to run before the
 * Load that needs them; they return the same instance, so calls chain. Frames and Until then
 * advance the world, while Obj, IsShown and Click look into it or act on it. The world lives until
 * Dispose.
 */
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.Progress;
using Game.Services;
using Game.Settings;
using Testing;
using Tooling;

namespace Game.Tests.Support;

/// <summary>A world as the game builds it, with an in-memory store, fake services and scenes given as text or built in code.</summary>
public sealed class GameWorld : IDisposable
{
    public World World { get; }
    public ProgressStore Store { get; }
    public FakePlatform Platform { get; } = new();
    public GameSettings Settings { get; } = new();

    public GameWorld(int seed = 1, ProgressStore? store = null)
    {
        World = new World(seed: seed) { RethrowComponentErrors = true };
        World.Components.Register(typeof(GameBootstrap).Assembly);
        World.Components.Register(typeof(GameWorld).Assembly);
        // A store passed in is used as it is, so a test can prepare progress beforehand or hand
        // the same store to a second world.
        Store = store ?? new ProgressStore(null);
        World.Services.Set(Store);
        World.Services.Set(Settings);
        World.Services.Set<IPlatform>(Platform);
        World.Services.Set<IWebPages>(Platform);
        World.Services.Set<IReachability>(Platform);
        World.Services.Set<Engine.Audio.IAudioOutput>(Platform);
        World.Services.Set<IRadio>(Platform);
        World.Services.Set<IAdvertising>(Platform.FakeAds);
        World.Services.Set<IReviewService>(Platform.FakeReview);
        World.Services.Set<IAndroidBridge>(Platform.FakeBridge);
        World.Services.Set(new RenderSettings());
        // Loading by number goes through this table, so it is filled before a test can call Load
        // with an index.
        foreach (var (index, name) in GameBootstrap.SceneTable) World.Scenes.SetBuildIndex(index, name);
    }

    /// <summary>Uses the shipped scene files of the repository's content folder.</summary>
    public GameWorld WithShippedScenes()
    {
        World.Scenes.AddSceneSource(new FolderSceneSource(Path.Combine(Repo.Root, "content", "scenes")));
        Settings.Set("content.root", Path.Combine(Repo.Root, "content"));
        World.Services.Set(new TextureLibrary(Path.Combine(Repo.Root, "content", "textures")));
        return this;
    }

    public GameWorld WithScene(string name, string json)
    {
        World.Scenes.AddSceneSource(new TextSceneSource(name, json));
        return this;
    }

    public GameWorld Load(string name)
    {
        World.Scenes.LoadNow(name);
        return this;
    }

    public GameWorld Load(int index)
    {
        World.Scenes.LoadNow(index);
        return this;
    }

    public void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>Steps frames until the condition holds; fails after the limit.</summary>
    public void Until(Func<bool> condition, int maxFrames = 6000, float dt = 1 / 60f)
    {
        // The condition is checked before each step, so one that already holds costs no frame. The
        // default limit is 6000 / 60 = 100 s of game time.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.Step(dt);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
    }

    public GameObject Obj(string path) => World.Find(path) ?? throw new InvalidOperationException($"no active object '{path}'");

    public bool IsShown(string path)
    {
        // The root's name is split off first: "JobCanvas/JobList" gives "JobCanvas", and
        // path[10..] leaves "JobList" for FindChild. A path without a slash is the root itself.
        var first = path.Split('/')[0];
        var root = World.RootObjects.Concat(World.PersistentRoots).FirstOrDefault(r => r.Name == first);
        var o = first == path ? root : root?.FindChild(path[(first.Length + 1)..]);
        // A missing object counts as not shown, as does one hidden through a parent; unlike Obj,
        // this does not throw.
        return o is { ActiveInHierarchy: true };
    }

    public void Click(string path) => Assert.True(World.UI.Click(path), $"nothing to click at '{path}'");

    public void Dispose() => World.Dispose();

    private sealed class TextSceneSource(string name, string json) : ISceneSource
    {
        public string? TryGetSceneText(string sceneName) => sceneName == name ? json : null;
        public string Describe(string sceneName) => sceneName + ".json";
    }
}
