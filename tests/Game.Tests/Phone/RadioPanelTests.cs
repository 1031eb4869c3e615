/*
 * Drives the radio of the shipped maps by clicks on the canvas and checks both what the panel
 * shows and what the fake platform recorded as played and stopped. City builds a world with two
 * stations and runs a few frames; the tests then click, step a frame where a displayed text has to
 * catch up, and assert. The test that asked for a world owns it and disposes it.
 */
using Engine.UI;
using Game.Phone;
using Game.Services;
using Game.Tests.Support;

namespace Game.Tests.Phone;

/// <summary>The radio panel and player of the shipped maps, against the fake radio.</summary>
public sealed class RadioPanelTests
{
    private static GameWorld City(string scene = "City")
    {
        var g = new GameWorld(seed: 3).WithShippedScenes();
        if (scene == SceneBuilder.HarbourTown.SceneName) g.WithScene(scene, SceneBuilder.HarbourTown.Build().ToJson());
        // The stations go into the settings before Load, so the scene's objects find them when
        // they start; indices 0 and 1 give their order on the dial.
        g.Settings.Set("radio.stations.0.name", "Home FM");
        g.Settings.Set("radio.stations.0.url", "content:radio");
        g.Settings.Set("radio.stations.1.name", "Net FM");
        g.Settings.Set("radio.stations.1.url", "https://radio.example.org/live.mp3");
        g.Load(scene);
        g.Frames(5);
        return g;
    }

    private static string Shown(GameWorld g, string path) => g.Obj(path).GetComponent<Text>()!.Value;

    [Fact]
    public void Close_without_a_click_shows_the_dashboard_and_hides_the_panel_and_nothing_else()
    {
        using var g = City();
        // Hidden by hand so that the check below proves close() itself brings the dashboard back.
        g.Obj("canvas/SpeedPanel").SetActive(false);
        g.Obj("Radio").GetComponent<RadioforPlayer>()!.close();
        Assert.True(g.IsShown("canvas/SpeedPanel"));
        Assert.False(g.IsShown("canvas/RadioPanel"));
        Assert.Empty(g.Platform.RadioPlayed);
        Assert.Equal(0, g.Platform.RadioStops);
    }

    [Theory]
    [InlineData("City")]
    [InlineData("SecondMap")]
    [InlineData("AdditionalMap")]
    public void The_panel_replaces_the_dashboard_plays_the_chosen_station_and_closing_it_leaves_the_radio_playing(string scene)
    {
        using var g = City(scene);
        g.Click("canvas/SpeedPanel/RadioButton");
        Assert.True(g.IsShown("canvas/RadioPanel"));
        Assert.False(g.IsShown("canvas/SpeedPanel"));

        g.Click("canvas/RadioPanel/Play");
        Assert.Equal(new[] { "content:radio" }, g.Platform.RadioPlayed);
        g.Platform.NowPlaying = "City Bus FM - Rush Hour";
        // The labels are read after a frame has passed; the play request above is checked without
        // one because it reaches the platform during the click.
        g.Frames(1);
        Assert.Equal("1/2  Home FM", Shown(g, "canvas/RadioPanel/Display/Station"));
        Assert.Equal("City Bus FM - Rush Hour", Shown(g, "canvas/RadioPanel/Display/Title"));
        Assert.Equal("playing", Shown(g, "canvas/RadioPanel/Display/State"));

        // The dial tunes in at once while playing.
        g.Click("canvas/RadioPanel/Next");
        Assert.Equal("https://radio.example.org/live.mp3", g.Platform.RadioPlayed[^1]);
        g.Frames(1);
        Assert.Equal("2/2  Net FM", Shown(g, "canvas/RadioPanel/Display/Station"));

        g.Click("canvas/RadioPanel/Close");
        Assert.False(g.IsShown("canvas/RadioPanel"));
        Assert.True(g.IsShown("canvas/SpeedPanel"));
        // Ten frames let a delayed stop show up before the count is checked.
        g.Frames(10);
        Assert.Equal(0, g.Platform.RadioStops);
        Assert.Equal(RadioState.Playing, g.Platform.State);

        g.Click("canvas/SpeedPanel/RadioButton");
        g.Click("canvas/RadioPanel/Stop");
        Assert.Equal(1, g.Platform.RadioStops);
        g.Frames(1);
        Assert.Equal("off", Shown(g, "canvas/RadioPanel/Display/State"));
    }

    [Fact]
    public void Leaving_the_map_stops_the_radio()
    {
        using var g = City();
        g.Click("canvas/SpeedPanel/RadioButton");
        g.Click("canvas/RadioPanel/Play");
        g.Click("canvas/Menu");
        // The map change gets frames to take effect; exactly one stop is expected, so a second one
        // during teardown fails too.
        g.Frames(2);
        Assert.Equal(1, g.Platform.RadioStops);
    }
}
