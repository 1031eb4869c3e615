/*
 * Starts the game through its real bootstrap with a fixed version and checks that the version
 * label is visible in the menu and hidden in a map.
 */
using Engine.UI;
using Game.MainMenu;
using Testing;
using Tooling;

namespace Game.Tests.MainMenu;

public class VersionLabelTests
{
    [Fact]
    public void The_version_shows_on_the_menu_and_not_in_a_map()
    {
        using var folder = new TempFolder();
        var w = GameBootstrap.CreateWorld(
            new GameOptions { ContentRoot = Path.Combine(Repo.Root, "content"), DataDir = folder.Path, Version = "1.4.0" }, new FakePlatform());
        GameBootstrap.StartFirstScene(w);
        w.Step(1 / 60f);
        var label = w.Find($"{VersionLabel.ObjectName}/Text");
        Assert.Equal("1.4.0", label?.GetComponent<Text>()?.Value);
        Assert.True(label!.ActiveInHierarchy);

        // Scene 1 is a map and scene 0 the menu. The label found earlier is reused throughout, so
        // it must outlive scene loads and only be switched off and on.
        w.Scenes.LoadNow(1);
        w.Step(1 / 60f);
        Assert.False(label.ActiveInHierarchy);
        w.Scenes.LoadNow(0);
        w.Step(1 / 60f);
        Assert.True(label.ActiveInHierarchy);
        GameBootstrap.Shutdown(w);
    }
}
