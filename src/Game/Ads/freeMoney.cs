using Engine;
using Engine.UI;

namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>The free-2500 button (an interstitial, paid at once, then hidden for 250 s) and the balances line.</summary>
public class freeMoney : GameComponent
{
    public GameObject? newAD;
    /// <summary>Kept for the scene; the service carries its own configuration.</summary>
    public string adUnitId = "";
    public Text? money;

    protected override void Start()
    {
        Ads.Initialize();
        Ads.SetInterstitialHandler((code, error) => AdLog.Interstitial(World.Log, code, error));
    }

    protected override void Update()
    {
        if (money != null) money.text = store.getInt("MoneyCash") + " $ and " + store.getInt("premiumCoin") + " pp";
    }

    /// <summary>Pays on showing, not on any event: closing the ad at once still pays.</summary>
    public void showAndEarn()
    {
        if (!Ads.IsInterstitialLoaded()) return;
        Ads.ShowInterstitial();
        store.setInt("MoneyCash", store.getInt("MoneyCash") + 2500);
        newAD?.SetActive(false);
        Invoke(nameof(again), 250f);
    }

    public void again() => newAD?.SetActive(true);
}
