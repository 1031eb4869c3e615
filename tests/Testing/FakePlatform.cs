/*
 * Stands in for the game's outside services during a test: it logs what the game asks and answers
 * from values the test has set. One FakePlatform object plays the web, reachability, audio and
 * radio roles itself, while ads, reviews and the Android bridge live in fakes of their own that it
 * hands out. A test sets the answers, runs the game code, then reads the logs or triggers the next
 * event by hand. Ad events can be fired only after the game has registered the matching handler.
 * The bridge and the objects it returns write to one shared list, which keeps the order of calls
 * across them.
 */
using Engine.Audio;
using Game.Services;

namespace Testing;

/// <summary>Scriptable stand-ins for the outside services: they record what the game asked of them.</summary>
public sealed class FakePlatform : IPlatform, IWebPages, IReachability, IAudioOutput, IRadio
{
    public List<string> OpenedPages { get; } = new();
    public List<string> PlayedClips { get; } = new();
    public NetworkReachability Network { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public FakeAds FakeAds { get; } = new();
    public FakeReview FakeReview { get; } = new();
    public FakeBridge FakeBridge { get; } = new();

    public IWebPages Web => this;
    public IReachability Reachability => this;
    public IAudioOutput Audio => this;
    public IAdvertising Ads => FakeAds;
    public IReviewService Review => FakeReview;
    public IAndroidBridge Bridge => FakeBridge;
    public NetworkReachability Current => Network;

    public void Open(string url) => OpenedPages.Add(url);
    public void Play(AudioSource source, string clip, bool oneShot) => PlayedClips.Add(clip);
    public void Stop(AudioSource source) { }

    /// <summary>Addresses the radio was asked to play, and how often it was stopped.</summary>
    public List<string> RadioPlayed { get; } = new();
    public int RadioStops { get; private set; }
    public RadioState State { get; set; }
    public string StationName { get; set; } = "";
    public string NowPlaying { get; set; } = "";
    public string Problem { get; set; } = "";

    /// <summary>
    /// Reachable only through an IRadio reference. The state becomes Playing at once, so a test
    /// that wants another state sets State after this call; the station name, title and problem
    /// text stay as the test left them.
    /// </summary>
    void IRadio.Play(string url)
    {
        RadioPlayed.Add(url);
        State = RadioState.Playing;
    }

    /// <summary>
    /// Counts a stop even when the radio is already stopped, so two calls in a row give 2.
    /// </summary>
    void IRadio.Stop()
    {
        RadioStops++;
        State = RadioState.Stopped;
    }
}

/// <summary>An advertising service whose loaded ads the test sets; it records every call and fires events on demand.</summary>
public sealed class FakeAds : IAdvertising
{
    public bool RewardedLoaded, InterstitialLoaded, BannerLoaded;
    /// <summary>Showing takes the loaded ad, as a real service does until it has loaded the next.</summary>
    public bool ShowingTakesTheAd = true;
    public int Initializations;
    public List<string> Calls { get; } = new();
    public AdHandler? RewardedHandler, InterstitialHandler, BannerHandler;

    public void Initialize() => Initializations++;
    public void SetRewardedVideoHandler(AdHandler handler) => RewardedHandler = handler;
    public void SetInterstitialHandler(AdHandler handler) => InterstitialHandler = handler;
    public void SetBannerHandler(AdHandler handler) => BannerHandler = handler;

    /// <summary>
    /// The loaded checks are logged as well as the shows, so a test can see whether the game asked
    /// before showing.
    /// </summary>
    public bool IsRewardedVideoLoaded() { Calls.Add("IsRewardedVideoLoaded"); return RewardedLoaded; }
    public bool IsInterstitialLoaded() { Calls.Add("IsInterstitialLoaded"); return InterstitialLoaded; }
    public bool IsBannerLoaded() { Calls.Add("IsBannerLoaded"); return BannerLoaded; }

    public void ShowRewardedVideo(string? placement = null, bool paysOut = true)
    {
        // The arguments become part of the text: placement "shop" with paysOut false gives
        // "ShowRewardedVideo shop (pays nothing)". A show is logged even if no ad is loaded, and
        // no event follows until the test fires one.
        Calls.Add((placement == null ? "ShowRewardedVideo" : "ShowRewardedVideo " + placement) + (paysOut ? "" : " (pays nothing)"));
        if (ShowingTakesTheAd) RewardedLoaded = false;
    }

    public void ShowInterstitial()
    {
        Calls.Add("ShowInterstitial");
        if (ShowingTakesTheAd) InterstitialLoaded = false;
    }

    /// <summary>
    /// Unlike the other two shows, this leaves the loaded flag alone, whatever ShowingTakesTheAd
    /// says.
    /// </summary>
    public void ShowBanner(int alignment) => Calls.Add("ShowBanner " + alignment);

    /// <summary>
    /// Evaluated anew on each enumeration, so it follows later calls. The prefix drops the loaded
    /// checks, which start with "Is".
    /// </summary>
    public IEnumerable<string> Shows => Calls.Where(c => c.StartsWith("Show"));

    /// <summary>
    /// Runs the handler synchronously and throws if none is registered. Only AdEvent.Error carries
    /// error code 1; other events carry 0.
    /// </summary>
    public void FireRewarded(int code, string message = "") => RewardedHandler!(code, new AdError(code == AdEvent.Error ? 1 : 0, message));
    public void FireInterstitial(int code) => InterstitialHandler!(code, AdError.None);
    public void FireBanner(int code) => BannerHandler!(code, AdError.None);
}

/// <summary>A review service whose operations finish when the test says, with the error it sets.</summary>
public sealed class FakeReview : IReviewService, IReviewClient
{
    /// <summary>
    /// Zero means success. It is read when a request finishes, so a test may still change it while
    /// a request is pending.
    /// </summary>
    public int RequestError;
    public int Clients;
    public List<ReviewRequestOperation> Requests { get; } = new();
    public List<ReviewOperation> Launches { get; } = new();
    /// <summary>When true, requests finish at once; otherwise the test completes them.</summary>
    public bool FinishAtOnce = true;

    public IReviewClient CreateClient()
    {
        // The same object serves as each client, so requests from several clients end up in the
        // same lists.
        Clients++;
        return this;
    }

    public ReviewRequestOperation RequestReviewFlow()
    {
        var op = new ReviewRequestOperation();
        Requests.Add(op);
        // The operation is listed before it finishes, and with FinishAtOnce the caller receives it
        // already completed.
        if (FinishAtOnce) Finish(op);
        return op;
    }

    public void Finish(ReviewRequestOperation op)
    {
        if (RequestError != 0) op.Complete(RequestError);
        else op.Complete(ReviewInfo.Create());
    }

    /// <summary>
    /// FinishAtOnce has no effect here: the operation is returned pending, and the test completes
    /// it through Launches.
    /// </summary>
    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation();
        Launches.Add(op);
        return op;
    }
}

/// <summary>A bridge that records each call as text, in order, and hands back recording objects.</summary>
public sealed class FakeBridge : IAndroidBridge
{
    public bool IsAvailable { get; set; } = true;
    public List<string> Calls { get; } = new();
    /// <summary>Runs when the activity is asked to start something (the real chooser would take the focus away).</summary>
    public Action? OnStartActivity;

    public IAndroidClass GetClass(string className)
    {
        Calls.Add($"class {className}");
        return new Class(this, className);
    }

    public IAndroidObject NewObject(string className, params object?[] args)
    {
        Calls.Add($"new {className}({Join(args)})");
        return new Obj(this, className);
    }

    /// <summary>
    /// Strings are quoted to tell them from objects and null: the arguments "a", null and 3 become
    /// "a", null, 3 with the quotes kept.
    /// </summary>
    private static string Join(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        _ => a.ToString(),
    }));

    private sealed class Class(FakeBridge bridge, string name) : IAndroidClass
    {
        public object? GetStatic(string field)
        {
            bridge.Calls.Add($"{name}.{field}");
            // Only currentActivity yields an object to call on. Another field yields its own
            // qualified name as a string, so it appears in quotes when passed on as an argument.
            return field == "currentActivity" ? new Obj(bridge, "activity") : name + "." + field;
        }

        public object? CallStatic(string method, params object?[] args)
        {
            bridge.Calls.Add($"{name}.{method}({Join(args)})");
            return new Obj(bridge, "chooser");
        }
    }

    private sealed class Obj(FakeBridge bridge, string name) : IAndroidObject
    {
        public object? Call(string method, params object?[] args)
        {
            bridge.Calls.Add($"{name}.{method}({Join(args)})");
            // The call is logged first, so the hook already finds it in Calls.
            if (method == "startActivity") bridge.OnStartActivity?.Invoke();
            return null;
        }

        /// <summary>
        /// Join relies on this to print a recorded object by name, as in
        /// "activity.startActivity(chooser)".
        /// </summary>
        public override string ToString() => name;
    }
}
