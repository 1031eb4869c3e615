namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>One interstitial when the scene starts, as soon as one is loaded; a button may ask for more.</summary>
public class enterIntAD : GameComponent
{
    private AdQueue? _ads;

    private AdQueue Interstitials => _ads ??= new AdQueue(this, () => Ads.IsInterstitialLoaded(), () => Ads.ShowInterstitial());

    protected override void Start()
    {
        Ads.Initialize();
        Ads.SetInterstitialHandler((code, error) => AdLog.Interstitial(World.Log, code, error));
        ShowTheAd();
    }

    public void ShowTheAd() => Interstitials.Request();

    protected override void OnCloned() { base.OnCloned(); _ads = null; }
}
