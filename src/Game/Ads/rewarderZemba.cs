using Game.Services;
namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Rewarded videos on a timer (150 s after start, then 340 s after each showing) and on a button; pays nothing.</summary>
public class rewarderZemba : GameComponent
{
    private AdQueue? _videos;

    private AdQueue Videos => _videos ??= new AdQueue(this, () => Ads.IsRewardedVideoLoaded(), () => Ads.ShowRewardedVideo(paysOut: false));

    protected override void Start()
    {
        Ads.Initialize();
        Ads.SetRewardedVideoHandler(OnRewardVideo);
        Invoke(nameof(show), 150f);
    }

    /// <summary>Waits for a loaded video, shows it, and only then arms the next 340 s.</summary>
    public void show() => Videos.Request(() => Invoke(nameof(show), 340f));

    /// <summary>A press that has to wait adds a chain of its own to the one already running.</summary>
    public void shownow()
    {
        if (Ads.IsRewardedVideoLoaded())
        {
            Ads.ShowRewardedVideo(paysOut: false);
            return;
        }
        show();
    }

    private void OnRewardVideo(int code, AdError error)
    {
        AdLog.RewardVideo(World.Log, code, error);
        if (code == AdEvent.Reward) World.Log.Write(AdLog.RewardLine);
    }

    protected override void OnCloned() { base.OnCloned(); _videos = null; }
}
