/*
 * Tests unlocking the premium map through the shop's own buttons, then checks the stored coins,
 * the premiumMapBought key and which button shows. The worlds come from ShopMenuTests.OpenShop,
 * with the store filled before the shop opens. The map board has to be opened by selecting a bus
 * before its tabs can be clicked.
 */
using Game.Shop;
using Game.Tests.Support;

namespace Game.Tests.Shop;

/// <summary>The map board's premium map: unlocked once with premium coins, then its page starts it.</summary>
public sealed class PremiumMapTests
{
    [Theory]
    [InlineData(ShopMenu.PremiumMapPrice, true, 0)]
    [InlineData(ShopMenu.PremiumMapPrice + 40, true, 40)]
    [InlineData(ShopMenu.PremiumMapPrice - 1, false, ShopMenu.PremiumMapPrice - 1)]
    [InlineData(0, false, 0)]
    public void Unlocking_charges_the_premium_coins_once_or_shows_that_they_are_short(int coins, bool unlocked, int left)
    {
        using var game = ShopMenuTests.OpenShop(s =>
        {
            s.setInt("premiumCoin", coins);
            // Plenty of ordinary money is stored, so the rows that are short of coins also show
            // that MoneyCash is not taken instead.
            s.setInt("MoneyCash", 900000);
        });
        game.Click("ShopCanvas/Page1/SelectButton");
        game.Click("ShopCanvas/Maps/PremiumTab");
        Assert.True(game.IsShown("ShopCanvas/Maps/PremiumMap/UnlockButton"));
        Assert.False(game.IsShown("ShopCanvas/Maps/PremiumMap/DriveButton"));

        game.Click("ShopCanvas/Maps/PremiumMap/UnlockButton");

        Assert.Equal(left, game.Store.getInt("premiumCoin"));
        Assert.Equal(900000, game.Store.getInt("MoneyCash"));
        Assert.Equal(unlocked ? 1 : 0, game.Store.getInt("premiumMapBought"));
        Assert.Equal(!unlocked, game.IsShown("ShopCanvas/MoneyNeed"));
        Assert.Equal(unlocked, game.IsShown("ShopCanvas/Maps/PremiumMap/DriveButton"));
        Assert.Equal(!unlocked, game.IsShown("ShopCanvas/Maps/PremiumMap/UnlockButton"));
    }

    [Fact]
    public void An_unlocked_premium_map_stays_unlocked_and_is_never_charged_again()
    {
        using var game = ShopMenuTests.OpenShop(s =>
        {
            s.setInt("premiumMapBought", 1);
            s.setInt("premiumCoin", 1000);
        });
        Assert.True(game.IsShown("ShopCanvas/Maps/PremiumMap/DriveButton") || !game.IsShown("ShopCanvas/Maps"));
        game.Click("ShopCanvas/Page1/SelectButton");
        game.Click("ShopCanvas/Maps/PremiumTab");
        Assert.True(game.IsShown("ShopCanvas/Maps/PremiumMap/DriveButton"));
        Assert.False(game.IsShown("ShopCanvas/Maps/PremiumMap/UnlockButton"));
        // The unlock button is hidden here, so the method is called directly to show that it
        // refuses on its own: the 1000 coins stay.
        game.World.FindObjectOfType<ShopMenu>()!.buyPremiumMap();
        Assert.Equal(1000, game.Store.getInt("premiumCoin"));
    }
}
