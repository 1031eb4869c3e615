/*
 * Checks the content folder against the code that reads and writes it: the hash and scene name in
 * the settings must match the map archive, and the scene files must equal the scene builders'
 * output. Both tests read the real files under the repository root.
 */
using Game.Settings;
using Game.Tests.Support;
using Tooling;

namespace Game.Tests.Flow;

/// <summary>What ships in content/ fits together, so that the default game works offline.</summary>
public class ShippedContentTests
{
    [Fact]
    public void The_shipped_settings_pin_the_shipped_map_archive_and_name_a_scene_it_holds()
    {
        var content = Path.Combine(Repo.Root, "content");
        // The user folder has a fresh random name and does not exist, so a developer's own
        // settings cannot hide a wrong shipped value.
        var settings = GameSettings.Load(content, Path.Combine(Path.GetTempPath(), "busgame-no-user-" + Guid.NewGuid().ToString("N")), null, _ => { });
        var zip = File.ReadAllBytes(Path.Combine(content, "archives", "map0.zip"));

        Assert.Equal(Engine.Content.SceneArchiveWriter.Sha256Hex(zip), settings.Get("maps.0.sha256"));
        var archive = Engine.Content.SceneArchive.Open(zip, settings.Get("maps.0.sha256"), new Engine.Content.ArchiveLimits());
        Assert.Contains(archive.ScenePaths, p => Path.GetFileNameWithoutExtension(p) == settings.Get("maps.0.scene"));
    }
}

/// <summary>
/// Compares text with line endings made equal, so a checkout with CRLF passes; the file must be the
/// builder's JSON plus one final newline.
/// </summary>
public class ShippedScenesTests
{
    [Fact]
    public void The_shipped_scene_files_are_what_the_scene_builders_write()
    {
        var scenes = Path.Combine(Repo.Root, "content", "scenes");
        foreach (var scene in SceneBuilder.Scenes.All())
        {
            var shipped = File.ReadAllText(Path.Combine(scenes, scene.Name + ".json")).ReplaceLineEndings("\n");
            Assert.True(shipped == (scene.ToJson() + "\n").ReplaceLineEndings("\n"),
                $"content/scenes/{scene.Name}.json is out of date: run `dotnet run --project tools/SceneBuilder`");
        }
    }
}
