/*
 * Exercises the shipped main menu from its buttons and handlers through to the progress store, the
 * render settings, the opened web pages and the log. MenuWorld.Start seeds the store, loads the
 * scene and steps one frame, so a test begins with the old choices already cleared and the welcome
 * notice suppressed. Most tests then click by object path and read the store at once; where a
 * label, a clip or a log line depends on updates, they step frames first. Each test builds its own
 * world, so nothing carries over between them.
 */
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Game.Progress;
using Testing;

namespace Game.Tests.MainMenu;

public sealed class MainMenuTests
{
    /// <summary>
    /// The store keys that describe a single trip, cleared when the menu starts. The button test
    /// also walks this list to show that one press writes one key and leaves the other five at 0.
    /// </summary>
    private static readonly string[] ChoiceKeys = { "route", "zone1Job", "zone2Job", "zone3Job", "shopZone", "freeMode" };

    [Fact]
    public void Start_clears_the_choices_left_from_the_last_visit_and_keeps_progress()
    {
        // The callback runs before the scene loads, so these values look like leftovers from an
        // earlier visit. The last two are progress and must survive: the selected bus, and the
        // flag that the YouTube reward has been paid.
        using var game = MenuWorld.Start(s =>
        {
            s.setInt("route", 5);
            s.setInt("zone2Job", 1);
            s.setInt("zone1Job", 1);
            s.setInt("zone3Job", 1);
            s.setInt("shopZone", 1);
            s.setInt("freeMode", 1);
            s.setInt("selectBus", 4);
            s.setInt("asdasdas", 1);
        });

        foreach (var key in ChoiceKeys) Assert.Equal(0, game.Store.getInt(key));
        Assert.Equal(4, game.Store.getInt("selectBus"));
        Assert.Equal(1, game.Store.getInt("asdasdas"));
    }

    [Fact]
    public void Balances_are_shown_at_start_and_follow_the_store_while_the_menu_stays()
    {
        using var game = MenuWorld.Start(s =>
        {
            s.setInt("MoneyCash", 123456);
            s.setInt("premiumCoin", 42);
        });
        Assert.Equal("123456", game.TextOf("MenuCanvas/BalanceBar/Money"));
        Assert.Equal("42", game.TextOf("MenuCanvas/BalanceBar/Premium"));

        // The three social links pay 30 coins while the menu is open; the balance shows them at once.
        game.Store.setInt("MoneyCash", 7);
        // Money is written straight to the store, past the menu, so the label can only show 7 if
        // the menu reads the store again while open.
        game.Click("MenuCanvas/YoutubeButton");
        game.Click("MenuCanvas/InstagramButton");
        game.Click("MenuCanvas/FacebookButton");
        game.Frames(1);

        Assert.Equal("7", game.TextOf("MenuCanvas/BalanceBar/Money"));
        // 42 at the start plus 3 links at 10 coins each gives 72.
        Assert.Equal("72", game.TextOf("MenuCanvas/BalanceBar/Premium"));
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)]
    public void A_route_button_shows_its_panel_only(int route)
    {
        using var game = MenuWorld.Start();
        game.Click("MenuCanvas/RoutesButton");
        // Opens a neighbour first, so the test fails if switching routes leaves the earlier panel
        // visible. The remainder wraps the last one: route 3 opens 4 first, route 8 opens 1.
        game.Click($"MenuCanvas/RouteBoard/Route{(route % 8) + 1}");
        game.Click($"MenuCanvas/RouteBoard/Route{route}");

        for (int i = 1; i <= 8; i++) Assert.Equal(i == route, game.IsShown($"MenuCanvas/RouteBoard/Info{i}"));
        Assert.Contains($"Route {route}:", game.TextOf($"MenuCanvas/RouteBoard/Info{route}/Name"));
    }

    /// <summary>
    /// Routes 1 to 3 belong to zone 1, routes 4 to 6 to zone 2, and routes 7 and 8 to zone 3.
    /// </summary>
    [Theory]
    [InlineData(1, "zone1Job")] [InlineData(2, "zone1Job")] [InlineData(3, "zone1Job")]
    [InlineData(4, "zone2Job")] [InlineData(5, "zone2Job")] [InlineData(6, "zone2Job")]
    [InlineData(7, "zone3Job")] [InlineData(8, "zone3Job")]
    public void Accepting_a_route_writes_the_route_and_its_zone_and_the_board_stays_open(int route, string zoneKey)
    {
        using var game = MenuWorld.Start();
        game.Click("MenuCanvas/RoutesButton");
        game.Click($"MenuCanvas/RouteBoard/Route{route}");
        game.Click($"MenuCanvas/RouteBoard/Info{route}/AcceptButton");

        Assert.Equal(route, game.Store.getInt("route"));
        // The other two zones must read 0. That holds for a first accept only, since zone keys are
        // not reset by a later one.
        foreach (var zone in new[] { "zone1Job", "zone2Job", "zone3Job" })
            Assert.Equal(zone == zoneKey ? 1 : 0, game.Store.getInt(zone));
        Assert.True(game.IsShown("MenuCanvas/RouteBoard"));
        Assert.True(game.IsShown($"MenuCanvas/RouteBoard/Info{route}"));
    }

    [Fact]
    public void Later_choices_win_and_zone_keys_add_up_until_the_board_is_closed()
    {
        using var game = MenuWorld.Start();
        game.Click("MenuCanvas/RoutesButton");
        game.Click("MenuCanvas/RouteBoard/Route1");
        game.Click("MenuCanvas/RouteBoard/Info1/AcceptButton");
        game.Click("MenuCanvas/RouteBoard/Route4");
        game.Click("MenuCanvas/RouteBoard/Info4/AcceptButton");
        game.Click("MenuCanvas/RouteBoard/CloseButton");

        // The route key holds one value, so 4 replaces 1. The zone keys are separate flags, so
        // zone 1 from the first accept stays set beside zone 2 from the second.
        Assert.Equal(4, game.Store.getInt("route"));
        Assert.Equal(1, game.Store.getInt("zone1Job"));
        Assert.Equal(1, game.Store.getInt("zone2Job"));
        Assert.False(game.IsShown("MenuCanvas/RouteBoard"));
        // IsOn reads the panel's own flag. IsShown would prove nothing here, because a panel
        // inside a closed board is hidden whatever its own flag says.
        for (int i = 1; i <= 8; i++) Assert.False(game.IsOn($"MenuCanvas/RouteBoard/Info{i}"));
    }

    [Theory]
    [InlineData("MenuCanvas/ZoneChooser/Zone1Button", "zone1Job")]
    [InlineData("MenuCanvas/ZoneChooser/Zone2Button", "zone2Job")]
    [InlineData("MenuCanvas/ZoneChooser/Zone3Button", "zone3Job")]
    [InlineData("MenuCanvas/GarageButton", "shopZone")]
    [InlineData("MenuCanvas/FreeDriveButton", "freeMode")]
    public void Zone_garage_and_free_drive_buttons_write_their_key_and_leave_the_route(string button, string key)
    {
        using var game = MenuWorld.Start();
        // The chooser is opened in all five cases, although the garage and free drive buttons sit
        // outside it, so those two are pressed while it is open.
        game.Click("MenuCanvas/JobZonesButton");
        Assert.True(game.IsShown("MenuCanvas/ZoneChooser"));
        game.Click(button);

        Assert.Equal(1, game.Store.getInt(key));
        Assert.Equal(0, game.Store.getInt("route"));
        foreach (var other in ChoiceKeys.Where(k => k != key)) Assert.Equal(0, game.Store.getInt(other));
        game.Click("MenuCanvas/ZoneChooser/CloseButton");
        Assert.False(game.IsShown("MenuCanvas/ZoneChooser"));
    }

    /// <summary>
    /// The last case is a second YouTube button inside the premium panel. It uses the same flag as
    /// the one on the menu, so the two share a single reward.
    /// </summary>
    [Theory]
    [InlineData("MenuCanvas/YoutubeButton", "asdasdas", MenuWorld.Youtube)]
    [InlineData("MenuCanvas/InstagramButton", "asdasdass", MenuWorld.Instagram)]
    [InlineData("MenuCanvas/FacebookButton", "asdasdasss", MenuWorld.Facebook)]
    [InlineData("MenuCanvas/PremiumPanel/YoutubeButton", "asdasdas", MenuWorld.Youtube)]
    public void A_social_link_opens_its_page_every_time_and_pays_10_once(string button, string flag, string page)
    {
        using var game = MenuWorld.Start(s => s.setInt("premiumCoin", 5));
        // This button's panel starts closed and has to be opened before the click.
        if (button.Contains("PremiumPanel")) game.Click("MenuCanvas/PremiumButton");
        game.Click(button);
        game.Click(button);

        // 5 coins at the start plus one payment of 10 gives 15, although the two clicks opened the
        // page twice.
        Assert.Equal(15, game.Store.getInt("premiumCoin"));
        Assert.Equal(1, game.Store.getInt(flag));
        Assert.Equal(new[] { page, page }, game.Platform.OpenedPages);
    }

    [Fact]
    public void The_three_links_pay_30_in_all_and_feedback_pays_nothing()
    {
        using var game = MenuWorld.Start();
        // The whole round is clicked twice: the second pass adds no coins, while feedback opens
        // the store page both times.
        foreach (var b in new[] { "Youtube", "Instagram", "Facebook", "Feedback", "Youtube", "Instagram", "Facebook", "Feedback" })
            game.Click($"MenuCanvas/{b}Button");

        Assert.Equal(30, game.Store.getInt("premiumCoin"));
        Assert.Equal(2, game.Platform.OpenedPages.Count(p => p == MenuWorld.AppStore));
    }

    [Fact]
    public void A_link_whose_setting_is_not_a_web_address_opens_nothing_and_still_pays()
    {
        using var game = MenuWorld.Start();
        // Replaces the address after the menu has started, so the click must read the current
        // setting. The reward depends on the click, not on whether a page opened.
        game.Settings.Set("links.youtube", "file:///etc/passwd");
        game.Click("MenuCanvas/YoutubeButton");

        Assert.Empty(game.Platform.OpenedPages);
        Assert.Equal(10, game.Store.getInt("premiumCoin"));
    }

    /// <summary>
    /// The index is a position in the selector, not a level: index 2 sets level 3. Only index 0
    /// logs "low".
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, false)]
    [InlineData(-1, 4, false)]
    public void Quality_selector_sets_levels_0_1_3(int index, int level, bool logsLow)
    {
        using var game = MenuWorld.Start();
        var render = game.World.Services.Get<RenderSettings>();
        // Starts from a level that no option sets, so indexes 3 and -1 can be seen to leave it
        // alone.
        render.QualityLevel = 4;
        game.Menu().select(index);

        Assert.Equal(level, render.QualityLevel);
        Assert.Equal(logsLow, game.World.Log.Contains("low"));
    }

    /// <summary>
    /// Despite its name, selectResoulution sets anti-aliasing: indexes 0, 1 and 2 give 0, 2 and 3.
    /// The starting value 8 is not among them, so it shows that indexes outside that range change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 8, false)]
    [InlineData(-1, 8, false)]
    public void Anti_aliasing_selector_sets_0_2_3(int index, int samples, bool logsLow)
    {
        using var game = MenuWorld.Start();
        var render = game.World.Services.Get<RenderSettings>();
        render.AntiAliasing = 8;
        game.Menu().selectResoulution(index);

        Assert.Equal(samples, render.AntiAliasing);
        Assert.Equal(logsLow, game.World.Log.Contains("low"));
    }

    /// <summary>
    /// One click moves a selector on by one option, and past the last it wraps to the first.
    /// Quality therefore goes from level 3 to 0, while anti-aliasing goes from 2 to 3.
    /// </summary>
    [Fact]
    public void The_settings_selectors_drive_the_picture_settings()
    {
        using var game = MenuWorld.Start();
        var render = game.World.Services.Get<RenderSettings>();
        game.Click("MenuCanvas/SettingsButton");
        game.Click("MenuCanvas/Settings/Quality");       // High -> Very Low
        game.Click("MenuCanvas/Settings/AntiAliasing");  // 2x -> 3x

        Assert.Equal(0, render.QualityLevel);
        Assert.Equal(3, render.AntiAliasing);
        // Each option is named after the level it sets: 0, 1 and 3.
        Assert.Equal(new[] { 0, 1, 3 }.Select(l => QualityLevels.Get(l).Name), game.Obj("MenuCanvas/Settings/Quality").GetComponent<Selector>()!.Options);
    }

    [Fact]
    public void Settings_hide_only_the_premium_balance_and_closing_shows_both()
    {
        using var game = MenuWorld.Start();
        game.Click("MenuCanvas/SettingsButton");
        Assert.True(game.IsShown("MenuCanvas/Settings"));
        // Only the premium label is hidden; the money label beside it stays, so the whole balance
        // bar must not be switched off.
        Assert.False(game.IsShown("MenuCanvas/BalanceBar/Premium"));
        Assert.True(game.IsShown("MenuCanvas/BalanceBar/Money"));

        game.Click("MenuCanvas/Settings/CloseButton");
        Assert.False(game.IsShown("MenuCanvas/Settings"));
        Assert.True(game.IsShown("MenuCanvas/BalanceBar/Premium"));
        Assert.True(game.IsShown("MenuCanvas/BalanceBar/Money"));
    }

    [Theory]
    [InlineData("MenuCanvas/PremiumButton", "MenuCanvas/PremiumPanel", "MenuCanvas/PremiumPanel/CloseButton")]
    [InlineData("MenuCanvas/MapsButton", "MenuCanvas/MapsPanel", "MenuCanvas/MapsPanel/CloseButton")]
    [InlineData("MenuCanvas/RoutesButton", "MenuCanvas/RouteBoard", "MenuCanvas/RouteBoard/CloseButton")]
    public void Menu_panels_open_and_close(string open, string panel, string close)
    {
        using var game = MenuWorld.Start();
        Assert.False(game.IsShown(panel));
        game.Click(open);
        Assert.True(game.IsShown(panel));
        game.Click(close);
        Assert.False(game.IsShown(panel));
    }

    [Fact]
    public void Start_plays_the_clip_and_opens_the_shop_3_1_seconds_later()
    {
        using var game = MenuWorld.Start();
        Assert.False(game.IsShown("TransitionClip"));
        game.Click("MenuCanvas/StartButton");
        var clip = game.Obj("TransitionClip").GetComponent<VideoPlayer>()!;
        Assert.True(clip.IsPlaying);
        Assert.Equal("transition", clip.Clip);

        // 30 steps of 0.1 s stop just short of the 3.1 s delay, so the showcase must still be up
        // and the shop still hidden.
        game.Frames(30, 0.1f);   // 3.0 s
        Assert.False(game.IsShown("ShopCanvas"));
        Assert.True(game.IsShown("Showcase"));

        // Reaches 3.2 s, a step beyond the delay, so rounding in the summed steps cannot decide
        // the result.
        game.Frames(2, 0.1f);
        Assert.True(game.IsShown("ShopCanvas"));
        Assert.False(game.IsShown("Showcase"));
        Assert.False(game.IsShown("TransitionClip"));
    }

    [Fact]
    public void The_showcase_bus_turns()
    {
        using var game = MenuWorld.Start();
        var bus = game.Obj("Showcase/Bus");
        var before = bus.Forward;
        game.Frames(60);
        // Compares directions rather than angles: for unit vectors a distance of 0.05 is a turn of
        // about 3 degrees.
        Assert.True(System.Numerics.Vector3.Distance(before, bus.Forward) > 0.05f);
    }

    [Fact]
    public void The_welcome_notice_shows_on_the_first_start_only_and_closes()
    {
        // Built by hand because MenuWorld.Start sets firstTimedlc to 1, which keeps the welcome
        // notice away.
        var game = new Support.GameWorld().WithShippedScenes();
        using (game)
        {
            game.Load("MainMenu");
            game.Frames(1);
            Assert.True(game.IsShown("MenuCanvas/Welcome"));
            game.Click("MenuCanvas/Welcome/CloseButton");
            Assert.False(game.IsShown("MenuCanvas/Welcome"));

            // Loads the menu again in the same world and store, so what the first visit recorded
            // must keep the notice hidden.
            game.Load("MainMenu");
            game.Frames(1);
            Assert.False(game.IsShown("MenuCanvas/Welcome"));
        }
    }

    [Fact]
    public void The_route_is_written_to_the_log_every_frame()
    {
        using var game = MenuWorld.Start();
        // Calls the handler directly without opening the board; the log line comes from the frame
        // stepped next.
        game.Menu().acceptRoute7();
        game.Frames(1);
        Assert.Contains("7", game.World.Log.Recent);
    }

    [Fact]
    public void The_Quit_button_saves_the_progress_and_ends_the_game_after_the_frame()
    {
        // Declared before the game so that it is disposed after it, while the store's file is no
        // longer in use by the game.
        using var folder = new TempFolder();
        var file = folder.File("progress.json");
        using var game = new Game.Tests.Support.GameWorld(store: new ProgressStore(file)).WithShippedScenes();
        // Marks this as a later run, so the welcome notice does not lie in the way of the Quit
        // click.
        game.Store.setInt("firstTimedlc", 1);
        game.Load("MainMenu");
        game.Frames(1);
        game.Store.setInt("MoneyCash", 777);

        game.Click("MenuCanvas/QuitButton");

        // Quitting only raises a request on the world, so the test can go on and look at the file.
        Assert.True(game.World.QuitRequested);
        // A second store opened on the same file sees only what reached the disk, not the running
        // game's memory.
        Assert.Equal(777, new ProgressStore(file).getInt("MoneyCash"));
    }
}
