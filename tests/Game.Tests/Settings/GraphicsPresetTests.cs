/*
 * Checks how the graphics presets, the toggles and the details button of a loaded map change its
 * render level, sun shadows, view distance and groups of scenery. Most tests load a scene through
 * Map, which also runs one frame, and then look objects up by name and read their active state.
 * Clicks go through the canvas that Hud names for the scene, while the toggle test calls the
 * Graphics component directly. The last test creates whole game worlds on a temporary data folder,
 * because it follows a level across scene changes and a restart.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Settings;
using Game.Tests.Support;
using Testing;
using Tooling;

namespace Game.Tests.Settings;

/// <summary>The graphics presets, toggles, details button and staged reveal on the shipped maps.</summary>
public class GraphicsPresetTests
{
    /// <summary>
    /// Loads the scene and runs one frame, so start code has acted before a test looks. The caller
    /// owns the returned world and disposes it.
    /// </summary>
    private static GameWorld Map(string scene)
    {
        var g = new GameWorld().WithShippedScenes();
        // The additional map ships in an archive; its scene is built here the way the archive's is.
        if (scene == SceneBuilder.HarbourTown.SceneName) g.WithScene(scene, SceneBuilder.HarbourTown.Build().ToJson());
        g.Load(scene);
        g.World.Step(1 / 60f);
        return g;
    }

    /// <summary>The canvas holding the Graphics button: the room scene's own, the driving HUD elsewhere.</summary>
    private static string Hud(string scene) => scene == "RoomGame" ? "RoomCanvas" : "canvas";

    /// <summary>
    /// Finds root objects whether active or not, which the tests need because they read groups that
    /// are switched off. Single throws when the name is missing or used by two roots, so a test
    /// can't pass on the wrong object.
    /// </summary>
    private static GameObject Object(GameWorld g, string name) =>
        g.World.AllObjects().Single(o => o.Name == name && o.Parent == null);

    private static Graphics Presets(GameWorld g) => Object(g, "GraphicsSettings").GetComponent<Graphics>()!;

    /// <summary>
    /// The columns after the preset are quality level, sun shadows, far clip distance, traffic
    /// shown and vegetation shown. Low hides both groups, medium brings back vegetation only, and
    /// ultra shows both.
    /// </summary>
    [Theory]
    [InlineData("City", "low", 0, ShadowType.None, 150f, false, false)]
    [InlineData("City", "medium", 2, ShadowType.None, 390f, false, true)]
    [InlineData("City", "ultra", 5, ShadowType.Soft, 500f, true, true)]
    [InlineData("SecondMap", "low", 0, ShadowType.None, 150f, false, false)]
    [InlineData("SecondMap", "ultra", 5, ShadowType.Soft, 500f, true, true)]
    [InlineData("AdditionalMap", "low", 0, ShadowType.None, 150f, false, false)]
    [InlineData("AdditionalMap", "medium", 2, ShadowType.None, 390f, false, true)]
    [InlineData("AdditionalMap", "ultra", 5, ShadowType.Soft, 500f, true, true)]
    [InlineData("RoomGame", "low", 0, ShadowType.None, 150f, false, false)]
    [InlineData("RoomGame", "ultra", 5, ShadowType.Soft, 500f, true, true)]
    public void Each_preset_sets_level_shadows_view_distance_traffic_and_vegetation(string scene, string preset, int level, ShadowType shadows, float far, bool traffic, bool vegetation)
    {
        using var g = Map(scene);
        // Looked up before the button is clicked and asserted null at the end; a lookup after the
        // click would find the opened panel.
        var ui = g.World.Find($"{Hud(scene)}/GraphicsPanel");
        Assert.True(g.World.UI.Click($"{Hud(scene)}/GraphicsButton"));
        // The button's name is the preset with its first letter in upper case: "low" gives "L" +
        // "ow", so the path ends in "Low".
        Assert.True(g.World.UI.Click($"{Hud(scene)}/GraphicsPanel/{char.ToUpperInvariant(preset[0])}{preset[1..]}"));
        Assert.Equal(level, g.World.Services.Get<RenderSettings>().QualityLevel);
        Assert.Equal(shadows, Object(g, "Sun").GetComponent<Light>()!.Shadows);
        Assert.Equal(far, Object(g, "tork").GetComponent<Camera>()!.FarClip);
        Assert.Equal(traffic, Object(g, "Traffic").ActiveSelf);
        Assert.Equal(vegetation, Object(g, "Vegetation").ActiveSelf);
        Assert.Null(ui);   // the panel is hidden until the button opens it
    }

    [Fact]
    public void The_map_starts_at_medium_and_the_presets_leave_the_toggles_alone()
    {
        using var g = Map("City");
        var render = g.World.Services.Get<RenderSettings>();
        Assert.Equal(2, render.QualityLevel);
        Assert.False(Object(g, "Traffic").ActiveSelf);
        Assert.True(Object(g, "Vegetation").ActiveSelf);

        var p = Presets(g);
        // Low, then the traffic toggle on: all traffic shows although the preset hid it.
        p.low();
        // The toggle is still off after the preset, so setting it on is a real change and shows
        // the traffic. The level stays 0, since a toggle touches only its own group.
        Assert.False(p.traffic!.IsOn);
        p.traffic.Set(true);
        Assert.True(Object(g, "Traffic").ActiveSelf);
        Assert.Equal(0, render.QualityLevel);

        // Ultra with the vegetation toggle off: vegetation still shows, and the toggle stays off.
        p.vegetation!.Set(false);
        Assert.False(Object(g, "Vegetation").ActiveSelf);
        p.ultra();
        Assert.True(Object(g, "Vegetation").ActiveSelf);
        Assert.False(p.vegetation.IsOn);
        // The next change of a toggle applies it again.
        p.vegetation.Set(true);
        // The toggle was already off after ultra, so it is first set on; only then is setting it
        // off a change that hides the vegetation.
        p.vegetation.Set(false);
        Assert.False(Object(g, "Vegetation").ActiveSelf);

        // The high-quality toggle shows the finishing pass exactly while it is on.
        Assert.False(Object(g, "HighQuality").ActiveSelf);
        p.HDRP!.Set(true);
        Assert.True(Object(g, "HighQuality").ActiveSelf);
        p.HDRP.Set(false);
        Assert.False(Object(g, "HighQuality").ActiveSelf);
    }

    [Theory]
    [InlineData("City")]
    [InlineData("AdditionalMap")]
    [InlineData("RoomGame")]
    public void Decor_and_parked_cars_come_in_after_one_and_two_seconds_and_the_details_button_hides_then_restores_them(string scene)
    {
        using var g = Map(scene);
        var decor = Object(g, "StreetDecor");
        var parked = Object(g, "ParkedCars");
        Assert.False(decor.ActiveSelf);
        Assert.False(parked.ActiveSelf);
        // Map has already run one frame, so 63 more make 64 frames, about 1.07 s: past the decor's
        // second but well short of the parked cars' two.
        for (int f = 0; f < 63; f++) g.World.Step(1 / 60f);   // just past 1 s
        Assert.True(decor.ActiveSelf);
        Assert.False(parked.ActiveSelf);
        // 124 frames in all, about 2.07 s.
        for (int f = 0; f < 60; f++) g.World.Step(1 / 60f);   // just past 2 s
        Assert.True(parked.ActiveSelf);

        Assert.True(g.World.UI.Click($"{Hud(scene)}/GraphicsButton"));
        Assert.True(g.World.UI.Click($"{Hud(scene)}/GraphicsPanel/Details"));
        Assert.False(decor.ActiveSelf);
        Assert.False(parked.ActiveSelf);
        // The same button is clicked again without reopening the panel, so the panel has to stay
        // open after the first click.
        g.World.UI.Click($"{Hud(scene)}/GraphicsPanel/Details");
        Assert.True(decor.ActiveSelf);
        Assert.True(parked.ActiveSelf);
    }

    [Fact]
    public void A_map_preset_is_not_saved_over_the_quality_the_player_chose_in_the_menu()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "busgame-preset-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Repo.Root, "content");
        Directory.CreateDirectory(dataDir);
        try
        {
            var first = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = content, DataDir = dataDir }, new FakePlatform());
            GameBootstrap.StartFirstScene(first);
            first.Step(1 / 60f);
            first.UI.Click("MenuCanvas/Welcome/CloseButton");
            first.UI.Click("MenuCanvas/SettingsButton");
            first.Step(1 / 60f);
            // Level 1 differs from the map's medium, 2, so the later checks can tell the player's
            // choice from the preset.
            first.Find("MenuCanvas/Settings/Quality")!.GetComponent<Selector>()!.Select(1);
            first.Scenes.LoadNow("City");
            for (int f = 0; f < 5; f++) first.Step(1 / 60f);
            Assert.Equal(2, first.Services.Get<RenderSettings>().QualityLevel);   // the map's medium
            first.Scenes.LoadNow(0);
            first.Step(1 / 60f);
            Assert.Equal(1, first.Services.Get<RenderSettings>().QualityLevel);   // the menu brings the choice back
            // The city is entered once more so that the map's level, not the player's, is in force
            // at shutdown. If that level were saved, the second world would start at 2 instead of
            // 1.
            first.Scenes.LoadNow("City");
            first.Step(1 / 60f);
            GameBootstrap.Shutdown(first);

            var second = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = content, DataDir = dataDir }, new FakePlatform());
            Assert.Equal(1, second.Services.Get<RenderSettings>().QualityLevel);
            GameBootstrap.Shutdown(second);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
