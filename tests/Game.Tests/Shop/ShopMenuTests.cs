/*
 * Covers the bus shop and its map board: page turning, purchases, selection, map tabs and the
 * buttons that load maps. OpenShop starts the menu through MenuWorld with tiny City and SecondMap
 * scenes and opens the shop; the paint shop and premium map tests use it too. From there tests
 * click by object path, and order matters: pages are reached one Next at a time, and the map board
 * opens after a bus is selected. WinterMapButtonTests also depends on the static
 * playGameScript.assetBundle, which it clears before its tests.
 */
using Game.Flow;
using Game.Progress;
using Game.Tests.MainMenu;
using Game.Tests.Support;
using Testing;
using Tooling;

namespace Game.Tests.Shop;

public sealed class ShopMenuTests
{
    /// <summary>
    /// A scene with one named object. It takes the place of both maps, and finding the object by
    /// name later shows that a scene was really loaded.
    /// </summary>
    private const string StandIn = """{ "objects": [ { "name": "StandIn" } ] }""";

    /// <summary>
    /// The before action fills the store ahead of the shop opening, and onClickEvent is the menu
    /// step that opens it. The caller owns the returned world and must dispose it.
    /// </summary>
    internal static GameWorld OpenShop(Action<ProgressStore>? before = null)
    {
        var game = MenuWorld.Start(before, ("City", StandIn), ("SecondMap", StandIn));
        game.Menu().onClickEvent();
        return game;
    }

    /// <summary>
    /// Expects the shop on page 1, where it opens. Each page has its own Next button, so page 4
    /// takes the buttons of pages 1, 2 and 3 in turn, and page 1 takes no click.
    /// </summary>
    private static void GoToPage(GameWorld game, int page)
    {
        for (int n = 1; n < page; n++) game.Click($"ShopCanvas/Page{n}/NextButton");
    }

    [Theory]
    // bus, money, premium -> money after, premium after, bought
    [InlineData(2, 50000, 0, 0, 0, true)]
    [InlineData(2, 49999, 150, 49999, 0, true)]
    [InlineData(2, 60000, 500, 10000, 500, true)]
    [InlineData(2, 49999, 149, 49999, 149, false)]
    [InlineData(3, 115000, 0, 1, 0, true)]
    [InlineData(3, 114999, 0, 114999, 0, false)]
    [InlineData(3, 114999, 200, 114999, 0, true)]
    [InlineData(3, 0, 199, 0, 199, false)]
    [InlineData(4, 250000, 0, 250000, 0, false)]
    [InlineData(4, 250001, 0, 1, 0, true)]
    [InlineData(4, 250000, 300, 250000, 0, true)]
    [InlineData(4, 0, 299, 0, 299, false)]
    [InlineData(5, 449999, 0, 449999, 0, false)]
    [InlineData(5, 450000, 0, 1, 0, true)]
    [InlineData(5, 0, 1000, 0, 0, true)]
    [InlineData(5, 0, 999, 0, 999, false)]
    [InlineData(6, 90000, 0, 0, 0, true)]
    [InlineData(6, 89999, 30, 89999, 0, true)]
    [InlineData(6, 89999, 29, 89999, 29, false)]
    public void Buying_a_bus_charges_money_first_then_premium_with_each_price_row(int bus, int money, int premium, int moneyAfter, int premiumAfter, bool bought)
    {
        // Money is tried before premium coins: with 60000 and 500, bus 2 takes 50000 and leaves
        // the coins alone, while 49999 and 150 takes only the coins. The limit and the charge can
        // differ by one: bus 3 needs 115000 but leaves 1, and bus 4 is refused at exactly 250000
        // and leaves 1 at 250001.
        using var game = OpenShop(s =>
        {
            s.setInt("MoneyCash", money);
            s.setInt("premiumCoin", premium);
        });
        GoToPage(game, bus);
        game.Click($"ShopCanvas/Page{bus}/BuyButton");
        // Confirm panels are numbered one below their page, so page 2 opens PanelBuy1.
        Assert.True(game.IsShown($"ShopCanvas/PanelBuy{bus - 1}"));
        game.Click($"ShopCanvas/PanelBuy{bus - 1}/ConfirmButton");

        Assert.Equal(moneyAfter, game.Store.getInt("MoneyCash"));
        Assert.Equal(premiumAfter, game.Store.getInt("premiumCoin"));
        Assert.Equal(bought ? 1 : 0, game.Store.getInt($"busbought{bus}"));
        Assert.Equal(!bought, game.IsShown("ShopCanvas/MoneyNeed"));
        Assert.False(game.IsShown($"ShopCanvas/PanelBuy{bus - 1}"));
        Assert.Equal(bought, game.IsShown($"ShopCanvas/Page{bus}/SelectButton"));
        Assert.Equal(!bought, game.IsShown($"ShopCanvas/Page{bus}/BuyButton"));
        // Buying does not select the bus: selectBus still reads 0.
        Assert.Equal(0, game.Store.getInt("selectBus"));

        // The balance texts follow the store once a frame, so one is stepped before reading them.
        game.Frames(1);
        Assert.Equal(moneyAfter.ToString(), game.TextOf("ShopCanvas/BalanceBar/Money"));
        Assert.Equal(premiumAfter.ToString(), game.TextOf("ShopCanvas/BalanceBar/Premium"));
    }

    [Fact]
    public void The_not_enough_money_panel_closes_and_a_cancelled_purchase_charges_nothing()
    {
        // 100 is below the price of bus 2, so confirming brings up the notice, while cancelling
        // must not.
        using var game = OpenShop(s => s.setInt("MoneyCash", 100));
        GoToPage(game, 2);
        game.Click("ShopCanvas/Page2/BuyButton");
        game.Click("ShopCanvas/PanelBuy1/CancelButton");
        Assert.False(game.IsShown("ShopCanvas/PanelBuy1"));
        Assert.False(game.IsShown("ShopCanvas/MoneyNeed"));

        game.Click("ShopCanvas/Page2/BuyButton");
        game.Click("ShopCanvas/PanelBuy1/ConfirmButton");
        game.Click("ShopCanvas/MoneyNeed/CloseButton");
        Assert.False(game.IsShown("ShopCanvas/MoneyNeed"));
        Assert.Equal(100, game.Store.getInt("MoneyCash"));
    }

    [Fact]
    public void On_a_fresh_device_buses_1_and_7_can_be_selected_and_2_to_6_bought()
    {
        using var game = OpenShop();
        // The loop asks IsOn because it never turns the pages, and buttons on closed pages have to
        // count as well.
        for (int bus = 1; bus <= 7; bus++)
        {
            bool owned = bus is 1 or 7;
            Assert.Equal(owned, game.IsOn($"ShopCanvas/Page{bus}/SelectButton"));
            Assert.Equal(!owned, game.IsOn($"ShopCanvas/Page{bus}/BuyButton"));
        }
    }

    [Fact]
    public void Buses_bought_earlier_show_their_select_button()
    {
        using var game = OpenShop(s =>
        {
            s.setInt("busbought3", 1);
            s.setInt("busbought6", 1);
        });
        foreach (var bus in new[] { 3, 6 })
        {
            Assert.True(game.IsOn($"ShopCanvas/Page{bus}/SelectButton"));
            Assert.False(game.IsOn($"ShopCanvas/Page{bus}/BuyButton"));
        }
        Assert.True(game.IsOn("ShopCanvas/Page4/BuyButton"));
    }

    [Fact]
    public void Balances_in_the_shop_follow_the_store_every_frame()
    {
        using var game = OpenShop(s => s.setInt("MoneyCash", 10));
        game.Frames(1);
        Assert.Equal("10", game.TextOf("ShopCanvas/BalanceBar/Money"));
        // Written straight to the store with no shop method called, so the texts change only if
        // the frame reads the store again.
        game.Store.setInt("MoneyCash", 2500);
        game.Store.setInt("premiumCoin", 20);
        game.Frames(1);
        Assert.Equal("2500", game.TextOf("ShopCanvas/BalanceBar/Money"));
        Assert.Equal("20", game.TextOf("ShopCanvas/BalanceBar/Premium"));
    }

    [Fact]
    public void Pages_step_forward_and_back_one_at_a_time()
    {
        using var game = OpenShop();
        GoToPage(game, 7);
        for (int n = 1; n <= 7; n++) Assert.Equal(n == 7, game.IsShown($"ShopCanvas/Page{n}"));
        for (int n = 7; n > 1; n--) game.Click($"ShopCanvas/Page{n}/BackButton");
        for (int n = 1; n <= 7; n++) Assert.Equal(n == 1, game.IsShown($"ShopCanvas/Page{n}"));
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    public void Selecting_a_bus_stores_it_and_opens_the_map_board(int bus)
    {
        // Buses 1 and 7 need no key; 2 to 6 are marked as bought so that their select buttons
        // show.
        using var game = OpenShop(s => { for (int k = 2; k <= 6; k++) s.setInt($"busbought{k}", 1); });
        GoToPage(game, bus);
        game.Click($"ShopCanvas/Page{bus}/SelectButton");

        Assert.Equal(bus, game.Store.getInt("selectBus"));
        Assert.True(game.IsShown("ShopCanvas/Maps"));
        Assert.True(game.IsShown("ShopCanvas/Maps/CityMap"));

        game.Click("ShopCanvas/Maps/CloseButton");
        Assert.False(game.IsShown("ShopCanvas/Maps"));
        Assert.Equal(bus, game.Store.getInt("selectBus"));
    }

    [Theory]
    [InlineData("CityTab", "CityMap")]
    [InlineData("ForestTab", "ForestMap")]
    [InlineData("PortoVerdeTab", "PortoVerdeMap")]
    [InlineData("WinterTab", "WinterMap")]
    [InlineData("PremiumTab", "PremiumMap")]
    public void Map_board_tabs_show_one_page(string tab, string page)
    {
        using var game = OpenShop();
        game.Click("ShopCanvas/Page1/SelectButton");
        // The board opens on CityMap, so the CityTab row would pass without a working tab. Going
        // to the premium page first makes the click matter.
        game.Click("ShopCanvas/Maps/PremiumTab");
        game.Click($"ShopCanvas/Maps/{tab}");

        foreach (var p in new[] { "CityMap", "ForestMap", "PortoVerdeMap", "WinterMap", "PremiumMap" })
            Assert.Equal(p == page, game.IsShown($"ShopCanvas/Maps/{p}"));
    }

    [Theory]
    [InlineData("CityMap", 1, "City")]
    [InlineData("ForestMap", 2, "SecondMap")]
    public void The_map_start_buttons_load_the_city_and_the_second_map(string page, int index, string scene)
    {
        using var game = OpenShop(s => s.setInt("route", 3));
        game.Click("ShopCanvas/Page1/SelectButton");
        // The city page already shows when the board opens; the forest page needs its tab first.
        if (page == "ForestMap") game.Click("ShopCanvas/Maps/ForestTab");
        game.Click($"ShopCanvas/Maps/{page}/StartButton");
        game.Frames(1);

        Assert.Equal(index, game.World.Scenes.ActiveSceneIndex);
        Assert.Equal(scene, game.World.Scenes.ActiveSceneName);
        Assert.NotNull(game.World.Find("StandIn"));
    }

    [Fact]
    public void Discord_opens_the_invitation_page()
    {
        using var game = OpenShop();
        game.Click("ShopCanvas/DiscordButton");
        game.Click("ShopCanvas/Page1/SelectButton");
        game.Click("ShopCanvas/Maps/PremiumTab");
        game.Click("ShopCanvas/Maps/PremiumMap/DiscordButton");
        // Both buttons lead to the same page, so it is recorded twice.
        Assert.Equal(new[] { MenuWorld.Discord, MenuWorld.Discord }, game.Platform.OpenedPages);
    }
}

/// <summary>The map loader keeps its archive for the process, so this runs with the loader's own tests.</summary>
[Collection("MapArchive")]
public sealed class WinterMapButtonTests
{
    [Theory]
    [InlineData("PortoVerdeTab", "PortoVerdeMap", 0)]
    [InlineData("WinterTab", "WinterMap", 1)]
    public void A_downloaded_map_button_asks_the_map_loader_for_its_map(string tab, string page, int map)
    {
        // The field is static and outlives a world, so an archive left by an earlier test would
        // otherwise still be there.
        playGameScript.assetBundle = null;
        using var game = ShopMenuTests.OpenShop();
        game.Click("ShopCanvas/Page1/SelectButton");
        game.Click($"ShopCanvas/Maps/{tab}");
        game.Click($"ShopCanvas/Maps/{page}/DownloadButton");
        game.Frames(1);

        // No pinned hash in these settings: the loader refuses to fetch, and says so.
        Assert.Contains(game.World.Log.Recent, l => l.Contains($"maps.{map}.sha256"));
        Assert.Equal("MainMenu", game.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void With_the_shipped_archive_pinned_the_winter_map_button_loads_its_scene()
    {
        playGameScript.assetBundle = null;
        try
        {
            using var game = ShopMenuTests.OpenShop();
            var zip = Path.Combine(Repo.Root, "content", "archives", "map0.zip");
            // The hash is taken from the zip itself and set before the click, since the loader
            // refuses to fetch without one. Index 0 is the map behind PortoVerdeTab, whose scene
            // is AdditionalMap.
            game.Settings.Set("maps.0.sha256", Engine.Content.SceneArchiveWriter.Sha256Hex(File.ReadAllBytes(zip)));
            game.Click("ShopCanvas/Page1/SelectButton");
            game.Click("ShopCanvas/Maps/PortoVerdeTab");
            game.Click("ShopCanvas/Maps/PortoVerdeMap/DownloadButton");

            // The download and its checks run on their own thread in real time: step frames until it is in.
            Eventually.Until(() => game.World.Scenes.ActiveSceneName == "AdditionalMap", "the additional map", TimeSpan.FromSeconds(60), () => game.Frames(1));
        }
        finally
        {
            // Runs even when the wait times out, so the next test does not inherit this archive.
            playGameScript.assetBundle = null;
        }
    }
}
