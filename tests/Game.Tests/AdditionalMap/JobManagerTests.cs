/*
 * Checks the additional map's job list by loading the town from generated JSON, with no download.
 * Town builds a world, sets the first-visit key and loads the scene; Manager then finds the
 * jobManager that the tests call directly or reach through clicks. Results are read from the store
 * (money and the dlcRouta keys) and from which panels are shown. Time passes only through Frames,
 * so waits are written as counts at 60 frames a second.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.AdditionalMap;
using Game.City;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;

namespace Game.Tests.AdditionalMap;

/// <summary>The additional map's job list, read straight from its scene builder (the archive route is in Flow).</summary>
public sealed class JobManagerTests
{
    /// <summary>
    /// The scene is built once, on first use, and shared as text. Each world loads its own objects
    /// from it, so one test's changes do not reach another.
    /// </summary>
    private static readonly Lazy<string> Json = new(() => HarbourTown.Build().ToJson());

    /// <summary>
    /// The first-visit key must be in the store before the load: 0 brings up the welcome, 1 skips
    /// it. A test that goes back to MainMenu needs withMenu, because otherwise the town is the only
    /// scene added here. The 30 frames give the scene half a second to start.
    /// </summary>
    private static GameWorld Town(int seed = 7, int firstTime = 0, bool withMenu = false)
    {
        var g = new GameWorld(seed);
        if (withMenu) g.WithShippedScenes();
        g.WithScene(HarbourTown.SceneName, Json.Value);
        g.Store.setInt("itsgamefirstime", firstTime);
        g.Load(HarbourTown.SceneName);
        g.Frames(30);
        return g;
    }

    private static jobManager Manager(GameWorld g) => g.World.FindObjectOfType<jobManager>()!;

    /// <summary>
    /// Moves the physics body and the game object together, so that neither still holds the old
    /// place when the next frame runs. It needs an active vehicle with dynamics and turns the bus
    /// to face the default way.
    /// </summary>
    private static void Teleport(GameWorld g, Vector3 at)
    {
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
        bus.Dynamics!.Teleport(at, Quaternion.Identity);
        bus.GameObject.Position = at;
        bus.GameObject.Rotation = Quaternion.Identity;
    }

    [Fact]
    public void Tabs_pages_and_the_list_button_switch_their_panels()
    {
        using var g = Town(firstTime: 1);
        Assert.False(g.IsShown("JobCanvas/Welcome"));
        g.Click("JobCanvas/JobsButton");
        Assert.True(g.IsShown("JobCanvas/JobList") && !g.IsShown("JobCanvas/JobsButton"));
        g.Click("JobCanvas/JobList/Jobs/Page1/Next");
        Assert.True(g.IsShown("JobCanvas/JobList/Jobs/Page2") && !g.IsShown("JobCanvas/JobList/Jobs/Page1"));
        g.Click("JobCanvas/JobList/Jobs/Page2/Back");
        Assert.True(g.IsShown("JobCanvas/JobList/Jobs/Page1") && !g.IsShown("JobCanvas/JobList/Jobs/Page2"));
        g.Click("JobCanvas/JobList/MoneyTab");
        // The values follow the order of the names, so a single true also proves that the other
        // two panels were closed.
        Assert.Equal([false, false, true], new[] { "Jobs", "Settings", "Money" }.Select(t => g.IsShown("JobCanvas/JobList/" + t)));
        g.Click("JobCanvas/JobList/SettingsTab");
        Assert.Equal([false, true, false], new[] { "Jobs", "Settings", "Money" }.Select(t => g.IsShown("JobCanvas/JobList/" + t)));
        g.Settings.Set("links.discord", "https://discord.gg/citybusgame");
        g.Click("JobCanvas/JobList/Settings/Discord");
        Assert.Equal(["https://discord.gg/citybusgame"], g.Platform.OpenedPages.Where(p => p.Contains("discord")));
        g.Click("JobCanvas/JobList/Close");
        Assert.True(!g.IsShown("JobCanvas/JobList") && g.IsShown("JobCanvas/JobsButton"));
    }

    [Theory]
    [InlineData(10f, true)]   // within the first minute: the controls help opens
    [InlineData(61f, false)]  // later in the same stay "itsgamefirstime" is 1
    public void The_welcome_opens_the_controls_help_only_within_the_first_minute(float after, bool help)
    {
        using var g = Town();
        Assert.True(g.IsShown("JobCanvas/Welcome"));
        // Town has already run 30 frames, so the click comes after 630 frames (10.5 s) or 3690
        // frames (61.5 s), clear of the 60 s mark on both sides.
        g.Frames((int)(after * 60));
        g.Click("JobCanvas/Welcome/Start");
        Assert.Equal(help, g.IsShown("JobCanvas/ControlsHelp"));
        Assert.True(g.IsShown("JobCanvas/JobList/Settings"));
        Assert.Equal(after > 60 ? 1 : 0, g.Store.getInt("itsgamefirstime"));
    }

    [Fact]
    public void After_the_welcome_and_its_help_the_Jobs_button_opens_the_job_list_on_its_jobs()
    {
        using var g = Town();
        g.Click("JobCanvas/Welcome/Start");
        Assert.True(g.IsShown("JobCanvas/ControlsHelp"));
        // The list is closed while its settings and the controls help are still open. The button
        // must put both away and start on the jobs, not bring back the last state.
        g.Click("JobCanvas/JobList/Close");
        g.Click("JobCanvas/JobsButton");
        Assert.True(g.IsShown("JobCanvas/JobList/Jobs/Page1/Accept1"));
        Assert.False(g.IsShown("JobCanvas/ControlsHelp"));
        Assert.False(g.IsShown("JobCanvas/JobList/Settings"));
    }

    [Fact]
    public void A_route_under_way_hides_the_jobs_hint_and_leaving_asks_first_until_the_arrival_even_after_a_passenger_sat_down()
    {
        using var g = Town(firstTime: 1, withMenu: true);
        Game.Flow.ConfirmLeaveMap.Of(g.World);
        var m = Manager(g);
        Assert.True(g.IsShown("JobCanvas/Hint"));
        m.acceptMission2();
        Assert.False(g.IsShown("JobCanvas/Hint"));

        // A passenger sat down and the GPS took the key back to 0: the drive to the destination is still the route.
        g.Store.setInt("dlcRouta2", 0);
        m.mainMenu();
        g.Frames(2);
        Assert.Equal(HarbourTown.SceneName, g.World.Scenes.ActiveSceneName);
        Assert.True(g.IsShown("LeaveMapDialog/Panel"));
        g.Click("LeaveMapDialog/Panel/StayButton");
        g.Frames(2);

        // The arrival ends the route, not the key: dlcRouta2 was already 0 when the first mainMenu
        // asked. After this call the second mainMenu leaves without a question.
        m.arrival();
        m.mainMenu();
        g.Frames(2);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_final_point_shows_100_s_after_acceptance_and_every_entry_pays_again_without_touching_the_route_keys()
    {
        using var g = Town(firstTime: 1);
        var m = Manager(g);
        g.Store.setInt("MoneyCash", 0);
        m.acceptMission3();
        Assert.False(g.IsShown("JobCanvas/JobList/Jobs/Page1/Accept3") || g.IsShown("JobCanvas/JobList/Jobs/Page1/Route3"));
        // 5940 frames are 99 s, and the 90 that follow bring it to 100.5 s, so the two checks
        // stand on either side of the 100 s mark.
        g.Frames(99 * 60);
        Assert.False(g.IsShown("Finals/Final3"));
        g.Frames(90);
        Assert.True(g.IsShown("Finals/Final3"));
        // Routes counts from 0 while the scene names count from 1, so Routes[2] belongs to Final3.
        Teleport(g, HarbourTown.Routes[2].Final);
        g.Frames(3);
        // The balance was set to 0 before the acceptance, so it now equals one payment of the
        // drawn amount.
        Assert.Equal(m.a, g.Store.getInt("MoneyCash"));
        // Nobody sat down: the route's key is still 1.
        Assert.Equal(1, g.Store.getInt("dlcRouta3"));
        // A second entry (the hidden point no longer reports; calling the arrival is what a second collider does) pays again.
        m.arrival();
        Assert.Equal(2 * m.a, g.Store.getInt("MoneyCash"));
    }

    [Fact]
    public void The_driver_on_foot_on_a_shown_final_point_is_not_paid()
    {
        using var g = Town(firstTime: 1);
        g.Store.setInt("MoneyCash", 0);
        // Shows the point directly, without an accepted route or the 100 s wait.
        Manager(g).final2setActive();
        g.World.FindObjectOfType<playerOut>()!.buttonClick();
        g.Frames(5);
        // Only the driver is moved and the bus stays behind, so whatever touches the point is not
        // the bus. The point still being shown at the end is a second sign that no arrival ran, as
        // an arrival would hide it.
        g.Obj("Driver").Position = HarbourTown.Routes[1].Final;
        g.Frames(10);
        Assert.Equal(0, g.Store.getInt("MoneyCash"));
        Assert.True(g.IsShown("Finals/Final2"));
    }

    [Fact]
    public void Restart_reloads_the_map_with_the_route_keys_cleared_and_a_new_draw()
    {
        using var g = Town(firstTime: 1);
        var first = Manager(g);
        // Setting all six keys to 1 first makes the zeros after the restart prove that each one
        // was cleared.
        for (int n = 1; n <= 6; n++) g.Store.setInt($"dlcRouta{n}", 1);
        first.Restart();
        // The reload is delayed: after 180 frames (3 s) the old manager is still there, and after
        // 250 (about 4.2 s) a new one has replaced it. Other instances, not just other values,
        // show that the scene was really loaded again.
        g.Frames(3 * 60);
        Assert.Same(first, Manager(g));
        g.Frames(70);
        var second = Manager(g);
        Assert.NotSame(first, second);
        Assert.All(Enumerable.Range(1, 6), n => Assert.Equal(0, g.Store.getInt($"dlcRouta{n}")));
        Assert.InRange(second.a, 2000, 4999);
    }

    /// <summary>
    /// Entering and leaving a statia1 volume both write 1 to the route's key, while another tag
    /// leaves it alone. The key is set to 0 first, so a 1 can come only from the message.
    /// </summary>
    [Theory]
    [InlineData("statia1", TriggerPhase.Enter, 1)]
    [InlineData("statia1", TriggerPhase.Exit, 1)]
    [InlineData("finish", TriggerPhase.Enter, 0)]
    public void The_route_one_sensor_answers_statia1_colliders_only(string tag, TriggerPhase phase, int expected)
    {
        using var g = Town(firstTime: 1);
        g.Store.setInt("dlcRouta1", 0);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        var stop = g.World.CreateObject("Stop");
        stop.Tag = tag;
        var volume = stop.AddComponent<BoxCollider>();
        // The message is sent by hand between the bus's own collider and the new volume, so no
        // physics step is needed. No frame runs before the key is read, so the handler has to
        // write it at once.
        TriggerMessages.Send(bus.GetComponent<BoxCollider>()!, volume, phase);
        Assert.Equal(expected, g.Store.getInt("dlcRouta1"));
    }
}
