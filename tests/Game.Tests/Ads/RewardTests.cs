/*
 * Exercises the ad payouts on a one-object-list scene built from JSON. A test hands component
 * fragments to Start, which loads the scene and runs one frame, then calls the components or fires
 * events on the fake ad service and reads the outcome from the store, the recorded shows and the
 * log. The loaded flags on the fake decide whether a request can show, while FireRewarded delivers
 * an event straight to the registered handler. Waiting is simulated with quarter-second frames, so
 * a span in seconds is its frame count divided by four.
 */
using Game.Ads;
using Game.Services;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Ads;

public sealed class RewardTests
{
    /// <summary>
    /// The rewarder logs this entry on a reward and watch-and-earn does not, so its presence tells
    /// which of the two handled the event.
    /// </summary>
    private const string Reward = "[Zemba1 Mas] Reward video ad reward, give rewards to the player.";

    /// <summary>
    /// The doubled dollar sign keeps single braces as literal JSON and fills in only the
    /// doubled-brace hole. The fragment follows a comma in the array, so it must hold at least one
    /// object, with several joined by commas.
    /// </summary>
    private static GameWorld Start(string components, int seed = 1)
    {
        var game = new GameWorld(seed).WithScene("Map", $$"""
            { "objects": [
              { "name": "Offer" },
              { "name": "FreeButton", "active": false },
              { "name": "Line", "components": [ { "type": "Text" } ] },
              {{components}} ] }
            """);
        // The seconds-times-four arithmetic below holds only if a 0.25 s step is taken in full. A
        // quarter is also exact in binary, so the sums do not drift.
        game.World.Time.MaximumDeltaTime = 0.25f; // quarter-second frames land on every whole second
        game.Load("Map");
        game.Frames(1);
        return game;
    }

    private const string Earn = """{ "name": "Earn", "components": [ { "type": "WATCHANDEARN", "fields": { "off": { "ref": "Offer" } } } ] }""";
    private const string Rewarder = """{ "name": "Rewarder", "components": [ { "type": "rewarderZemba" } ] }""";
    /// <summary>
    /// Both components refer to the same FreeButton, so the tests can watch one object being
    /// revealed, hidden and revealed again.
    /// </summary>
    private const string Free = """
        { "name": "Free", "components": [
          { "type": "freeMoney", "fields": { "newAD": { "ref": "FreeButton" }, "money": { "ref": "Line" } } },
          { "type": "get2500free", "fields": { "button2500": { "ref": "FreeButton" } } } ] }
        """;

    /// <summary>
    /// Copies the entries at the moment of the call, so a test must call it again after later
    /// events.
    /// </summary>
    private static List<string> Log(GameWorld g) => g.World.Log.Recent.ToList();

    [Fact]
    public void Watch_and_earn_pays_10000_per_reward_event_and_hides_its_offer()
    {
        using var game = Start(Earn);
        var ads = game.Platform.FakeAds;
        // With no video loaded, the press neither shows nor logs anything.
        game.World.Find("Earn")!.GetComponent<WATCHANDEARN>()!.Earn();
        Assert.Empty(ads.Shows);
        Assert.DoesNotContain(Log(game), l => l.Contains("[Zemba1 Mas]"));

        ads.RewardedLoaded = true;
        game.World.Find("Earn")!.GetComponent<WATCHANDEARN>()!.Earn();
        Assert.Equal(["ShowRewardedVideo adhawk_rewarded_gamestore_currency"], ads.Shows);

        ads.FireRewarded(AdEvent.Opened);
        ads.FireRewarded(AdEvent.Closed);
        // Opening and closing the video leave the balance and the offer alone; the payment hangs
        // on the reward event.
        Assert.Equal(0, game.Store.getInt("MoneyCash"));
        Assert.True(game.IsShown("Offer"));

        ads.FireRewarded(AdEvent.Reward);
        ads.FireRewarded(AdEvent.Reward);
        // Each reward event pays separately, 2 x 10000 = 20000, although the offer is already
        // hidden after the first.
        Assert.Equal(20000, game.Store.getInt("MoneyCash"));
        Assert.False(game.IsShown("Offer"));
        Assert.Contains("[Zemba1 Mas] RewardVideoDelegate:AdOpened\nAdError { code = 0, message = \"\" }", Log(game));
        Assert.Contains("[Zemba1 Mas] Reward video ad has shown successful.", Log(game));
        Assert.Contains("[Zemba1 Mas] Reward video ad has been closed.", Log(game));
        // This compares whole entries, unlike the substring search above, so the other messages
        // with the same prefix do not count.
        Assert.DoesNotContain(Reward, Log(game));
    }

    [Fact]
    public void An_error_event_pays_nothing_and_logs_its_reason()
    {
        using var game = Start(Earn);
        // The event is fired without any press, which works because the handler is registered when
        // the component starts.
        game.Platform.FakeAds.FireRewarded(AdEvent.Error, "no fill");
        Assert.Equal(0, game.Store.getInt("MoneyCash"));
        Assert.Contains("[Zemba1 Mas] Reward video ad error, AdError { code = 1, message = \"no fill\" }", Log(game));
    }

    [Theory]
    [InlineData(true, 10000)]   // the rewarder starts first, watch-and-earn registers last and is paid
    [InlineData(false, 0)]      // the rewarder registers last: the reward is only logged
    public void The_reward_goes_to_the_handler_registered_last(bool earnLast, int paid)
    {
        // The order of the objects in the JSON sets the order in which they start, and so which
        // handler registers last.
        using var game = Start(earnLast ? Rewarder + "," + Earn : Earn + "," + Rewarder);
        game.Platform.FakeAds.FireRewarded(AdEvent.Reward);
        Assert.Equal(paid, game.Store.getInt("MoneyCash"));
        // A payment of 0 also means that the rewarder took the event, so its log entry is expected
        // exactly in that case.
        Assert.Equal(paid == 0, Log(game).Contains(Reward));
    }

    [Fact]
    public void The_free_button_is_revealed_on_a_whole_second_from_100_to_199()
    {
        // Collects the delays drawn under the twelve seeds, to show at the end that they vary with
        // the seed.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var game = Start(Free, seed);
            int a = game.World.Find("Free")!.GetComponent<get2500free>()!.a;
            Assert.InRange(a, 100, 199);
            seen.Add(a);
            // Quarter-second frames land exactly on every whole second.
            game.Frames(a * 4 - 1, 0.25f);
            // With a delay of 100 s, 399 frames have passed here, which is 99.75 s; the next frame
            // reaches 100 s and must reveal the button.
            Assert.False(game.IsShown("FreeButton"));
            game.Frames(1, 0.25f);
            Assert.True(game.IsShown("FreeButton"), $"seed {seed}: not shown at {a} s");
        }
        Assert.True(seen.Count > 3, "the delay is drawn, not fixed");
    }

    [Fact]
    public void The_free_button_pays_2500_when_the_interstitial_shows_and_comes_back_after_250_seconds()
    {
        using var game = Start(Free);
        var free = game.World.Find("Free")!.GetComponent<freeMoney>()!;
        // 800 frames make 200 s, which is past the longest possible delay of 199 s whatever the
        // seed draws.
        game.Frames(200 * 4, 0.25f);
        Assert.True(game.IsShown("FreeButton"));

        // No interstitial is loaded yet, so the press pays nothing and leaves the button in place
        // for another try.
        free.showAndEarn();
        Assert.Equal(0, game.Store.getInt("MoneyCash"));
        Assert.True(game.IsShown("FreeButton"));

        game.Platform.FakeAds.InterstitialLoaded = true;
        free.showAndEarn();
        Assert.Equal(2500, game.Store.getInt("MoneyCash"));
        Assert.False(game.IsShown("FreeButton"));
        Assert.Equal(["ShowInterstitial"], game.Platform.FakeAds.Shows);

        // 996 frames bring the time since the payment to 249 s, and the four frames after the
        // check complete the 250th second.
        game.Frames(249 * 4, 0.25f);
        Assert.False(game.IsShown("FreeButton"));
        game.Frames(4, 0.25f);
        Assert.True(game.IsShown("FreeButton"));
    }

    [Theory]
    [InlineData(0, 0, "0 $ and 0 pp")]
    [InlineData(12500, 3, "12500 $ and 3 pp")]
    [InlineData(-40, 1234567, "-40 $ and 1234567 pp")]
    public void The_balance_line_shows_both_balances_without_grouping(int money, int premium, string line)
    {
        using var game = Start(Free);
        game.Store.setInt("MoneyCash", money);
        game.Store.setInt("premiumCoin", premium);
        // The line is rewritten during a frame, so changes to the store show only after one has
        // run.
        game.Frames(1);
        Assert.Equal(line, game.Obj("Line").GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void The_rewarder_asks_150_seconds_after_start_and_340_seconds_after_each_showing()
    {
        using var game = Start(Rewarder);
        var ads = game.Platform.FakeAds;
        // The video stays loaded after a showing, so only the rewarder's own waiting spaces the
        // requests out.
        ads.ShowingTakesTheAd = false;
        ads.RewardedLoaded = true;
        // 599 frames are 149.75 s, one step short of the first request.
        game.Frames(149 * 4 + 3, 0.25f);
        Assert.Empty(ads.Shows);
        game.Frames(1, 0.25f);
        Assert.Single(ads.Shows);

        // No video at the next request: it waits, then shows as soon as one is loaded, and the period counts from there.
        ads.RewardedLoaded = false;
        // 1400 frames are 350 s, so the request has been due for about ten seconds and is still
        // waiting for a video.
        game.Frames(340 * 4 + 40, 0.25f);
        Assert.Single(ads.Shows);
        ads.RewardedLoaded = true;
        game.Frames(1, 0.25f);
        Assert.Equal(2, ads.Shows.Count());
        // 1358 frames after the late showing are 339.5 s; the two that follow complete 340 s.
        // Counting from the missed due time instead would have shown the third video earlier.
        game.Frames(340 * 4 - 2, 0.25f);
        Assert.Equal(2, ads.Shows.Count());
        game.Frames(2, 0.25f);
        Assert.Equal(3, ads.Shows.Count());

        ads.FireRewarded(AdEvent.Reward);
        Assert.Contains(Reward, Log(game));
        // The rewarder only logs the reward, so the balance stays at zero.
        Assert.Equal(0, game.Store.getInt("MoneyCash"));
    }

    [Fact]
    public void A_show_now_that_has_to_wait_adds_a_second_chain()
    {
        using var game = Start(Rewarder);
        var ads = game.Platform.FakeAds;
        var rewarder = game.World.Find("Rewarder")!.GetComponent<rewarderZemba>()!;
        rewarder.shownow();
        // Nothing is loaded during these ten frames, so the pressed request is left waiting
        // alongside the one begun at start.
        game.Frames(10);
        ads.RewardedLoaded = true;
        game.Frames(1);
        Assert.Single(ads.Shows);

        // The press's chain comes 340 s after its showing, the start's at 150 s: two chains from now on.
        ads.ShowingTakesTheAd = false;
        // The first showing used up the loaded video, so the flag has to be set again for the
        // later ones.
        ads.RewardedLoaded = true;
        // 600 s hold the showings at about 150, 340 and 490 s. The next ones of the two chains
        // would fall near 680 and 830 s, outside the window.
        game.Frames(600 * 4, 0.25f);
        Assert.Equal(1 + 1 + 1 + 1, ads.Shows.Count()); // press, 150 s, 340 s after the press, 490 s
        // The map gives nothing for these: the video says so.
        Assert.All(ads.Shows, show => Assert.Equal("ShowRewardedVideo (pays nothing)", show));
    }
}
