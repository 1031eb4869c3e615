namespace Game.Services;

/// <summary>Event codes an advertising handler is called with, and the service's own names for them (log lines only).</summary>
public static class AdEvent
{
    public const int Error = -1;
    public const int Opened = 1001;
    public const int Closed = 1002;
    public const int Reward = 2001;

    public static string Name(int code) => code switch
    {
        Error => "AdError",
        Opened => "AdOpened",
        Closed => "AdClosed",
        Reward => "AdRewarded",
        _ => "AdEvent" + code,
    };
}

/// <summary>Banner alignment flags; combine one horizontal with one vertical flag.</summary>
public static class BannerAlign
{
    public const int Left = 1, HorizontalCenter = 2, Right = 4, Top = 8, VerticalCenter = 16, Bottom = 32;
}

/// <summary>What went wrong with an ad, or code 0 with an empty message: it comes with every event.</summary>
public sealed record AdError(int code, string message)
{
    public static readonly AdError None = new(0, "");

    public override string ToString() => $"AdError {{ code = {code}, message = \"{message}\" }}";
}

/// <summary>Called on the game's thread, between frames, once per event.</summary>
public delegate void AdHandler(int eventCode, AdError error);

/// <summary>
/// The advertising service: rewarded videos, interstitials and a banner. It loads ads by itself after the first
/// <see cref="Initialize"/>; the game only asks whether one is loaded and shows it. One handler per kind of ad:
/// registering replaces the handler before it, whoever registered that, and outlives the scene that registered it.
/// </summary>
public interface IAdvertising
{
    /// <summary>Only the first call starts the service; later calls change nothing and log a warning.</summary>
    void Initialize();

    void SetRewardedVideoHandler(AdHandler handler);
    void SetInterstitialHandler(AdHandler handler);
    void SetBannerHandler(AdHandler handler);

    bool IsRewardedVideoLoaded();
    /// <summary>Answers through the rewarded-video handler: opened, closed and, when watched far enough, reward.</summary>
    /// <param name="paysOut">False where the game gives nothing for watching (the video thanks the player instead of
    /// promising a reward).</param>
    void ShowRewardedVideo(string? placement = null, bool paysOut = true);

    bool IsInterstitialLoaded();
    void ShowInterstitial();

    bool IsBannerLoaded();
    /// <summary>Shows the banner at the <see cref="BannerAlign"/> flags; it stays until the service takes it down.</summary>
    void ShowBanner(int alignment);
}
