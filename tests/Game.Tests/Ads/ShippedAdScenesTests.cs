/*
 * Checks the ad components inside the shipped scenes, where the JSON fixtures of the unit tests
 * give way to the real object paths and wiring. A test loads a scene, lets a few frames run so
 * that its components start, then clicks buttons by path and fires the reward on the fake ad
 * service. The result is read from the store, from which objects are shown and from the active
 * scene.
 */
using Game.Ads;
using Game.Services;
using Game.Social;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Ads;

public sealed class ShippedAdScenesTests
{
    /// <summary>
    /// The component types looked for as handlers. A new kind of handler has to be added here, or
    /// the scene check will not notice it.
    /// </summary>
    private static readonly Type[] RewardedRegistrants = [typeof(WATCHANDEARN), typeof(rewarderZemba), typeof(TestBusAd)];

    [Theory]
    [InlineData("MainMenu", typeof(TestBusAd))]
    [InlineData("City", typeof(WATCHANDEARN))]
    [InlineData("SecondMap", typeof(rewarderZemba))]
    public void Each_scene_has_one_kind_of_rewarded_video_handler_and_the_connectivity_notice(string scene, Type registrant)
    {
        using var game = new GameWorld().WithShippedScenes().Load(scene);
        game.Frames(2);
        // Distinct folds several components of one type into one entry, so a scene may hold many
        // trial buttons but not two different kinds of handler.
        var kinds = game.World.AllObjects().SelectMany(o => o.Components).Select(c => c.GetType()).Where(RewardedRegistrants.Contains).Distinct();
        Assert.Equal([registrant], kinds);
        Assert.NotNull(game.World.FindObjectOfType<internetConnection>());
        Assert.NotNull(game.Platform.FakeAds.RewardedHandler);
    }

    [Fact]
    public void Watching_to_the_end_in_the_city_pays_10000_and_takes_the_offer_away()
    {
        using var game = new GameWorld().WithShippedScenes().Load("City");
        game.Frames(30);
        game.Platform.FakeAds.RewardedLoaded = true;
        game.Click("canvas/WatchAndEarn");
        Assert.Equal(["ShowRewardedVideo adhawk_rewarded_gamestore_currency"], game.Platform.FakeAds.Shows);
        // The balance is read after the click and before the reward, so the check does not depend
        // on what the city starts with.
        int before = game.Store.getInt("MoneyCash");
        game.Platform.FakeAds.FireRewarded(AdEvent.Reward);
        game.Frames(1);
        Assert.Equal(before + 10000, game.Store.getInt("MoneyCash"));
        Assert.False(game.IsShown("canvas/WatchAndEarn"));
    }

    [Fact]
    public void A_trial_from_the_shop_leads_to_the_second_map_with_that_bus()
    {
        using var game = new GameWorld().WithShippedScenes().Load("MainMenu");
        game.Frames(2);
        // The shop is switched on directly, and the clicks then page through it as a player would.
        game.World.RootObjects.First(o => o.Name == "ShopCanvas").SetActive(true);
        game.Click("ShopCanvas/Page1/NextButton");
        game.Click("ShopCanvas/Page2/NextButton");
        game.Platform.FakeAds.RewardedLoaded = true;
        game.Click("ShopCanvas/Page3/BuyButton/TryButton");
        // The bus number is stored by the press itself, before the reward arrives; the second map
        // reads it after the scene change.
        Assert.Equal(3, game.Store.getInt("bustest"));
        game.Platform.FakeAds.FireRewarded(AdEvent.Reward);
        // These frames leave time for the scene change and for the new scene's components to
        // start.
        game.Frames(3);
        Assert.Equal("SecondMap", game.World.Scenes.ActiveSceneName);
        Assert.True(game.IsShown("TrialBuses/ShopBus3"));
        Assert.False(game.IsShown("Buses"));
    }
}
