using Engine;
using Game.Services;

namespace Game.Ads;

/// <summary>Watch and earn: a rewarded video that pays 10000 and takes its offer off the screen when earned.</summary>
public class WATCHANDEARN : GameComponent
{
    public GameObject? off;

    protected override void Start()
    {
        Ads.Initialize();
        Ads.SetRewardedVideoHandler(OnRewardVideo);
    }

    /// <summary>With no video loaded nothing happens at all; the player may press again.</summary>
    public void Earn()
    {
        if (Ads.IsRewardedVideoLoaded()) Ads.ShowRewardedVideo("adhawk_rewarded_gamestore_currency");
    }

    private void OnRewardVideo(int code, AdError error)
    {
        AdLog.RewardVideo(World.Log, code, error);
        if (code != AdEvent.Reward) return;
        store.setInt("MoneyCash", store.getInt("MoneyCash") + 10000);
        off?.SetActive(false);
    }
}
