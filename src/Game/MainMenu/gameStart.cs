/*
 * Button handlers drive this menu, either switching panels on and off or writing integers to the
 * store. Start zeroes the choice keys first, so the handlers that later set them begin from a
 * clean state. The routeN methods only preview a description panel; nothing is stored until an
 * accept method goes through Accept. Update keeps both balance labels in step with the store,
 * which is why the reward code writes coins there and never touches a label. Panel references may
 * be null, and the handlers then skip them.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Settings;

namespace Game.MainMenu;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The main menu: clears the last visit's choices, shows the balances once, and writes the choices of the route
/// board and the job-zone buttons for the map to read. Also the settings, premium and social panels.
/// </summary>
public class gameStart : GameComponent
{
    public GameObject? selectZone;
    public GameObject? mainTork;
    public GameObject? setings;
    public Text? money;
    public GameObject? mapss;
    public GameObject? videoplayer;
    public Text? premium;
    /// <summary>
    /// Ordered by route number from index 0, so route 1's panel is element 0; ShowRoute relies on
    /// this order.
    /// </summary>
    public GameObject?[] aboutroutes = [];
    public GameObject? premisum;
    public GameObject? missions;
    public GameObject? carselect;

    protected override void Start()
    {
        // Back from a map whose preset changed the level, the player's own choice is in force again.
        if (World.Services.TryGet<RenderSettings>() is { } render) render.QualityLevel = render.ChosenQualityLevel;
        // The handlers below only raise these keys and none lowers them, so without this reset a
        // freeMode of 1 from an earlier visit would still stand beside a newly accepted route.
        store.setInt("route", 0);
        store.setInt("zone1Job", 0);
        store.setInt("zone2Job", 0);
        store.setInt("zone3Job", 0);
        store.setInt("shopZone", 0);
        store.setInt("freeMode", 0);
        ShowBalances();
    }

    protected override void Update()
    {
        Log(store.getInt("route"));
        // The balances follow the store every frame, so a reward paid while the menu is open shows at once.
        ShowBalances();
    }

    private void ShowBalances()
    {
        string cash = store.getInt("MoneyCash").ToString(), coins = store.getInt("premiumCoin").ToString();
        // Assigns only on a difference, because this runs every frame and the value rarely
        // changes.
        if (money != null && money.text != cash) money.text = cash;
        if (premium != null && premium.text != coins) premium.text = coins;
    }

    public void route1() => ShowRoute(1);
    public void route2() => ShowRoute(2);
    public void route3() => ShowRoute(3);
    public void route4() => ShowRoute(4);
    public void route5() => ShowRoute(5);
    public void route6() => ShowRoute(6);
    public void route7() => ShowRoute(7);
    public void route8() => ShowRoute(8);

    /// <summary>
    /// Routes 1 to 3 belong to zone 1, 4 to 6 to zone 2, and 7 and 8 to zone 3.
    /// </summary>
    public void acceptRouteOne() => Accept(1, "zone1Job");
    public void acceptRoute2() => Accept(2, "zone1Job");
    public void acceptRoute3() => Accept(3, "zone1Job");
    public void acceptRoute4() => Accept(4, "zone2Job");
    public void acceptRoute5() => Accept(5, "zone2Job");
    public void acceptRoute6() => Accept(6, "zone2Job");
    public void acceptRoute7() => Accept(7, "zone3Job");
    public void acceptRoute8() => Accept(8, "zone3Job");

    /// <summary>
    /// Hides panels only; a route already accepted stays in the store.
    /// </summary>
    public void close()
    {
        missions?.SetActive(false);
        foreach (var panel in aboutroutes) panel?.SetActive(false);
    }

    /// <summary>
    /// Sets the zone flag alone and leaves "route" as it is, which is 0 if none was accepted since
    /// Start.
    /// </summary>
    public void zone1() => store.setInt("zone1Job", 1);
    public void zone2() => store.setInt("zone2Job", 1);
    public void zone3() => store.setInt("zone3Job", 1);

    public void shop() => store.setInt("shopZone", 1);
    public void freeMode() => store.setInt("freeMode", 1);

    public void freeModes() => selectZone?.SetActive(true);
    public void onClose() => selectZone?.SetActive(false);

    public void mapsShow() => mapss?.SetActive(true);

    public void onClick()
    {
        videoplayer?.SetActive(true);
        // Scheduled by method name, so onClickEvent must stay callable without arguments; the
        // video object stays active until it runs.
        Invoke(nameof(onClickEvent), 3.1f);
    }

    public void onClickEvent()
    {
        mainTork?.SetActive(false);
        videoplayer?.SetActive(false);
        carselect?.SetActive(true);
    }

    public void settingsClick()
    {
        setings?.SetActive(true);
        premium?.GameObject.SetActive(false);
    }

    public void setingsClose()
    {
        setings?.SetActive(false);
        money?.GameObject.SetActive(true);
        premium?.GameObject.SetActive(true);
    }

    public void select(int index)
    {
        // An index with no matching quality changes nothing.
        if (GraphicsChoices.QualityOf(index) is not { } level) return;
        if (index == 0) Log("low");
        var render = World.Services.Get<RenderSettings>();
        render.QualityLevel = level;
        // Start copies this value back into QualityLevel, so setting only the level above would
        // lose the choice on the next menu visit.
        render.ChosenQualityLevel = level;
    }

    /// <summary>
    /// Despite its name, this sets the anti-aliasing sample count.
    /// </summary>
    public void selectResoulution(int index)
    {
        if (GraphicsChoices.SamplesOf(index) is not { } samples) return;
        if (index == 0) Log("low");
        World.Services.Get<RenderSettings>().AntiAliasing = samples;
    }

    public void clickPremium() => premisum?.SetActive(true);
    public void closeprem() => premisum?.SetActive(false);

    /// <summary>
    /// The second argument is the stored key that marks this reward as paid; renaming it would let
    /// players collect again.
    /// </summary>
    public void openYoutube() => OpenAndReward("links.youtube", "asdasdas");
    public void openInstagram() => OpenAndReward("links.instagram", "asdasdass");
    public void openFacebook() => OpenAndReward("links.facebook", "asdasdasss");

    public void feedback() => Open("links.appstore");

    private void ShowRoute(int n)
    {
        // With n = 3, index 2 is shown and the others are hidden; an n past the end hides them
        // all.
        for (int i = 0; i < aboutroutes.Length; i++)
            aboutroutes[i]?.SetActive(i == n - 1);
    }

    private void Accept(int route, string zoneKey)
    {
        store.setInt("route", route);
        store.setInt(zoneKey, 1);
    }

    private void OpenAndReward(string page, string flag)
    {
        Open(page);
        // The page opens on every click but the coins come once: 25 becomes 35 on the first click
        // and stays 35 on the second.
        if (store.getInt(flag) != 0) return;
        store.setInt("premiumCoin", store.getInt("premiumCoin") + 10);
        store.setInt(flag, 1);
    }

    private void Open(string page) => PageLinks.Open(World, page);
}
