using Game.Services;
namespace Game.Ads;

/// <summary>
/// A bus trial button: stores its bus, waits for a rewarded video and, when it is earned, opens the second map with
/// that bus. Every trial button registers the same handler; the last press decides the bus.
/// </summary>
public class TestBusAd : GameComponent
{
    public int index;

    private AdQueue? _video;

    private AdQueue Video => _video ??= new AdQueue(this, () => Ads.IsRewardedVideoLoaded(), () => Ads.ShowRewardedVideo("adhawk_rewarded_menu_tryitem"));

    protected override void Start()
    {
        store.setInt("bustest", 0);
        Ads.Initialize();
        Ads.SetRewardedVideoHandler(TrialHandler(World));
    }

    protected override void Update() => Log(store.getInt("bustest"));

    /// <summary>A press while this button still waits for a video only changes the stored bus; one video is shown.</summary>
    public void testBus()
    {
        store.setInt("bustest", index);
        if (Video.Waiting == 0) Video.Request();
    }

    /// <summary>Needs nothing of the button that registered it: the stored index is what the next scene reads.</summary>
    private static AdHandler TrialHandler(Engine.World world) => (code, error) =>
    {
        AdLog.RewardVideo(world.Log, code, error);
        if (code != AdEvent.Reward) return;
        world.Log.Write(AdLog.RewardLine);
        world.Scenes.LoadScene(2);
    };

    protected override void OnCloned() { base.OnCloned(); _video = null; }
}
