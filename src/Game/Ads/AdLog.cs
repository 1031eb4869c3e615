using Engine;
using Game.Services;

namespace Game.Ads;

/// <summary>
/// The log lines every advertising component writes for the events of its handler. The misspellings
/// ("Interstital", "BannerdDelegate") are the game's own and are kept, since log readers look for them.
/// </summary>
public static class AdLog
{
    public const string Prefix = "[Zemba1 Mas] ";

    /// <summary>The rewarded-video lines up to the reward: what a reward does (and logs) is the caller's.</summary>
    public static void RewardVideo(GameLog log, int code, AdError error)
    {
        log.Write(Prefix + "RewardVideoDelegate:" + AdEvent.Name(code) + "\n" + error);
        switch (code)
        {
            case AdEvent.Opened: log.Write(Prefix + "Reward video ad has shown successful."); break;
            case AdEvent.Closed: log.Write(Prefix + "Reward video ad has been closed."); break;
            case AdEvent.Error: log.Write(Prefix + "Reward video ad error, " + error); break;
        }
    }

    public const string RewardLine = Prefix + "Reward video ad reward, give rewards to the player.";

    public static void Interstitial(GameLog log, int code, AdError error)
    {
        log.Write(Prefix + "InterstitialAdDelegate:" + AdEvent.Name(code) + "\n" + error);
        switch (code)
        {
            case AdEvent.Error: log.Write(Prefix + "Interstital ad error, " + error); break;
            case AdEvent.Opened: log.Write(Prefix + "Interstital ad has been shown."); break;
            case AdEvent.Closed: log.Write(Prefix + "Interstital ad has been closed."); break;
        }
    }

    public static void Banner(GameLog log, int code, AdError error)
    {
        log.Write(Prefix + "BannerdDelegate:" + AdEvent.Name(code) + "\n" + error);
        switch (code)
        {
            case AdEvent.Error: log.Write(Prefix + "Banner ad error, " + error); break;
            case AdEvent.Opened: log.Write(Prefix + "Banner ad has been shown."); break;
            case AdEvent.Closed: log.Write(Prefix + "Banner ad has been closed."); break;
        }
    }
}
