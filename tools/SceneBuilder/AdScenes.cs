using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// Advertising, rewards, the review prompt, sharing and the connectivity notice, placed where a player meets them:
/// the menu has the free-2500 button, the house video panel, the share button and the bus trial buttons; the city has
/// watch-and-earn; the second map (where a trial leads) has the trial buses, the timed videos and interstitials, the
/// banner and the review prompt; the additional map greets with an interstitial and carries the banner. Every scene
/// carries the connectivity notice.
/// Only one component per scene registers a rewarded-video handler, so a video watched to earn always pays.
/// </summary>
public static class AdScenes
{
    private static readonly int[] Card = R.Rgb(20, 26, 44, 235), Gold = R.Rgb(250, 196, 40), Muted = R.Rgb(180, 190, 210);
    private static readonly int[] Green = R.Rgb(46, 160, 84), Slate = R.Rgb(64, 76, 104), Red = R.Rgb(196, 58, 58), Blue = R.Rgb(45, 110, 200);

    public const string HouseVideo = "videos/house.cbv";

    // ---- the menu ----

    public static void Menu(SceneDoc s, Obj menuCanvas, Obj shopCanvas)
    {
        // Free 2500: revealed 100-199 s after the start, paid when the interstitial shows, back 250 s later; left of Quit.
        var free = menuCanvas.Child(Ui.Button("FreeMoneyButton", "Free 2500 $ (ad)", Anchor.TopRight, -(90 + 70 + 12 + 100), 112, 200, 46, Green,
            new Bind("FreeMoney", "freeMoney", "showAndEarn")).Hidden());
        var line = menuCanvas.Child(Ui.Text("BalanceLine", "", Anchor.TopRight, -190, 160, 340, 24, 16, Muted));
        s.Add(new Obj("FreeMoney")
            .With("freeMoney", new { newAD = free, adUnitId = "menu-interstitial", money = line })
            .With("get2500free", new { button2500 = free }));

        // The house video: a panel opened from the menu, over it; the start button plays, pays and hides itself.
        menuCanvas.Child(Ui.Button("VideoButton", "Our video: +2500 $", Anchor.TopRight, -190, 204, 340, 44, R.Rgb(200, 60, 90),
            new Bind("PromoCanvas/PromoPanel", "PanelSwitch", "Show")));
        var promo = s.Add(Ui.Canvas("PromoCanvas", 5));
        var mine = promo.Child(Ui.Panel("PromoPanel", Anchor.Center, 0, 0, 660, 470, Card).Hidden());
        mine.With("PanelSwitch", new { Target = mine });
        // The corner's X ends a showing as the Close button does, so the panel opened again has its Play button.
        var back = mine.Child(Ui.Button("BackButton", "X", Anchor.TopRight, -30, 30, 44, 44, Red, new Bind("HouseVideo", "SimpleYoutubeVideo", "close")));
        back.Components[0].Fields["Shortcut"] = Engine.Key.Escape;
        mine.Child(Ui.Text("Title", "Our new video: watch it and get 2500 $", Anchor.Top, 0, 30, 520, 32, 22, Gold));
        var screen = mine.Child(Ui.Panel("Screen", Anchor.Top, 0, 56 + 158, 560, 316, R.Rgb(0, 0, 0), raycast: false));
        var start = screen.Child(Ui.Button("PlayButton", "Play", Anchor.Center, 0, 0, 160, 60, Green, new Bind("HouseVideo", "SimpleYoutubeVideo", "clicktostartad")));
        var site = mine.Child(Ui.Button("VisitButton", "Visit our page", Anchor.Bottom, -90, -30, 220, 44, Blue, new Bind("HouseVideo", "SimpleYoutubeVideo", "clicksite")).Hidden());
        var close = mine.Child(Ui.Button("CloseButton", "Close", Anchor.Bottom, 130, -30, 140, 44, Red, new Bind("HouseVideo", "SimpleYoutubeVideo", "close")).Hidden());
        s.Add(new Obj("HouseVideo")
            .With("VideoPlayer", new { Url = HouseVideo, PlayOnAwake = false, Panel = screen, Length = 30f })
            .With("SimpleYoutubeVideo", new { CloseButton = close, clickButton = site, all = menuCanvas, mine, startclip = start, videoUrl = HouseVideo }));

        var shareButton = menuCanvas.Child(Ui.Button("ShareButton", "Share", Anchor.BottomLeft, 632, -56, 128, 46, R.Rgb(40, 150, 140)));
        s.Add(new Obj("Share").With("share", new { shareButton }));

        // Trial buttons under the Buy button of every bus that can be bought: they go with it once the bus is owned.
        var trials = s.Add(new Obj("BusTrials"));
        for (int n = 2; n <= 6; n++)
        {
            trials.Child(new Obj($"Trial{n}").With("TestBusAd", new { index = n }));
            var buy = shopCanvas.Children.First(c => c.Name == $"Page{n}").Children.First(c => c.Name == "BuyButton");
            buy.Child(Ui.Button("TryButton", "Try it: watch a video", Anchor.Bottom, 0, 64, 300, 44, Slate, new Bind($"BusTrials/Trial{n}", "TestBusAd", "testBus")));
        }

        Connectivity(s);
    }

    // ---- the city ----

    public static void City(SceneDoc s, Obj hud)
    {
        var earn = hud.Child(Ui.Button("WatchAndEarn", "Watch a video: +10000 $", Anchor.TopLeft, HudParts.MarginX + 130, RouteHud.PanelBottom + 12 + 23, 260, 46, R.Rgb(150, 90, 230),
            new Bind("Rewards", "WATCHANDEARN", "Earn")));
        s.Add(new Obj("Rewards").With("WATCHANDEARN", new { off = earn }));
        Connectivity(s);
    }

    // ---- the additional map: an interstitial on arrival, and the banner ----

    public static void AdditionalMap(SceneDoc s)
    {
        s.Add(new Obj("EntryAd").With("enterIntAD").With("interstitialAds"));
        Banner(s);
        Connectivity(s);
    }

    // ---- the second map, where a bus trial leads ----

    public static void SecondMap(SceneDoc s, Obj normalBuses, Obj[] trialBuses)
    {
        var trial = s.Add(new Obj("TrialBuses"));
        var cars = new List<object?> { null };
        foreach (var bus in trialBuses) cars.Add(trial.Child(bus));
        s.Add(new Obj("Trial").With("adshowBuses", new { cars, normalmode = normalBuses }));
        s.Add(new Obj("Rewards").With("rewarderZemba"));
        s.Add(new Obj("Interstitials").With("intZemba"));
        s.Add(new Obj("Review").With("MyReviewManager"));
        Banner(s);
        Connectivity(s);
    }

    /// <summary>The banner object copies itself every 56 s; its reference to itself becomes the copy's own.</summary>
    private static void Banner(SceneDoc s) => s.Add(new Obj("BannerAd")).With("bannerZemba", new { bannerZembas = R.Of("BannerAd") });

    private static void Connectivity(SceneDoc s)
    {
        var c = s.Add(Ui.Canvas("NetCanvas", 40));
        var notice = c.Child(Ui.Panel("NoInternet", Anchor.Top, 0, 150, 640, 64, R.Rgb(150, 40, 40, 235)).Hidden());
        notice.Child(Ui.Text("Label", "No internet connection", Anchor.Left, 170, 0, 320, 40, 22, align: TextAlign.Left));
        notice.Child(Ui.Button("PlayOffline", "Play the city offline", Anchor.Right, -120, 0, 220, 44, Slate, new Bind("InternetCheck", "gamenetr", "button1")));
        s.Add(new Obj("InternetCheck").With("internetConnection", new { internetConection = notice }).With("gamenetr"));
    }
}
