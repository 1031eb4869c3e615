/*
 * Follows a trial bus from the menu to the second map on two small JSON scenes. A press stores the
 * bus number under "bustest" and waits for a rewarded video; the reward event opens the map, where
 * adshowBuses reads the number and shows that bus in place of the normal set-up. The store is the
 * only link between the two scenes, so the tests also set the number directly and load the map
 * without the menu.
 */
using Game.Ads;
using Game.Services;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Ads;

public sealed class TrialTests
{
    /// <summary>
    /// Two trial components with different numbers make it possible to tell whose press ended up in
    /// the store.
    /// </summary>
    private const string Menu = """
        { "objects": [
          { "name": "Trial2", "components": [ { "type": "TestBusAd", "fields": { "index": 2 } } ] },
          { "name": "Trial3", "components": [ { "type": "TestBusAd", "fields": { "index": 3 } } ] } ] }
        """;

    /// <summary>
    /// The list of cars begins with null so that a bus number is also its index: 3 picks Cars/Bus3.
    /// The buses start inactive, so one that is shown was switched on by the trial.
    /// </summary>
    private const string Map = """
        { "objects": [
          { "name": "Normal" },
          { "name": "Cars", "children": [ { "name": "Bus1", "active": false }, { "name": "Bus2", "active": false }, { "name": "Bus3", "active": false } ] },
          { "name": "Trial", "components": [ { "type": "adshowBuses", "fields": {
              "cars": [ null, { "ref": "Cars/Bus1" }, { "ref": "Cars/Bus2" }, { "ref": "Cars/Bus3" } ], "normalmode": { "ref": "Normal" } } } ] } ] }
        """;

    /// <summary>
    /// Stores the number before any scene is loaded, because both the menu and the map act on it as
    /// they start.
    /// </summary>
    private static GameWorld Game(int bustest = 0)
    {
        var game = new GameWorld().WithScene("MainMenu", Menu).WithScene("SecondMap", Map);
        game.Store.setInt("bustest", bustest);
        return game;
    }

    /// <summary>
    /// Returns the numbers of the visible buses in rising order, so comparing with a single number
    /// also proves that the others stay hidden.
    /// </summary>
    private static int[] ShownBuses(GameWorld g) => Enumerable.Range(1, 3).Where(i => g.IsShown($"Cars/Bus{i}")).ToArray();

    [Fact]
    public void A_rewarded_trial_opens_the_second_map_with_the_pressed_bus_instead_of_the_normal_set_up()
    {
        using var game = Game(bustest: 5);
        game.Load("MainMenu");
        game.Frames(1);
        // The menu clears the leftover 5 when it starts, so an old trial does not carry over.
        Assert.Equal(0, game.Store.getInt("bustest"));
        // One initialization for each of the two trial components.
        Assert.Equal(2, game.Platform.FakeAds.Initializations);

        // The last press decides, and it is stored before any video is loaded.
        game.Obj("Trial2").GetComponent<TestBusAd>()!.testBus();
        game.Obj("Trial3").GetComponent<TestBusAd>()!.testBus();
        Assert.Equal(3, game.Store.getInt("bustest"));
        Assert.Empty(game.Platform.FakeAds.Shows);
        game.Platform.FakeAds.RewardedLoaded = true;
        game.Frames(2);
        // Both presses were waiting for a video, yet one showing is recorded.
        Assert.Equal(["ShowRewardedVideo adhawk_rewarded_menu_tryitem"], game.Platform.FakeAds.Shows);

        game.Platform.FakeAds.FireRewarded(AdEvent.Reward);
        game.Frames(2);
        Assert.Equal("SecondMap", game.World.Scenes.ActiveSceneName);
        Assert.Equal(new[] { 3 }, ShownBuses(game));
        Assert.False(game.IsShown("Normal"));
        Assert.Contains("[Zemba1 Mas] Reward video ad reward, give rewards to the player.", game.World.Log.Recent);
    }

    [Fact]
    public void A_trial_pressed_before_a_video_is_loaded_asks_the_service_once_per_frame()
    {
        // The press comes from a button, inside a frame and before the frame's routines.
        using var game = new GameWorld().WithScene("MainMenu", """
            { "objects": [
              { "name": "Trial2", "components": [ { "type": "TestBusAd", "fields": { "index": 2 } } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Try", "components": [ { "type": "Button", "fields": { "Shortcut": "T",
                  "OnClick": [ { "target": { "ref": "Trial2" }, "component": "TestBusAd", "method": "testBus" } ] } } ] } ] } ] }
            """);
        game.Load("MainMenu");
        game.Frames(1);
        var ads = game.Platform.FakeAds;
        // Counts the recorded queries by name, which makes the polling rate visible.
        int Asks() => ads.Calls.Count(c => c == "IsRewardedVideoLoaded");

        game.World.Input.SetKey(Engine.Key.T, true);
        // The key goes down and up before the frame runs, and the press still has to reach the
        // button in that frame.
        game.World.Input.SetKey(Engine.Key.T, false);
        game.Frames(1);
        // The press and the waiting routine share this frame, and together they may ask only once.
        Assert.Equal(1, Asks());
        for (int frame = 1; frame <= 5; frame++)
        {
            game.Frames(1);
            Assert.Equal(1 + frame, Asks());
        }
        ads.RewardedLoaded = true;
        game.Frames(3);
        // 1 query in the frame of the press, 5 while waiting and 1 that finds the video loaded
        // make 7. The remaining two frames add none, so the polling ends with the showing.
        Assert.Equal(7, Asks());
        Assert.Single(ads.Shows);
    }

    [Fact]
    public void A_video_closed_early_stays_in_the_menu_and_the_trial_waits_for_the_next_visit()
    {
        using var game = Game();
        game.Load("MainMenu");
        game.Frames(1);
        game.Platform.FakeAds.RewardedLoaded = true;
        game.Obj("Trial2").GetComponent<TestBusAd>()!.testBus();
        game.Platform.FakeAds.FireRewarded(AdEvent.Opened);
        game.Platform.FakeAds.FireRewarded(AdEvent.Closed);
        game.Frames(2);
        Assert.Equal("MainMenu", game.World.Scenes.ActiveSceneName);
        // Closing without a reward leaves the stored number in place, which is what the map picks
        // up below.
        Assert.Equal(2, game.Store.getInt("bustest"));

        game.Load("SecondMap");
        game.Frames(1);
        Assert.Equal(new[] { 2 }, ShownBuses(game));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(9, true)]   // no such trial bus: the map keeps its own set-up
    public void Without_a_trial_bus_to_show_the_map_keeps_its_normal_set_up(int bustest, bool normal)
    {
        using var game = Game(bustest);
        game.Load("SecondMap");
        game.Frames(1);
        Assert.Empty(ShownBuses(game));
        Assert.Equal(normal, game.IsShown("Normal"));
    }
}
