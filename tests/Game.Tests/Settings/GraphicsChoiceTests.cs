/*
 * Starts the game twice on one temporary data folder and checks that the quality level picked in
 * the first run is in force in the second. The first world goes through the menu's quality
 * selector and is shut down; the second is built from the same folder and checked before and after
 * its first scene starts. The settings file written beforehand holds an unrelated link, so saving
 * the quality has to keep what was already there.
 */
using Engine.Rendering;
using Game.Settings;
using Game.Tests.Support;
using Testing;
using Tooling;

namespace Game.Tests.Settings;

public class GraphicsChoiceTests
{
    [Fact]
    public void A_quality_chosen_in_the_menu_is_used_at_the_next_start_and_the_selectors_show_it()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "busgame-graphics-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Repo.Root, "content");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(dataDir).FullName, "settings.json"), """{ "links": { "youtube": "https://example.org/mine" } }""");
        try
        {
            var first = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = content, DataDir = dataDir }, new FakePlatform());
            GameBootstrap.StartFirstScene(first);
            first.Step(1 / 60f);
            first.UI.Click("MenuCanvas/Welcome/CloseButton");
            first.UI.Click("MenuCanvas/SettingsButton");
            first.Step(1 / 60f);
            first.Find("MenuCanvas/Settings/Quality")!.GetComponent<Engine.UI.Selector>()!.Select(0);
            Assert.Equal(0, first.Services.Get<RenderSettings>().QualityLevel);
            GameBootstrap.Shutdown(first);

            var second = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = content, DataDir = dataDir }, new FakePlatform());
            // Read before the first scene starts, so the level must come from creating the world;
            // the selector's index is checked further down, once the menu has run.
            Assert.Equal(0, second.Services.Get<RenderSettings>().QualityLevel);
            // The player's other settings are kept.
            Assert.Equal("https://example.org/mine", second.Services.Get<GameSettings>().Get("links.youtube"));
            GameBootstrap.StartFirstScene(second);
            second.Step(1 / 60f);
            second.UI.Click("MenuCanvas/SettingsButton");
            second.Step(1 / 60f);
            Assert.Equal(0, second.Find("MenuCanvas/Settings/Quality")!.GetComponent<Engine.UI.Selector>()!.Index);
            GameBootstrap.Shutdown(second);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
