/*
 * Checks when the ad components ask the platform to show something, using fake ads that record
 * each call. Start loads a scene with one component and runs its first frame, so a test begins at
 * 0.25 s; ShowTimes then steps on and notes when new calls appear. Whether an ad is ready during
 * that first frame can decide what runs later, so the tests set it before or after on purpose.
 */
using Game.Ads;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Ads;

public sealed class InterstitialTests
{
    /// <summary>
    /// The extra fields go into the JSON right after the type, so a non-empty value has to begin
    /// with a comma. A shown ad stays loaded, which lets the later shows happen without a reload.
    /// </summary>
    private static GameWorld Start(string component, bool ready, string extraFields = "")
    {
        var game = new GameWorld().WithScene("Map", $$"""
            { "objects": [ { "name": "Ads", "components": [ { "type": "{{component}}" {{extraFields}} } ] } ] }
            """);
        game.Platform.FakeAds.InterstitialLoaded = ready;
        game.Platform.FakeAds.BannerLoaded = ready;
        game.Platform.FakeAds.ShowingTakesTheAd = false;
        game.World.Time.MaximumDeltaTime = 0.25f; // quarter-second frames land on every whole second
        game.Load("Map");
        game.Frames(1, 0.25f);
        return game;
    }

    /// <summary>Seconds (on the quarter-second frame grid) at which each ad was shown.</summary>
    private static List<double> ShowTimes(GameWorld game, int seconds, string show = "ShowInterstitial")
    {
        // Calls are counted before and after each frame, so two shows in one frame give the same
        // time twice, and calls made before this method are left out. Rounding keeps the sums of
        // frame times comparable with the expected values.
        var times = new List<double>();
        for (int i = 0; i < seconds * 4; i++)
        {
            int before = game.Platform.FakeAds.Calls.Count(c => c.StartsWith(show));
            game.Frames(1, 0.25f);
            int after = game.Platform.FakeAds.Calls.Count(c => c.StartsWith(show));
            for (int k = before; k < after; k++) times.Add(Math.Round(game.World.Time.TimeSinceStart, 2));
        }
        return times;
    }

    [Fact]
    public void With_an_interstitial_ready_at_start_two_chains_run_from_55_and_65_seconds()
    {
        using var game = Start("intZemba", ready: true);
        Assert.Single(game.Platform.FakeAds.Shows);
        // Each chain repeats every 55 s, counted from the first frame at 0.25 s. One gives 55.25,
        // 110.25 and 165.25, the other 65.25, 120.25 and 175.25; the next show would come at
        // 220.25, after the run has ended.
        Assert.Equal(new[] { 55.25, 65.25, 110.25, 120.25, 165.25, 175.25 }, ShowTimes(game, 180));
    }

    [Fact]
    public void With_none_ready_at_start_one_chain_runs_from_55_seconds()
    {
        using var game = Start("intZemba", ready: false);
        Assert.Empty(game.Platform.FakeAds.Shows);
        // The ad becomes ready only after the first frame, so the chain from 65 s was not started
        // and its times are missing from the list.
        game.Platform.FakeAds.InterstitialLoaded = true;
        Assert.Equal(new[] { 55.25, 110.25, 165.25 }, ShowTimes(game, 180));
    }

    [Fact]
    public void The_entry_interstitial_shows_one_per_start_and_one_more_per_call()
    {
        using var game = Start("enterIntAD", ready: false);
        game.Frames(100);
        Assert.Empty(game.Platform.FakeAds.Shows);
        game.Platform.FakeAds.InterstitialLoaded = true;
        // The ad stays loaded for all 100 frames, so the single show is the component's own limit
        // and not a lack of ads.
        game.Frames(100);
        Assert.Single(game.Platform.FakeAds.Shows);

        game.Obj("Ads").GetComponent<enterIntAD>()!.ShowTheAd();
        game.Frames(100);
        Assert.Equal(2, game.Platform.FakeAds.Shows.Count());
    }

    [Fact]
    public void Without_a_banner_each_copy_logs_not_cached_once_and_a_new_copy_comes_every_56_seconds()
    {
        var game = new GameWorld().WithScene("Map", """
            { "objects": [ { "name": "Banner", "components": [ { "type": "bannerZemba", "fields": { "bannerZembas": { "ref": "Banner" } } } ] } ] }
            """);
        using var _ = game;
        game.World.Time.MaximumDeltaTime = 0.25f; // quarter-second frames land on every whole second
        game.Load("Map");
        game.Frames(1, 0.25f);
        // Copies that have made their successor stay in the scene, out of the frame.
        int Copies() => game.World.AllObjects().Count(o => o.GetComponent<bannerZemba>() != null);
        int NotCached() => game.World.Log.Recent.Count(l => l == "[Zemba1 Mas] Banner ad has not been cached.");

        // Quarter-second frames from 0.25 s; a spawned copy starts on the frame after it is made.
        game.Frames(19, 0.25f);
        Assert.Equal(0, NotCached());
        game.Frames(1, 0.25f);
        Assert.Equal(1, NotCached());
        game.Frames(203, 0.25f);
        Assert.Equal(1, Copies());
        game.Frames(1, 0.25f);
        Assert.Equal(2, Copies());
        game.Frames(225, 0.25f);
        Assert.Equal(3, Copies());
        Assert.Equal(2, NotCached());
        game.Frames(24, 0.25f);
        Assert.Equal(3, NotCached());
        // Three copies exist, but this search finds just the newest, so the retired ones are not
        // left running beside it.
        Assert.Single(game.World.FindObjectsOfType<bannerZemba>());
        Assert.Empty(game.Platform.FakeAds.Shows);
    }

    [Fact]
    public void A_ready_banner_is_shown_at_the_top_centre_at_start_and_5_seconds_later()
    {
        using var game = Start("bannerZemba", ready: true);
        game.Frames(4 * 5, 0.25f);
        // The first call was made in the frame that Start runs, the second in the last of these 20
        // frames, at 5.25 s.
        Assert.Equal(["ShowBanner 10", "ShowBanner 10"], game.Platform.FakeAds.Shows);
    }
}
