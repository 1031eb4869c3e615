/*
 * Runs the bus shop from its buttons: public methods without parameters pass fixed bus, page and
 * price numbers to a few private helpers that do the work. What the player owns lives in the
 * store, not in fields, so Start reads the keys to set the buttons, and a purchase writes its key
 * and switches the same buttons at once. Choosing a bus stores its number and opens the map board;
 * a start method then loads a map scene, where managerBus reads that number.
 */
using Engine;
using Engine.UI;
using Game.MainMenu;

namespace Game.Shop;

/// <summary>
/// The bus shop: seven pages of buses, purchases with money or premium coins, the choice of bus, and the map board
/// that starts a map. The board's premium map is unlocked once with premium coins ("premiumMapBought"); until then its
/// page shows the unlock button in place of the drive button.
/// </summary>
public class ShopMenu : GameComponent
{
    /// <summary>
    /// Indexed by bus number minus 1, like select: bus 2 uses entry 1.
    /// </summary>
    public GameObject?[] buy = [];
    public GameObject?[] pages = [];
    public GameObject?[] select = [];
    public Text? money;
    public Text? premium;
    /// <summary>
    /// Indexed by bus number minus 2, since bus 1 is not sold here: bus 2 uses entry 0, bus 6 entry
    /// 4.
    /// </summary>
    public GameObject?[] panelBuy = [];
    public GameObject? maps;
    public GameObject? moneyNeed;
    public GameObject?[] countrys = [];
    public GameObject? premiumUnlock;
    public GameObject? premiumDrive;

    /// <summary>Premium coins the premium map costs.</summary>
    public const int PremiumMapPrice = 250;

    protected override void Start()
    {
        if (store.getInt("busbought2") == 1) Owned(2);
        if (store.getInt("busbought3") == 1) Owned(3);
        if (store.getInt("busbought4") == 1) Owned(4);
        if (store.getInt("busbought5") == 1) Owned(5);
        if (store.getInt("busbought6") == 1) Owned(6);
        // Bus 7 has no key to read; it counts as owned from the start.
        Owned(7);
        PremiumMapOwned(store.getInt("premiumMapBought") == 1);
    }

    protected override void Update()
    {
        // Read again each frame, so a purchase needs no call to refresh the balances.
        if (money != null) money.text = store.getInt("MoneyCash").ToString();
        if (premium != null) premium.text = store.getInt("premiumCoin").ToString();
    }

    public void next1() => Page(1, 2);
    public void next2() => Page(2, 3);
    public void next3() => Page(3, 4);
    public void next4() => Page(4, 5);
    public void next5() => Page(5, 6);
    public void next6() => Page(6, 7);

    public void back1() => Page(2, 1);
    public void back2() => Page(3, 2);
    public void back3() => Page(4, 3);
    public void back4() => Page(5, 4);
    public void back5() => Page(6, 5);
    public void back6() => Page(7, 6);

    /// <summary>
    /// The number in the name is one below the bus: this opens the panel for bus 2.
    /// </summary>
    public void showPurchase1() => Show(panelBuy, 0, true);
    public void showPurchase2() => Show(panelBuy, 1, true);
    public void showPurchase3() => Show(panelBuy, 2, true);
    public void showPurchase4() => Show(panelBuy, 3, true);
    public void showPurchase5() => Show(panelBuy, 4, true);

    // Buses 3, 4 and 5 compare with "more than", the others with "at least": each price row is its own.
    public void buyBus2() => Buy(2, "busbought2", store.getInt("MoneyCash") >= 50000, 50000, store.getInt("premiumCoin") >= 150, 150);
    public void buyBus3() => Buy(3, "busbought3", store.getInt("MoneyCash") > 114999, 114999, store.getInt("premiumCoin") >= 200, 200);
    /// <summary>
    /// Exactly 250000 is not enough here; 250001 buys the bus and leaves 1.
    /// </summary>
    public void buyBus4() => Buy(4, "busbought4", store.getInt("MoneyCash") > 250000, 250000, store.getInt("premiumCoin") >= 300, 300);
    public void buyBus5() => Buy(5, "busbought5", store.getInt("MoneyCash") > 449999, 449999, store.getInt("premiumCoin") >= 1000, 1000);
    public void buyBus6() => Buy(6, "busbought6", store.getInt("MoneyCash") >= 90000, 90000, store.getInt("premiumCoin") >= 30, 30);

    public void closemoneyNeed() => moneyNeed?.SetActive(false);

    public void selectBus1() => Choose(1);
    public void selectBus2() => Choose(2);
    public void selectBus3() => Choose(3);
    public void selectBus4() => Choose(4);
    public void selectBus5() => Choose(5);
    public void selectBus6() => Choose(6);
    public void selectBus7() => Choose(7);

    public void closeMaps() => maps?.SetActive(false);

    public void backToCityMap() => MapPage(0);
    public void nextToForest() => MapPage(1);
    public void winterMapShow() => MapPage(2);
    public void premiumMapShow() => MapPage(3);
    /// <summary>Porto Verde's own page, after the board's four.</summary>
    public void portoVerdeShow() => MapPage(4);

    /// <summary>Unlocks the premium map when the premium coins suffice; otherwise shows the not-enough-money panel.</summary>
    public void buyPremiumMap()
    {
        // A repeated click after the unlock must not take the coins again.
        if (store.getInt("premiumMapBought") == 1) return;
        int coins = store.getInt("premiumCoin");
        if (coins < PremiumMapPrice)
        {
            moneyNeed?.SetActive(true);
            return;
        }
        store.setInt("premiumCoin", coins - PremiumMapPrice);
        store.setInt("premiumMapBought", 1);
        PremiumMapOwned(true);
    }

    public void startBelgrad() => World.Scenes.LoadScene(1);
    public void startPoland() => World.Scenes.LoadScene(2);

    public void openDiscord() => PageLinks.Open(World, "links.discord");

    private void Owned(int bus)
    {
        Show(select, bus - 1, true);
        Show(buy, bus - 1, false);
    }

    private void PremiumMapOwned(bool owned)
    {
        premiumUnlock?.SetActive(!owned);
        premiumDrive?.SetActive(owned);
    }

    /// <summary>
    /// The current page is not tracked, so from must be the page now showing, or two pages stay
    /// visible.
    /// </summary>
    private void Page(int from, int to)
    {
        Show(pages, from - 1, false);
        Show(pages, to - 1, true);
    }

    /// <summary>
    /// Both tests are worked out by the caller before any balance changes. Money goes first, and
    /// premium coins are used only when it falls short: for bus 2, 60000 money and 200 coins leave
    /// 10000 money and all 200 coins.
    /// </summary>
    private void Buy(int bus, string ownedKey, bool enoughMoney, int moneyPrice, bool enoughPremium, int premiumPrice)
    {
        if (enoughMoney)
            store.setInt("MoneyCash", store.getInt("MoneyCash") - moneyPrice);
        else if (enoughPremium)
            store.setInt("premiumCoin", store.getInt("premiumCoin") - premiumPrice);
        else
        {
            moneyNeed?.SetActive(true);
            Show(panelBuy, bus - 2, false);
            return;
        }
        // ShopMarks watches this key too, and sees the purchase when it turns to 1.
        store.setInt(ownedKey, 1);
        Owned(bus);
        Show(panelBuy, bus - 2, false);
    }

    private void Choose(int bus)
    {
        store.setInt("selectBus", bus);
        maps?.SetActive(true);
    }

    /// <summary>
    /// Switches every page on or off, so it works from whichever page is showing; an index past the
    /// end hides them all.
    /// </summary>
    private void MapPage(int shown)
    {
        for (int i = 0; i < countrys.Length; i++) countrys[i]?.SetActive(i == shown);
    }

    /// <summary>
    /// Skips an index outside the array and an empty entry, so a scene may leave objects out.
    /// </summary>
    private static void Show(GameObject?[] objects, int index, bool shown)
    {
        if (index >= 0 && index < objects.Length) objects[index]?.SetActive(shown);
    }
}
