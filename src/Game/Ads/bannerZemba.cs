using Engine;
using Game.Services;

namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The banner at the top centre: shown at start if loaded, tried again after 5 s, and renewed every 56 s by a fresh
/// copy of the banner object, whose own component runs the same cycle. Copies pile up until the scene is left; a copy
/// that has made its successor has nothing left to do and puts itself out of the frame (hidden, not removed), so an
/// hour's 64 cost what one does.
/// </summary>
public class bannerZemba : GameComponent
{
    public const int TopCenter = BannerAlign.Top + BannerAlign.HorizontalCenter;

    public GameObject? bannerZembas;

    protected override void Start()
    {
        Ads.Initialize();
        Ads.SetBannerHandler((code, error) => AdLog.Banner(World.Log, code, error));
        if (Ads.IsBannerLoaded()) Ads.ShowBanner(TopCenter);
        Invoke(nameof(showTheBanner), 5f);
        Invoke(nameof(newBanner), 56f);
    }

    public void showTheBanner()
    {
        if (Ads.IsBannerLoaded()) Ads.ShowBanner(TopCenter);
        else Log(AdLog.Prefix + "Banner ad has not been cached.");
    }

    public void newBanner()
    {
        if (bannerZembas == null) return;
        var copy = Instantiate(bannerZembas, null);
        copy.Position = bannerZembas.Position;
        copy.Rotation = bannerZembas.Rotation;
        // The copy was made from this object, active: only now may this one leave the frame.
        GameObject.SetActive(false);
    }
}
