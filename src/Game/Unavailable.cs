using Game.Services;
namespace Game;

/// <summary>
/// Services for a run that has none (benchmarks, tools): no ad is ever loaded, the review request fails with
/// <see cref="ReviewError.RequestFailed"/>, and the bridge is absent so the share action skips its calls.
/// </summary>
public sealed class Unavailable : IAdvertising, IReviewService, IAndroidBridge
{
    public static readonly Unavailable Instance = new();

    public void Initialize() { }
    public void SetRewardedVideoHandler(AdHandler handler) { }
    public void SetInterstitialHandler(AdHandler handler) { }
    public void SetBannerHandler(AdHandler handler) { }
    public bool IsRewardedVideoLoaded() => false;
    public void ShowRewardedVideo(string? placement = null, bool paysOut = true) { }
    public bool IsInterstitialLoaded() => false;
    public void ShowInterstitial() { }
    public bool IsBannerLoaded() => false;
    public void ShowBanner(int alignment) { }

    public IReviewClient CreateClient() => new Client();

    private sealed class Client : IReviewClient
    {
        public ReviewRequestOperation RequestReviewFlow()
        {
            var op = new ReviewRequestOperation();
            op.Complete(ReviewError.RequestFailed);
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            var op = new ReviewOperation();
            op.Complete(ReviewError.LaunchFailed);
            return op;
        }
    }

    public bool IsAvailable => false;
    public IAndroidClass GetClass(string className) => throw new NotSupportedException("no runtime bridge here");
    public IAndroidObject NewObject(string className, params object?[] args) => throw new NotSupportedException("no runtime bridge here");
}
