/*
 * Runs the pause menu, the leave-map dialog and the options panel in a headless world, with keys,
 * mouse, focus and frames driven by hand. Game builds and settles a world for each test; Tap then
 * sends a key as the game's controls see it, while Press starts from the key on the keyboard and
 * goes through the player's key map. Key input is read as frames run, so the tests step at least
 * one frame after it before they assert. Checks that something was saved read it back through a
 * freshly loaded store or settings object, never through the live one.
 */
using Engine;
using Game.Flow;
using Game.Phone;
using Game.Progress;
using Game.Settings;
using Game.Tests.Progress;
using Game.Tests.Support;
using Game.Vehicles;
using Testing;

namespace Game.Tests.Flow;

/// <summary>The pause menu, the confirmation before leaving a map and the player's options, on the shipped scenes.</summary>
[Collection("EmbeddedRoomServer")] // the lobby row starts the embedded room host
public sealed class PauseTests
{
    /// <summary>
    /// Options, menu and progress values are set before Load, so the scene finds them from its
    /// first frame. With routeOne the store names a route and a job, which lets getJob reach 1 in
    /// the city; without it both keys stay unset and no route starts.
    /// </summary>
    private static GameWorld Game(string scene, ProgressStore? store = null, bool routeOne = true, Action<PlayerOptions>? options = null)
    {
        var g = new GameWorld(seed: 3, store: store).WithShippedScenes();
        var o = ControlsList.NewOptions();
        options?.Invoke(o);
        g.World.Services.Set(o);
        PauseMenu.Install(g.World);
        if (routeOne)
        {
            g.Store.setInt("route", 1);
            g.Store.setInt("zone1Job", 1);
        }
        // Marks the first-time notice as already seen, so it does not come up over the scene under
        // test.
        g.Store.setInt("firstTimedlc", 1);
        g.Load(scene);
        // Focus starts as held, so that a later ReportFocus(false) is a real change; the 60 frames
        // then give the scene a second to settle.
        g.World.ReportFocus(true);
        g.Frames(60);
        return g;
    }

    /// <summary>
    /// Both edges are set before the one frame, so the press has to be remembered until that frame
    /// reads it, and the key is no longer down afterwards.
    /// </summary>
    private static void Tap(GameWorld g, Key key)
    {
        g.World.Input.SetKey(key, true);
        g.World.Input.SetKey(key, false);
        g.Frames(1);
    }

    [Fact]
    public void Esc_in_the_city_pauses_the_game_and_saves_the_progress_and_Esc_again_resumes_it()
    {
        using var folder = new TempFolder();
        var file = folder.File("progress.json");
        using var g = Game("City", new ProgressStore(file));
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        // W is never released: the bus has throttle before, during and after the pause, so only
        // the pause can explain it standing still, and moving again needs no new input.
        g.World.Input.SetKey(Key.W, true);
        g.Frames(60);
        g.Store.setInt("MoneyCash", 4321);

        Tap(g, Key.Escape);
        Assert.True(g.World.Paused);
        Assert.True(g.IsShown("PauseMenu/Panel"));
        // A second store opened on the same file sees only what was written to disk, so the pause
        // itself must have saved the 4321.
        Assert.Equal(4321, new ProgressStore(file).getInt("MoneyCash"));

        // Throttle held, three seconds of frames: nothing moves, no clock runs.
        var at = bus.Position;
        float clock = g.World.Time.TimeSinceLevelLoad;
        g.Frames(180);
        Assert.Equal(at, bus.Position);
        Assert.Equal(clock, g.World.Time.TimeSinceLevelLoad);

        Tap(g, Key.Escape);
        Assert.False(g.World.Paused);
        Assert.False(g.IsShown("PauseMenu/Panel"));
        // Half a second of frames is enough for the held throttle to move the bus away from the
        // position noted during the pause.
        g.Frames(30);
        Assert.NotEqual(at, bus.Position);
    }

    [Theory]
    [InlineData("City", true, true)]
    [InlineData("City", false, false)]      // the option is off
    [InlineData("MainMenu", true, false)]
    [InlineData("Lobby", true, false)]      // multiplayer: the others' time goes on
    public void Losing_the_window_focus_pauses_in_a_map_when_the_option_is_on(string scene, bool option, bool pauses)
    {
        // The callback changes the option before PauseMenu.Install runs. Only the city row with
        // the option on expects a pause; each other row changes one thing, the option or the
        // scene.
        using var g = Game(scene, options: o => o.PauseOnFocusLoss = option);
        g.World.ReportFocus(false);
        g.Frames(1);
        Assert.Equal(pauses, g.World.Paused);
        Assert.Equal(pauses, g.IsShown("PauseMenu/Panel"));
    }

    [Fact]
    public void Esc_on_the_main_menu_does_not_pause()
    {
        using var g = Game("MainMenu");
        Tap(g, Key.Escape);
        Assert.False(g.World.Paused);
    }

    [Fact]
    public void Leaving_the_map_with_a_route_under_way_asks_first_and_Stay_keeps_the_map()
    {
        using var g = Game("City");
        // The route needs some frames to get under way; leaving before getJob is 1 would not bring
        // up the question.
        g.Until(() => g.Store.getInt("getJob") == 1);
        var menuButton = g.World.FindObjectOfType<backToMenu>()!;

        menuButton.goMenu();
        g.Frames(2);
        Assert.Equal("City", g.World.Scenes.ActiveSceneName);
        Assert.True(g.IsShown("LeaveMapDialog/Panel"));
        Assert.True(g.World.Paused);
        g.Click("LeaveMapDialog/Panel/StayButton");
        g.Frames(2);
        Assert.Equal("City", g.World.Scenes.ActiveSceneName);
        // Stay also ends the pause that the dialog brought, since here no pause menu was open
        // beneath it.
        Assert.False(g.World.Paused);

        // From the pause menu: Main menu, then Leave.
        Tap(g, Key.Escape);
        g.Click("PauseMenu/Panel/MainmenuButton");
        Assert.True(g.IsShown("LeaveMapDialog/Panel"));
        g.Click("LeaveMapDialog/Panel/LeaveButton");
        g.Frames(2);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveSceneName);
        // Here the dialog lay over an open pause menu, so Leave has to clear both: neither the
        // pause nor the panel may follow the player into the main menu.
        Assert.False(g.World.Paused);
        Assert.False(g.IsShown("PauseMenu/Panel"));
    }

    [Fact]
    public void The_phone_way_to_the_menu_asks_too_while_a_route_is_under_way()
    {
        // Same question as from the menu button, but reached through the phone's own Menu method,
        // so both ways out have to check for a running route.
        using var g = Game("City");
        g.Until(() => g.Store.getInt("getJob") == 1);
        g.World.FindObjectOfType<phone>()!.Menu();
        g.Frames(2);
        Assert.Equal("City", g.World.Scenes.ActiveSceneName);
        Assert.True(g.IsShown("LeaveMapDialog/Panel"));
        g.Click("LeaveMapDialog/Panel/LeaveButton");
        g.Frames(2);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_a_route_the_Menu_button_leaves_at_once()
    {
        using var g = Game("City", routeOne: false);
        // Guards the setup: with a job running, the next call would open the dialog and the test
        // would fail for the wrong reason.
        Assert.Equal(0, g.Store.getInt("getJob"));
        g.World.FindObjectOfType<backToMenu>()!.goMenu();
        g.Frames(2);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_key_given_to_a_control_swaps_with_the_control_that_had_it_and_is_kept_for_the_next_start()
    {
        using var folder = new TempFolder();
        using var g = Game("MainMenu");
        // Points saving at the temporary folder before the panel is opened, so the changes below
        // land where the reload looks for them.
        g.Settings.Set("data.dir", folder.Path);
        var options = OptionsMenu.Of(g.World)!;
        options.Open();

        // The doors (O) onto P, which the phone had: the phone gets O.
        int doors = ControlsList.All.ToList().FindIndex(c => c.Default == Key.O);
        options.rebind(doors);
        g.World.Input.PhysicalKeyPressed = Key.P;
        g.Frames(1);
        var keys = g.World.Services.Get<PlayerOptions>().Keys;
        // Physical goes from a control's default key to the key that now works it, and ControlOf
        // goes the other way. After the swap Physical(O) is P and ControlOf(P) is O; W, not part
        // of the swap, still maps to itself.
        Assert.Equal(Key.P, keys.Physical(Key.O));
        Assert.Equal(Key.O, keys.Physical(Key.P));
        Assert.Equal(Key.O, keys.ControlOf(Key.P));
        Assert.Equal(Key.P, keys.ControlOf(Key.O));
        Assert.Equal(Key.W, keys.ControlOf(Key.W));
        options.effectsVolume(4);
        options.mute(1);

        // Loads new settings and options from the folder, so the values must have been written
        // without closing the panel. Volume step 4 comes back as 0.4.
        var again = PlayerOptionsFile.Load(GameSettings.Load(folder.Path, folder.Path, null, _ => { }), _ => { });
        Assert.Equal(Key.P, again.Keys.Physical(Key.O));
        Assert.Equal(Key.O, again.Keys.Physical(Key.P));
        Assert.Equal(0.4f, again.EffectsVolume, 3);
        Assert.True(again.Muted);
        // Mute wins over the volume: the stored 0.4 is kept, yet the loudness is 0.
        Assert.Equal(0f, again.Loudness(1f, music: false));
    }

    /// <summary>
    /// Reports the raw key, which a waiting rebind takes, and also taps the control that key stands
    /// for. Once doors and phone are swapped, Press(P) taps O.
    /// </summary>
    private static void Press(GameWorld g, Key physical)
    {
        g.World.Input.PhysicalKeyPressed = physical;
        Tap(g, g.World.Services.Get<PlayerOptions>().Keys.ControlOf(physical));
    }

    [Fact]
    public void A_key_changed_from_the_pause_menu_takes_and_Esc_first_gives_up_the_choice_then_closes_the_panel()
    {
        using var folder = new TempFolder();
        using var g = Game("City");
        g.Settings.Set("data.dir", folder.Path);
        Tap(g, Key.Escape);
        g.Click("PauseMenu/Panel/SettingsButton");
        g.Frames(1);
        var options = OptionsMenu.Of(g.World)!;
        Assert.True(options.IsOpen);
        int doors = ControlsList.All.ToList().FindIndex(c => c.Default == Key.O);
        // Fetched once and read again after the rebind, so the options panel must change this same
        // key map in place, not put a new one in the services.
        var keys = g.World.Services.Get<PlayerOptions>().Keys;

        g.Click($"OptionsMenu/Panel/Key{doors}");
        g.Frames(1);
        // Capturing holds the number of the control waiting for a key, and -1 when none is.
        Assert.Equal(doors, options.Capturing);
        Press(g, Key.P);
        Assert.Equal(-1, options.Capturing);
        Assert.Equal(Key.P, keys.Physical(Key.O));

        // Esc while a key is asked for: the choice ends, the key stays, the panel and the pause stay.
        g.Click($"OptionsMenu/Panel/Key{doors}");
        g.Frames(1);
        // One Esc may undo only one layer: first the waiting choice, then the options panel, then
        // the pause. If a single press reached two layers, the asserts on IsOpen or Paused would
        // fail.
        Press(g, Key.Escape);
        Assert.Equal(-1, options.Capturing);
        Assert.Equal(Key.P, keys.Physical(Key.O));
        Assert.True(options.IsOpen);
        Assert.True(g.World.Paused);

        // Esc again closes the options only; the pause menu is still up, and a third Esc resumes.
        Press(g, Key.Escape);
        Assert.False(options.IsOpen);
        Assert.True(g.World.Paused);
        Assert.True(g.IsShown("PauseMenu/Panel"));
        Press(g, Key.Escape);
        Assert.False(g.World.Paused);
    }

    [Fact]
    public void While_paused_the_maps_buttons_take_neither_their_keys_nor_clicks_and_after_resume_they_do()
    {
        using var g = Game("City");
        var phone = g.World.FindObjectOfType<Game.Phone.phone>()!;
        var button = g.Obj("canvas/PhoneButton").GetComponent<Engine.UI.Button>()!;
        // Works through mouse position and button state at the centre of the button, with down and
        // up in separate frames, so the click takes the same way as a player's.
        void ClickOnIt()
        {
            var r = button.ScreenRect();
            g.World.Input.MousePosition = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            g.World.Input.SetMouseButton(0, true);
            g.Frames(1);
            g.World.Input.SetMouseButton(0, false);
            g.Frames(1);
        }
        Tap(g, Key.Escape);
        Assert.True(g.World.Paused);
        Press(g, Key.P);
        ClickOnIt();
        // One check covers both tries, the key and the click: either one getting through would
        // have left the phone out.
        Assert.False(phone.phoneCanvas!.ActiveSelf, "the phone came out while the game was paused");

        Tap(g, Key.Escape);
        Assert.False(g.World.Paused);
        // The same key now works, which shows that the pause was what held it back.
        Press(g, Key.P);
        Assert.True(phone.phoneCanvas!.ActiveSelf);
    }
}
