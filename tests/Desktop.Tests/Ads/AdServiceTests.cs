using System.Security.Cryptography;
using System.Text;
using Desktop.Ads;
using Engine.Tests.Content;
using Game;
using Game.Services;

namespace Desktop.Tests.Ads;

/// <summary>The desktop ad service against an inventory served from loopback, and its overlays' event rules.</summary>
public sealed class AdServiceTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ads-test-").FullName;
    private readonly TinyHttpServer _server = new();
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly byte[] _video = SmallVideo();
    private readonly byte[] _picture = File.ReadAllBytes(Path.Combine(Content, "ads", "interstitial-city.png"));

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>A creative of our own, not one of the shipped ads: two seconds of a plain colour.</summary>
    internal static byte[] SmallVideo()
    {
        var writer = new Desktop.Video.VideoWriter(16, 16, 2);
        for (int i = 0; i < 4; i++) writer.AddFrame(Enumerable.Repeat((byte)(60 * i), 16 * 16 * 4).ToArray());
        var path = Path.GetTempFileName();
        writer.Save(path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    private static string Hash(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    private void Feed(params (string Id, string Kind, string File, string Sha, long Size)[] ads)
    {
        var entries = ads.Select(a => $$"""{ "id": "{{a.Id}}", "kind": "{{a.Kind}}", "title": "T", "creative": { "url": "{{a.File}}", "sha256": "{{a.Sha}}", "size": {{a.Size}} } }""");
        _server.Body("/inventory.json", Encoding.UTF8.GetBytes($$"""{ "ads": [ {{string.Join(",", entries)}} ] }"""));
    }

    private sealed class Recorder
    {
        public readonly List<(AdKind Kind, int Code, string Message)> Events = new();
        public void Attach(DesktopAdvertising ads)
        {
            ads.SetRewardedVideoHandler((c, e) => Events.Add((AdKind.Rewarded, c, e.message)));
            ads.SetInterstitialHandler((c, e) => Events.Add((AdKind.Interstitial, c, e.message)));
            ads.SetBannerHandler((c, e) => Events.Add((AdKind.Banner, c, e.message)));
        }
    }

    /// <summary>The service with its inventory loaded; its wait for a server (ten seconds) is one a loaded machine keeps to.</summary>
    private DesktopAdvertising Service(string feed, Recorder rec, long maxBytes = 4 << 20)
    {
        var ads = new DesktopAdvertising(Content, _data, maxBytes, TimeSpan.FromSeconds(10));
        ads.SetFeed(feed);
        rec.Attach(ads);
        ads.Initialize();
        Assert.True(ads.Loading.Wait(TimeSpan.FromSeconds(60)), "the inventory never finished loading");
        ads.Update(0.02f);
        ads.Pump();
        return ads;
    }

    [Fact]
    public void A_good_inventory_is_fetched_checked_and_cached_by_hash_and_a_restart_uses_the_cache()
    {
        Feed(("v", "rewarded", "v.cbv", Hash(_video), _video.Length), ("p", "interstitial", "p.png", Hash(_picture), _picture.Length));
        _server.Body("/v.cbv", _video);
        _server.Body("/p.png", _picture);
        var rec = new Recorder();
        using var ads = Service(_server.Url("/inventory.json"), rec);
        Assert.DoesNotContain(rec.Events, e => e.Code == AdEvent.Error);
        Assert.True(ads.IsRewardedVideoLoaded());
        Assert.True(ads.IsInterstitialLoaded());
        Assert.True(File.Exists(Path.Combine(_data, "ads", Hash(_video) + ".cbv")));
        int requests = _server.Requests;

        using var again = Service(_server.Url("/inventory.json"), new Recorder());
        Assert.True(again.IsRewardedVideoLoaded());
        Assert.Equal(requests + 1, _server.Requests); // only the feed
    }

    [Theory]
    [InlineData("wrong hash", "SHA-256")]
    [InlineData("declared too large", "over the limit")]
    [InlineData("longer than declared", "v.cbv")]
    [InlineData("missing", "404")]
    [InlineData("slow", "")]
    [InlineData("claims 16384 wide", "cannot be played")]
    public void A_bad_creative_is_refused_with_its_reason_and_the_shipped_ads_stand_in(string fault, string reason)
    {
        var video = _video;
        if (fault == "claims 16384 wide")
        {
            // Hash and size are the feed's own: only the file's header gives it away.
            video = (byte[])_video.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(video.AsSpan(4), 16384);
        }
        var sha = Hash(video);
        long size = video.Length;
        if (fault == "wrong hash") sha = new string('0', 64);
        if (fault == "declared too large") size = 64L << 20;
        if (fault == "longer than declared") size = video.Length - 10;
        Feed(("v", "rewarded", "v.cbv", sha, size));
        if (fault == "slow") _server.Route("/v.cbv", async (s, ct) => { await TinyHttpServer.WriteHead(s, 200, video.Length, ct); await Task.Delay(-1, ct); });
        else if (fault != "missing") _server.Body("/v.cbv", video);

        var rec = new Recorder();
        // One wait covers the feed and the creative alike: the stalled creative is given up after it, and the feed
        // before it must come within it, so even this case takes the wait a loaded machine keeps to.
        using var ads = Service(_server.Url("/inventory.json"), rec);
        var error = Assert.Single(rec.Events, e => e.Code == AdEvent.Error);
        Assert.Equal(AdKind.Rewarded, error.Kind);
        Assert.Contains(reason, error.Message);
        Assert.False(File.Exists(Path.Combine(_data, "ads", sha + ".cbv")));
        // Offline or not, the game still has its own ads.
        Assert.True(ads.IsRewardedVideoLoaded());
    }

    [Fact]
    public void An_unreachable_feed_reports_every_kind_and_falls_back_to_the_shipped_inventory()
    {
        var rec = new Recorder();
        using var ads = Service(_server.Url("/nothing.json"), rec);
        Assert.Equal(3, rec.Events.Count(e => e.Code == AdEvent.Error && e.Message.Contains("404")));
        Assert.True(ads.IsRewardedVideoLoaded() && ads.IsInterstitialLoaded() && ads.IsBannerLoaded());
    }

    [Fact]
    public void A_rewarded_video_closed_early_gives_closed_without_the_reward_and_one_watched_to_the_end_pays()
    {
        var rec = new Recorder();
        using var ads = Service(DesktopAdvertising.ShippedInventory, rec);
        ads.ShowRewardedVideo("adhawk_rewarded_gamestore_currency");
        Assert.True(ads.BlocksInput);
        Assert.False(ads.IsRewardedVideoLoaded());
        Assert.Empty(rec.Events);        // nothing reaches a handler inside the frame
        ads.Pump();
        for (int i = 0; i < 60; i++) ads.Update(0.05f);
        Assert.True(ads.Close());
        ads.Pump();
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Closed }, rec.Events.Select(e => e.Code));
        Assert.False(ads.BlocksInput);

        rec.Events.Clear();
        Assert.False(ads.IsRewardedVideoLoaded());
        ads.Update(DesktopAdvertising.ReloadSeconds);
        ads.ShowRewardedVideo();
        float duration = ads.Overlay!.Duration;
        Assert.InRange(duration, 4, 30);
        for (float t = 0; t < duration + 0.1f; t += 0.05f) ads.Update(0.05f);
        ads.Close();
        ads.Pump();
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Reward, AdEvent.Closed }, rec.Events.Select(e => e.Code));
    }

    [Fact]
    public void A_rewarded_video_that_pays_nothing_thanks_the_player_instead_of_promising_a_reward()
    {
        using var ads = Service(DesktopAdvertising.ShippedInventory, new Recorder());
        ads.ShowRewardedVideo(paysOut: false);
        var overlay = ads.Overlay!;
        Assert.DoesNotContain("Reward", AdScreen.StatusOf(overlay));
        for (float t = 0; t < overlay.Duration + 0.1f; t += 0.05f) ads.Update(0.05f);
        Assert.Equal("Thanks for watching - close the video to go on", AdScreen.StatusOf(overlay));
        ads.Close();

        ads.Update(DesktopAdvertising.ReloadSeconds);
        ads.ShowRewardedVideo("adhawk_rewarded_gamestore_currency");
        for (float t = 0; t < ads.Overlay!.Duration + 0.1f; t += 0.05f) ads.Update(0.05f);
        Assert.Equal("Reward earned - close the video to go on", AdScreen.StatusOf(ads.Overlay!));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_delay_and_a_second_initialise_only_warns()
    {
        var rec = new Recorder();
        var log = new List<string>();
        using var ads = Service(DesktopAdvertising.ShippedInventory, rec);
        ads.Log = log.Add;
        ads.Initialize();
        Assert.Contains(log, l => l.Contains("Initialize was called again"));

        ads.ShowInterstitial();
        Assert.False(ads.Close());
        ads.Update(ads.Overlay!.Duration);
        Assert.True(ads.Close());
        ads.ShowInterstitial();      // the next one is still loading
        ads.Pump();
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Closed, AdEvent.Error }, rec.Events.Select(e => e.Code));
    }
}
