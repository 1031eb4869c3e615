/*
 * Gives the engine tests a ready world, filled from JSON text and advanced by a fixed time step.
 */
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>A world for tests: component errors are thrown, scenes come from strings.</summary>
internal sealed class TestWorld
{
    public static World Create(int seed = 1)
    {
        var w = new World(seed: seed) { RethrowComponentErrors = true };
        // Registers the component types of the test assembly, so scene JSON can name test
        // components such as Recorder.
        w.Components.Register(typeof(TestWorld).Assembly);
        return w;
    }

    public static World FromScene(string json, int seed = 1)
    {
        var w = Create(seed);
        w.Scenes.AddSceneSource(new StringSceneSource(("Test", json)));
        w.Scenes.LoadNow("Test");
        return w;
    }

    public static void Frames(World w, int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }
}

internal sealed class StringSceneSource(params (string Name, string Json)[] scenes) : ISceneSource
{
    /// <summary>
    /// An unknown name yields a default tuple, so the result is null rather than an exception.
    /// </summary>
    public string? TryGetSceneText(string sceneName) => scenes.FirstOrDefault(s => s.Name == sceneName).Json;
    public string Describe(string sceneName) => sceneName + ".json";
}
