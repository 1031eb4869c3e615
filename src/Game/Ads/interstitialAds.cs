namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Does nothing; scenes carry it where the interstitial components once were configured.</summary>
public class interstitialAds : GameComponent
{
}
