/*
 * Follows the promoted video panel through its timed steps: started by a click, left alone, closed
 * early, left through its page button, and opened again. Most tests use a small scene from Start
 * with a 30 s video and run it in quarter-second frames, so four frames are one second; the last
 * one clicks through the shipped menu. clicktostartad pays 2500 and sets off the steps, and State
 * reduces the visible parts to one line for comparison.
 */
using Engine.Animation;
using Game.Ads;
using Game.Tests.Support;

namespace Game.Tests.Ads;

public sealed class HouseVideoTests
{
    /// <summary>
    /// PlayOnAwake is false, so playback starts only with clicktostartad. Site and Close begin
    /// inactive because the steps are what reveal them. The time cap is raised before the first
    /// frame so that the quarter-second steps are not cut short.
    /// </summary>
    private static GameWorld Start()
    {
        var game = new GameWorld().WithScene("Menu", """
            { "objects": [
              { "name": "All" },
              { "name": "Mine", "children": [ { "name": "Start" }, { "name": "Site", "active": false }, { "name": "Close", "active": false } ] },
              { "name": "Video", "components": [
                { "type": "VideoPlayer", "fields": { "Url": "videos/house.cbv", "PlayOnAwake": false, "Length": 30 } },
                { "type": "SimpleYoutubeVideo", "fields": { "CloseButton": { "ref": "Mine/Close" }, "clickButton": { "ref": "Mine/Site" },
                  "all": { "ref": "All" }, "mine": { "ref": "Mine" }, "startclip": { "ref": "Mine/Start" } } } ] } ] }
            """);
        game.Settings.Set("links.promoted", "https://example.org/promo");
        game.World.Time.MaximumDeltaTime = 0.25f; // quarter-second frames land on every whole second
        game.Load("Menu");
        game.Frames(1, 0.25f);
        return game;
    }

    private static SimpleYoutubeVideo Panel(GameWorld g) => g.Obj("Video").GetComponent<SimpleYoutubeVideo>()!;

    /// <summary>
    /// Gives five places in a fixed order, with a dash for what is hidden. For example, "- Mine -
    /// Mine/Site -" means that the menu, the start button and the close button are out of sight.
    /// </summary>
    private static string State(GameWorld g) =>
        string.Join(" ", new[] { "All", "Mine", "Mine/Start", "Mine/Site", "Mine/Close" }.Select(p => g.IsShown(p) ? p : "-"));

    [Fact]
    public void Left_alone_the_panel_plays_pays_once_and_returns_to_normal_at_36_seconds()
    {
        using var game = Start();
        Panel(game).clicktostartad();
        Assert.Equal(2500, game.Store.getInt("MoneyCash"));
        Assert.True(game.Obj("Video").GetComponent<VideoPlayer>()!.IsPlaying);
        Assert.Contains("Loading video...", game.World.Log.Recent);

        var at = new Dictionary<int, string>();
        // Four frames make one second, so at[s] is the state s seconds after the click. The loop
        // ends at 37 to pass the 36 s step.
        for (int s = 1; s <= 37; s++)
        {
            game.Frames(4, 0.25f);
            at[s] = State(game);
        }
        Assert.Equal("All Mine - - -", at[1]);
        Assert.Equal("- Mine - - -", at[2]);
        Assert.Equal("- Mine - Mine/Site -", at[5]);
        Assert.Equal("- Mine - Mine/Site Mine/Close", at[15]);
        Assert.Equal("- Mine - Mine/Site Mine/Close", at[35]);
        Assert.Equal("All - - - -", at[37]);
        // The click already paid 2500, so an unchanged balance after the full run shows that
        // finishing pays nothing more.
        Assert.Equal(2500, game.Store.getInt("MoneyCash"));
    }

    [Fact]
    public void Closing_at_3_seconds_shows_the_menu_at_once_and_the_steps_already_set_still_run()
    {
        using var game = Start();
        Panel(game).clicktostartad();
        game.Frames(12, 0.25f);
        Panel(game).close();
        Assert.True(game.IsShown("All"));
        Assert.False(game.World.RootObjects.First(o => o.Name == "Mine").ActiveSelf);

        // 12 and 8 frames make 5 s since the click, when the page button's step is due. The panel
        // itself is off by now, so the button's own flag is read rather than whether it can be
        // seen.
        game.Frames(8, 0.25f);
        var site = game.World.RootObjects.First(o => o.Name == "Mine").FindChild("Site")!;
        Assert.True(site.ActiveSelf);
        // 32 s more bring the clock to 37 s, past the 36 s step, which switches the page button
        // off again.
        game.Frames(4 * 32, 0.25f);
        Assert.False(site.ActiveSelf);
        Assert.True(game.IsShown("All"));
    }

    [Fact]
    public void The_page_button_opens_the_promoted_page_and_ends_the_panel()
    {
        using var game = Start();
        Panel(game).clicktostartad();
        // 24 frames are 6 s, by which time the page button is showing.
        game.Frames(24, 0.25f);
        Panel(game).clicksite();
        Assert.Equal(["https://example.org/promo"], game.Platform.OpenedPages);
        Assert.Equal("All - - - -", State(game));
        Assert.Equal(2500, game.Store.getInt("MoneyCash"));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("clicksite")]
    [InlineData("normal")]
    public void The_panel_opened_a_second_time_has_its_start_button_and_plays_again_with_steps_of_its_own(string end)
    {
        using var game = Start();
        var panel = Panel(game);
        var video = game.Obj("Video").GetComponent<VideoPlayer>()!;
        panel.clicktostartad();
        game.Frames(12, 0.25f);
        // The ending is found by name, so each InlineData string must match a public method
        // without parameters. A renamed method still compiles and fails only when the test runs.
        typeof(SimpleYoutubeVideo).GetMethod(end)!.Invoke(panel, null);
        Assert.False(video.IsPlaying);

        // The menu opens the panel again: the start button is there.
        game.World.RootObjects.First(o => o.Name == "Mine").SetActive(true);
        game.Frames(1, 0.25f);
        Assert.True(game.IsShown("Mine/Start"));
        // The second click comes 8.25 s after the first: 3 s of showing, one frame, then 5 s. The
        // first showing's 36 s step would therefore fall 27.75 s into the second, inside the 30 s
        // run below, and the panel must outlast it. Seven more seconds reach 37 s, where the
        // second showing's own step ends it.
        game.Frames(20, 0.25f);
        panel.clicktostartad();
        Assert.True(video.IsPlaying);
        Assert.Equal(5000, game.Store.getInt("MoneyCash"));
        // The first showing's 36 s step does not end this one early.
        game.Frames(4 * 30, 0.25f);
        Assert.True(game.IsShown("Mine"));
        game.Frames(4 * 7, 0.25f);
        Assert.False(game.IsShown("Mine"));
    }

    [Fact]
    public void In_the_menu_the_panels_corner_X_ends_a_showing_so_the_menu_is_back_and_the_panel_opened_again_plays()
    {
        using var game = new GameWorld().WithShippedScenes();
        game.Load("MainMenu");
        game.Frames(2);
        game.Click("MenuCanvas/VideoButton");
        game.Click("PromoCanvas/PromoPanel/Screen/PlayButton");
        game.Frames(3 * 60); // the menu around the panel is hidden at 2 s
        game.Click("PromoCanvas/PromoPanel/BackButton");
        game.Frames(1);
        Assert.False(game.IsShown("PromoCanvas/PromoPanel"));
        Assert.True(game.IsShown("MenuCanvas/VideoButton"));
        // The player sits on HouseVideo, outside the panel, so hiding the panel would not by
        // itself prove that the video stopped.
        Assert.False(game.Obj("HouseVideo").GetComponent<VideoPlayer>()!.IsPlaying);

        game.Click("MenuCanvas/VideoButton");
        game.Frames(1);
        Assert.True(game.IsShown("PromoCanvas/PromoPanel/Screen/PlayButton"));
    }
}
