namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Interstitials while the scene runs: one at start if ready (then a chain from 65 s), and a chain from 55 s.</summary>
public class intZemba : GameComponent
{
    private AdQueue? _ads;

    private AdQueue Interstitials => _ads ??= new AdQueue(this, () => Ads.IsInterstitialLoaded(), () => Ads.ShowInterstitial());

    protected override void Start()
    {
        Ads.Initialize();
        Ads.SetInterstitialHandler((code, error) => AdLog.Interstitial(World.Log, code, error));
        if (Ads.IsInterstitialLoaded())
        {
            Ads.ShowInterstitial();
            Invoke(nameof(show), 65f);
        }
        Invoke(nameof(show), 55f);
    }

    public void show() => Interstitials.Request(() => Invoke(nameof(show), 55f));

    protected override void OnCloned() { base.OnCloned(); _ads = null; }
}
