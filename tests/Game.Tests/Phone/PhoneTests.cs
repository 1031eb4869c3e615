/*
 * Opens the phone in the playable maps, presses its buttons and checks what they change in the
 * store, on the screen and in the GPS. Map() prepares a world, lets the test write saved values
 * before the scene loads, and runs some frames so the scripts can start. From then on the tests
 * act only through clicks, keys and frames, addressing objects by their scene paths under Screen.
 * A page or scene change is often checked a frame after the press that causes it, so those frames
 * are part of the tests.
 */
using Engine;
using Engine.UI;
using Game.Navigation;
using Game.Progress;
using Game.Tests.Support;

namespace Game.Tests.Phone;

/// <summary>The phone of the shipped maps, opened and used by its buttons.</summary>
public sealed class PhoneTests
{
    private const string Screen = "PhoneCanvas/Body/Screen";

    /// <summary>
    /// Saved values go in through the before callback because scripts read them as the scene
    /// starts; writing them after the call would miss that. The caller owns the returned world and
    /// must dispose it.
    /// </summary>
    private static GameWorld Map(string scene, Action<ProgressStore>? before = null, int frames = 10)
    {
        var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Settings.Set("links.instagram", "https://example.org/insta");
        g.Settings.Set("links.facebook", "https://example.org/face");
        g.Settings.Set("links.youtube", "https://example.org/tube");
        before?.Invoke(g.Store);
        // The additional map ships in an archive; its scene is built here the way the archive's is.
        if (scene == SceneBuilder.HarbourTown.SceneName) g.WithScene(scene, SceneBuilder.HarbourTown.Build().ToJson());
        g.Load(scene);
        g.Frames(frames);
        return g;
    }

    /// <summary>
    /// A negative balance becomes 1, not 0, whatever its size, while 0 itself is left alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(-4000, 1)]
    [InlineData(0, 0)]
    [InlineData(250, 250)]
    public void The_phone_start_repairs_a_negative_balance_to_one(int before, int after)
    {
        using var g = Map("City", s => s.setInt("MoneyCash", before), frames: 2);
        Assert.Equal(after, g.Store.getInt("MoneyCash"));
    }

    [Theory]
    // route, shopZone -> free-drive bus shown
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(3, 0, false)] // a route visit: the city set-up clears "route" after the phone has read it
    public void The_free_drive_bus_shows_only_without_a_route_and_without_the_shop_zone(int route, int shopZone, bool shown)
    {
        // Both values must be 0 for the bus to show; either one alone hides it.
        using var g = Map("City", s =>
        {
            s.setInt("route", route);
            s.setInt("shopZone", shopZone);
            if (route == 3) s.setInt("zone1Job", 1);
        }, frames: 2);
        Assert.Equal(shown, g.IsShown("gle"));
    }

    [Theory]
    [InlineData("City")]
    [InlineData("SecondMap")]
    [InlineData("AdditionalMap")]
    public void The_phone_button_and_key_swap_the_driving_hud_for_the_phone_which_shows_the_balance(string scene)
    {
        using var g = Map(scene, s => s.setInt("MoneyCash", 4321));
        Assert.True(g.IsShown("canvas"));
        g.Click("canvas/PhoneButton");
        Assert.False(g.IsShown("canvas"));
        Assert.True(g.IsShown("PhoneCanvas"));
        // The balance is read only after a frame with the phone open, which gives its text time to
        // be written.
        g.Frames(1);
        Assert.Equal("4321", g.Obj(Screen + "/Balance").GetComponent<Text>()!.Value);

        g.Click("PhoneCanvas/Body/HomeButton");
        Assert.True(g.IsShown("canvas"));
        Assert.False(g.IsShown("PhoneCanvas"));

        // P opens and closes it too.
        g.World.Input.SetKey(Key.P, true);
        g.Frames(1);
        // The release gets a frame of its own, so that the next time the key goes down it counts
        // as a new press and closes the phone.
        g.World.Input.SetKey(Key.P, false);
        g.Frames(1);
        Assert.True(g.IsShown("PhoneCanvas"));
        g.World.Input.SetKey(Key.P, true);
        g.Frames(1);
        g.World.Input.SetKey(Key.P, false);
        g.Frames(1);
        Assert.False(g.IsShown("PhoneCanvas"));
        Assert.True(g.IsShown("canvas"));
    }

    [Fact]
    public void The_phone_slides_up_into_place_when_opened()
    {
        using var g = Map("City");
        g.Click("canvas/PhoneButton");
        var body = g.Obj("PhoneCanvas/Body").GetComponent<Image>();
        g.Frames(1);
        // After one frame the body must still be more than 100 below its place, since y grows
        // downwards; a phone that simply appeared would be at 0 already. It has to arrive within
        // the thirty frames that follow.
        Assert.True(body!.Position.Y > 100f, $"at {body.Position.Y}");
        g.Frames(30);
        Assert.Equal(0f, body.Position.Y);
    }

    [Fact]
    public void The_jobs_shortcut_turns_the_gps_to_the_job_point_and_shows_the_notice_for_two_seconds()
    {
        using var g = Map("City", frames: 60);
        var agent = g.Obj("GPS/minimapPlane/playerMarker/Agent").GetComponent<GPSPathAgent>()!;
        g.Click("canvas/PhoneButton");
        g.Click(Screen + "/JobsApp");
        Assert.Equal(2, g.Store.getInt("goToJob"));
        Assert.True(g.IsShown(Screen + "/JobNotice"));
        // The button only writes the request; the GPS agent picks it up while these frames run,
        // sets the key back to 0 and turns to entry 26 of its list.
        g.Frames(2);
        Assert.Equal(0, g.Store.getInt("goToJob"));
        Assert.Equal("T26", agent.Target?.Name);

        g.Frames(60);
        // A second press a second later: the first call still hides the notice at two seconds.
        g.Click(Screen + "/JobsApp");
        // 2 + 60 frames have passed since the first press, so 55 more lead to frame 117, three
        // short of two seconds. The six after that reach frame 123, where the notice must be gone;
        // a timer restarted by the second press would have kept it until about frame 182.
        g.Frames(2 * 60 - 62 - 3);
        Assert.True(g.IsShown(Screen + "/JobNotice"));
        g.Frames(6);
        Assert.False(g.IsShown(Screen + "/JobNotice"));
    }

    [Fact]
    public void Each_social_link_opens_its_page_and_counts_one_premium_point_every_press()
    {
        using var g = Map("City");
        g.Click("canvas/PhoneButton");
        // Instagram is pressed twice to show that a repeated press opens the page and counts a
        // point again, which makes 4 for three different links.
        foreach (var app in new[] { "InstagramApp", "FacebookApp", "YoutubeApp", "InstagramApp" }) g.Click($"{Screen}/{app}");
        Assert.Equal(4, g.Store.getInt("MoneyPremium"));
        Assert.Equal(new[] { "https://example.org/insta", "https://example.org/face", "https://example.org/tube", "https://example.org/insta" }, g.Platform.OpenedPages);
    }

    [Fact]
    public void The_map_timer_and_premium_pages_open_and_close_and_the_menu_app_returns_to_the_main_menu()
    {
        // 125 seconds is 2 minutes and 5 seconds. The check further down looks only for "2:0",
        // because the last digit may change while the frames run.
        using var g = Map("City", s => s.setFloat("curentTime", 125f));
        g.Click("canvas/PhoneButton");
        g.Click(Screen + "/MapApp");
        Assert.True(g.IsShown(Screen + "/MapView/Map"));
        var view = g.Obj(Screen + "/MapView/Map").GetComponent<MinimapView>()!;
        Assert.Equal("playerMarker", view.Follow?.Name);
        // The map page keeps a fixed orientation while it follows the player's marker.
        Assert.False(view.RotateWithFollow);
        g.Click(Screen + "/MapView/Close");
        Assert.False(g.IsShown(Screen + "/MapView"));

        g.Click(Screen + "/TimerApp");
        Assert.True(g.IsShown(Screen + "/TimerPage1"));
        // The button has to close the first page as well as open the second, so both are checked.
        g.Click(Screen + "/TimerPage1/Next");
        Assert.False(g.IsShown(Screen + "/TimerPage1"));
        Assert.True(g.IsShown(Screen + "/TimerPage2"));
        g.Frames(1);
        Assert.Contains("2:0", g.Obj(Screen + "/TimerPage2/Left").GetComponent<Text>()!.Value);
        g.Click(Screen + "/TimerPage2/Close");
        Assert.False(g.IsShown(Screen + "/TimerPage2"));

        g.Click(Screen + "/PremiumApp");
        Assert.True(g.IsShown(Screen + "/PremiumPage"));
        g.Click(Screen + "/PremiumPage/Close");
        Assert.False(g.IsShown(Screen + "/PremiumPage"));

        g.Click(Screen + "/MenuApp");
        // The scene change takes effect when the next frame runs, not within the press itself.
        g.Frames(1);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void With_a_route_under_way_the_menu_app_asks_before_it_leaves_the_map()
    {
        using var g = Map("City", s =>
        {
            s.setInt("route", 1);
            s.setInt("zone1Job", 1);
        }, frames: 60);
        // Confirms that the loaded map has really taken up the route; otherwise the menu app would
        // have no reason to ask.
        Assert.Equal(1, g.Store.getInt("getJob"));
        g.Click("canvas/PhoneButton");
        g.Click(Screen + "/MenuApp");
        // The same single frame is enough to reach the main menu when no route is under way, so
        // still being in the city shows that the dialog holds the change back until its own button
        // is pressed.
        g.Frames(1);
        Assert.Equal("City", g.World.Scenes.ActiveSceneName);
        Assert.True(g.IsShown("LeaveMapDialog/Panel"));
        g.Click("LeaveMapDialog/Panel/LeaveButton");
        g.Frames(1);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveSceneName);
    }
}
