using System.Collections.Concurrent;
using Desktop.Video;
using Engine;
using Game;
using Game.Services;
using Game.Settings;

namespace Desktop.Ads;

/// <summary>
/// Stands in for the phone's ad SDK. After the first <see cref="Initialize"/> it loads its inventory in the
/// background: the feed at "ads.inventory" in the settings, or, when that cannot be had, the inventory shipped in
/// content (our own buses and maps), which works offline. A rewarded video is a full-screen overlay that plays the
/// video with a countdown and a close button: the reward comes when it has played to the end, and closing it before
/// gives "closed" without a reward. An interstitial is a full-screen picture whose close button comes after a few
/// seconds; the banner is a strip at the alignment asked for, taken down when the scene changes. Events are queued
/// and handed to the handlers on the game thread between frames (<see cref="Pump"/>). While an overlay is up the
/// game below takes no input (the host blocks it, see <see cref="BlocksInput"/>).
/// </summary>
public sealed class DesktopAdvertising : IAdvertising, IDisposable
{
    /// <summary>After one ad has been shown the next of its kind is ready this much later, as a real network reloads.</summary>
    public const float ReloadSeconds = 1.5f;
    public static readonly string ShippedInventory = SettingsTable.AdsInventory.Default;

    private readonly ConcurrentQueue<(AdKind Kind, int Code, AdError Error)> _events = new();
    private readonly ConcurrentQueue<AdInventory.Result> _loaded = new();
    private readonly Dictionary<AdKind, List<AdCreative>> _ready = new() { [AdKind.Rewarded] = new(), [AdKind.Interstitial] = new(), [AdKind.Banner] = new() };
    private readonly Dictionary<AdKind, int> _next = new() { [AdKind.Rewarded] = 0, [AdKind.Interstitial] = 0, [AdKind.Banner] = 0 };
    private readonly Dictionary<AdKind, double> _readyAt = new() { [AdKind.Rewarded] = 0, [AdKind.Interstitial] = 0, [AdKind.Banner] = 0 };
    private readonly CancellationTokenSource _stop = new();
    private AdHandler? _rewarded, _interstitial, _banner;
    private bool _initialized;
    private double _now;
    private readonly Func<string, AdInventory> _inventory;
    private string _feed = ShippedInventory;

    public DesktopAdvertising(string contentRoot, string dataDir, long maxCreativeBytes = AdInventory.DefaultMaxCreativeBytes, TimeSpan? timeout = null)
    {
        ContentRoot = contentRoot;
        _inventory = root => new AdInventory(Path.Combine(dataDir, "ads"), root, maxCreativeBytes, timeout);
    }

    public string ContentRoot { get; }
    public Action<string> Log { get; set; } = _ => { };

    /// <summary>The full-screen ad on show, if any.</summary>
    public AdOverlay? Overlay { get; private set; }
    public AdCreative? Banner { get; private set; }
    public int BannerAlignment { get; private set; }
    public bool BlocksInput => Overlay != null;
    public Task Loading { get; private set; } = Task.CompletedTask;

    /// <summary>Reads the feed address from the settings and hands events over at the end of every frame.</summary>
    public void Attach(World world)
    {
        var settings = world.Services.TryGet<GameSettings>();
        if (settings?.Get(SettingsTable.AdsInventory) is { Length: > 0 } feed) _feed = feed;
        Log = world.Log.Write;
        world.FrameEnded += Pump;
        // The banner belongs to the scene that asked for it.
        world.Scenes.SceneLoaded += (_, _) => TakeDownBanner();
    }

    public void SetFeed(string url) => _feed = url;

    // ---- the SDK's operations ----

    public void Initialize()
    {
        if (_initialized)
        {
            Log("ads: Initialize was called again; the service is already running, nothing changes");
            return;
        }
        _initialized = true;
        Loading = Task.Run(() => LoadAll(_stop.Token));
    }

    public void SetRewardedVideoHandler(AdHandler handler) => _rewarded = handler;
    public void SetInterstitialHandler(AdHandler handler) => _interstitial = handler;
    public void SetBannerHandler(AdHandler handler) => _banner = handler;

    public bool IsRewardedVideoLoaded() => IsReady(AdKind.Rewarded);
    public bool IsInterstitialLoaded() => IsReady(AdKind.Interstitial);
    public bool IsBannerLoaded() => IsReady(AdKind.Banner);

    public void ShowRewardedVideo(string? placement = null, bool paysOut = true) => ShowFullScreen(AdKind.Rewarded, placement, paysOut);
    public void ShowInterstitial() => ShowFullScreen(AdKind.Interstitial, null);

    public void ShowBanner(int alignment)
    {
        if (!IsReady(AdKind.Banner))
        {
            Queue(AdKind.Banner, AdEvent.Error, new AdError(2, "no banner is loaded"));
            return;
        }
        Banner = Take(AdKind.Banner);
        BannerAlignment = alignment;
        _readyAt[AdKind.Banner] = _now;
        Queue(AdKind.Banner, AdEvent.Opened, AdError.None);
    }

    // ---- the frame ----

    /// <summary>Advances the overlay's clock and takes in what the background loading finished; game thread.</summary>
    public void Update(float dt)
    {
        _now += dt;
        while (_loaded.TryDequeue(out var result)) Apply(result);
        if (Overlay == null) return;
        Overlay.Time += dt;
        if (Overlay.Kind == AdKind.Rewarded && !Overlay.Rewarded && Overlay.Time >= Overlay.Duration)
        {
            Overlay.Rewarded = true;
            Queue(AdKind.Rewarded, AdEvent.Reward, AdError.None);
        }
    }

    /// <summary>The player closes the overlay (its close button, or Esc once closing is allowed).</summary>
    public bool Close()
    {
        if (Overlay == null || !Overlay.CanClose) return false;
        var kind = Overlay.Kind;
        Overlay.Dispose();
        Overlay = null;
        _readyAt[kind] = _now + ReloadSeconds;
        Queue(kind, AdEvent.Closed, AdError.None);
        return true;
    }

    /// <summary>
    /// The creative on show cannot be shown any further (a frame or picture that will not decode): the ad ends as an
    /// error with the reason, as a show that fails does, and that creative is not offered again this run.
    /// </summary>
    public void Fail(AdKind kind, string reason)
    {
        AdCreative? ad;
        if (kind == AdKind.Banner)
        {
            ad = Banner;
            Banner = null;
        }
        else
        {
            if (Overlay == null || Overlay.Kind != kind) return;
            ad = Overlay.Ad;
            Overlay.Dispose();
            Overlay = null;
        }
        if (ad == null) return;
        _ready[kind].Remove(ad);
        _readyAt[kind] = _now + ReloadSeconds;
        Log($"ads: {kind.ToString().ToLowerInvariant()} '{ad.Id}' failed: {reason}");
        Queue(kind, AdEvent.Error, new AdError(-1, reason));
    }

    /// <summary>Hands queued events to the handler of their kind registered now; runs between frames.</summary>
    public void Pump()
    {
        while (_events.TryDequeue(out var e))
        {
            var handler = e.Kind switch { AdKind.Rewarded => _rewarded, AdKind.Interstitial => _interstitial, _ => _banner };
            if (handler == null) continue;
            try
            {
                handler(e.Code, e.Error);
            }
            catch (Exception ex)
            {
                Log($"ads: a {e.Kind} handler failed on {AdEvent.Name(e.Code)}: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    // ---- inside ----

    /// <summary>The banner strip lives beside a full-screen ad; a full-screen ad waits for the one on show.</summary>
    private bool IsReady(AdKind kind) => (kind == AdKind.Banner || (Overlay == null && !SheetOpen())) && _ready[kind].Count > 0 && _now >= _readyAt[kind];

    /// <summary>Whether a sheet of ours (rating, share) is up: a full-screen ad waits until it is gone.</summary>
    public Func<bool> SheetOpen { get; set; } = () => false;

    private AdCreative Take(AdKind kind)
    {
        var list = _ready[kind];
        var ad = list[_next[kind] % list.Count];
        _next[kind]++;
        return ad;
    }

    private void ShowFullScreen(AdKind kind, string? placement, bool paysOut = true)
    {
        if (!IsReady(kind))
        {
            Queue(kind, AdEvent.Error, new AdError(2, Overlay != null ? "another ad is on screen" : $"no {kind.ToString().ToLowerInvariant()} ad is loaded"));
            return;
        }
        var ad = Take(kind);
        float duration = ad.CloseAfterSeconds;
        if (kind == AdKind.Rewarded)
        {
            try
            {
                using var file = VideoFile.Open(ad.Path);
                duration = file.Duration;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
            {
                _ready[kind].Remove(ad);
                Queue(kind, AdEvent.Error, new AdError(3, $"creative '{ad.Id}' cannot be played: {e.Message}"));
                return;
            }
        }
        Overlay = new AdOverlay(ad, kind, duration, placement) { PaysOut = paysOut };
        Log($"ads: showing {kind.ToString().ToLowerInvariant()} '{ad.Id}'" + (placement != null ? $" for {placement}" : ""));
        Queue(kind, AdEvent.Opened, AdError.None);
    }

    private void TakeDownBanner()
    {
        if (Banner == null) return;
        Banner = null;
        Queue(AdKind.Banner, AdEvent.Closed, AdError.None);
    }

    private void Queue(AdKind kind, int code, AdError error) => _events.Enqueue((kind, code, error));

    private async Task LoadAll(CancellationToken cancel)
    {
        try
        {
            var result = await _inventory(ContentRoot).LoadAsync(_feed, cancel);
            // Whatever the feed could not give is made up from the shipped inventory, so the game works offline.
            bool shipped = _feed != ShippedInventory;
            if (shipped && (result.Ads.Count == 0 || result.Failures.Count > 0))
            {
                var fallback = await _inventory(ContentRoot).LoadAsync(ShippedInventory, cancel);
                foreach (var kind in Enum.GetValues<AdKind>())
                    if (!result.Ads.Any(a => a.Kind == kind)) result.Ads.AddRange(fallback.Ads.Where(a => a.Kind == kind));
            }
            _loaded.Enqueue(result);
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            _loaded.Enqueue(new AdInventory.Result(new(), [(null, $"ad inventory failed: {e.Message}")]));
        }
    }

    private void Apply(AdInventory.Result result)
    {
        foreach (var (kind, reason) in result.Failures)
        {
            Log("ads: " + reason);
            foreach (var k in kind is AdKind one ? [one] : Enum.GetValues<AdKind>())
                Queue(k, AdEvent.Error, new AdError(1, reason));
        }
        foreach (var ad in result.Ads) _ready[ad.Kind].Add(ad);
        Log($"ads: {_ready[AdKind.Rewarded].Count} rewarded, {_ready[AdKind.Interstitial].Count} interstitial, {_ready[AdKind.Banner].Count} banner ready");
    }

    public void Dispose()
    {
        _stop.Cancel();
        Overlay?.Dispose();
    }
}

/// <summary>A full-screen ad on show: its clock, and for a rewarded video whether it has been earned.</summary>
public sealed class AdOverlay(AdCreative ad, AdKind kind, float duration, string? placement) : IDisposable
{
    public AdCreative Ad { get; } = ad;
    public AdKind Kind { get; } = kind;
    public float Duration { get; } = duration;
    public string? Placement { get; } = placement;
    public float Time { get; set; }
    public bool Rewarded { get; set; }

    /// <summary>Whether the game gives something for this video; one that pays nothing thanks the player at the end.</summary>
    public bool PaysOut { get; init; } = true;

    /// <summary>A rewarded video may be closed at any time (closing early forfeits the reward); an interstitial after its delay.</summary>
    public bool CanClose => Kind == AdKind.Rewarded || Time >= Duration;

    public float SecondsLeft => MathF.Max(0, Duration - Time);

    /// <summary>The picture, opened by the window when it first draws the overlay.</summary>
    public VideoPlayback? Video { get; set; }

    public void Dispose()
    {
        Video?.Dispose();
        Video = null;
    }
}
