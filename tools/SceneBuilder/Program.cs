using Engine;
using Engine.Scenes;
using Game;
using SceneBuilder;

// Writes the shipped scene files into content/scenes and checks each one with the game's own loader.
// Usage: dotnet run --project tools/SceneBuilder [-- CONTENT_DIR]
//        dotnet run --project tools/SceneBuilder -- archive [CONTENT_DIR]   (map archives, prints their SHA-256)
if (args.Length > 0 && args[0] == "archive")
    return Archives.Build(args.Length > 1 ? args[1] : Path.Combine((Tooling.Repo.Find() ?? Directory.GetCurrentDirectory()), "content"));

var contentDir = args.Length > 0 ? args[0] : Path.Combine((Tooling.Repo.Find() ?? Directory.GetCurrentDirectory()), "content");
var scenesDir = Path.Combine(contentDir, "scenes");
Directory.CreateDirectory(scenesDir);

var scenes = Scenes.All();
using var world = new World();
world.Components.Register(typeof(GameBootstrap).Assembly);
world.Services.Set(new Engine.Rendering.TextureLibrary(Path.Combine(contentDir, "textures")));
int failures = 0;
foreach (var scene in scenes)
{
    var json = scene.ToJson();
    try
    {
        SceneLoader.Build(world, json, scene.Name + ".json");
    }
    catch (SceneLoadException e)
    {
        Console.Error.WriteLine(e.Message);
        failures++;
        continue;
    }
    File.WriteAllText(Path.Combine(scenesDir, scene.Name + ".json"), json + "\n");
    Console.WriteLine($"wrote {scene.Name}.json ({json.Length / 1024} KiB)");
}
return failures == 0 ? 0 : 1;

