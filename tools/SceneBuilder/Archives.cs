using Engine;
using Engine.Content;
using Engine.Scenes;
using Game;

namespace SceneBuilder;

/// <summary>
/// The downloadable map archives the game ships. Their scenes go only into the archive, never into content/scenes,
/// so the map loader is the one way to reach them. The printed SHA-256 is what "maps.N.sha256" in settings pins.
/// </summary>
public static class Archives
{
    public static IReadOnlyList<(string Name, Func<List<SceneDoc>> Scenes)> All() =>
    [
        // One archive brings every downloaded map: the loader keeps the first it fetches and finds later maps in it.
        ("map0", () => [AdditionalMap(), WinterVillage.Build(), AirportLine.Build()]),
    ];

    /// <summary>Writes content/archives/NAME.zip for each archive and prints its hash; 0 when all were written.</summary>
    public static int Build(string contentDir)
    {
        using var world = new World();
        world.Components.Register(typeof(GameBootstrap).Assembly);
        var failures = 0;
        foreach (var (name, scenes) in All())
        {
            var staging = Directory.CreateTempSubdirectory("scene-archive-").FullName;
            try
            {
                var paths = new List<string>();
                foreach (var scene in scenes())
                {
                    // Fixed line ends: the archive's bytes, and so its pinned hash, must not depend on the build machine.
                    var json = scene.ToJson().ReplaceLineEndings("\n") + "\n";
                    SceneLoader.Build(world, json, $"{name}.zip:scenes/{scene.Name}.json");
                    var path = $"scenes/{scene.Name}.json";
                    Directory.CreateDirectory(Path.Combine(staging, "scenes"));
                    File.WriteAllText(Path.Combine(staging, path), json);
                    paths.Add(path);
                }
                var zip = Path.Combine(contentDir, "archives", name + ".zip");
                var hash = SceneArchiveWriter.Write(staging, paths, zip);
                Console.WriteLine($"{hash}  archives/{name}.zip ({new FileInfo(zip).Length / 1024} KiB, {paths.Count} scene(s))");
            }
            catch (SceneLoadException e)
            {
                Console.Error.WriteLine(e.Message);
                failures++;
            }
            finally
            {
                Directory.Delete(staging, recursive: true);
            }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The additional map: Porto Verde, a harbour town of its own with six route jobs.</summary>
    private static SceneDoc AdditionalMap() => HarbourTown.Build();
}
