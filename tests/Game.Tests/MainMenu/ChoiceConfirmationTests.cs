/*
 * Checks that a choice made in the main menu or the shop is answered by text on the screen.
 * MenuWorld.Start brings up the menu with a prepared store; the tests then click buttons or call
 * the shop's handlers, step frames so the texts can catch up, and compare them word for word.
 * State builds up within a test, so the order of the clicks decides the later texts.
 */
using Engine;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.MainMenu;

/// <summary>Every menu and shop choice shows on screen, not only in the store.</summary>
public sealed class ChoiceConfirmationTests
{
    /// <summary>
    /// Finds a button by path even when its panel is hidden, as with Info1 while Info4 is open.
    /// Templates are skipped, since one may carry the same path; a path with no match throws.
    /// </summary>
    private static string Label(GameWorld g, string path) =>
        g.World.AllObjects().First(o => o.Path == path && !o.IsTemplate).GetComponent<Button>()!.Label;

    [Fact]
    public void Accepting_a_route_choosing_zones_the_garage_and_free_drive_each_answer_and_the_start_hint_sums_them_up()
    {
        using var g = MenuWorld.Start();
        g.Frames(1);
        // Taken before the first choice, so the end of the test can tell that the hint did not
        // fall back to it.
        string idle = g.TextOf("MenuCanvas/StartHint");
        g.Click("MenuCanvas/RoutesButton");
        g.Click("MenuCanvas/RouteBoard/Route4");
        g.Click("MenuCanvas/RouteBoard/Info4/AcceptButton");
        g.Frames(1);
        Assert.True(g.IsShown("MenuCanvas/ChoiceNotice"));
        Assert.Equal("Route 4: Riverside Express accepted", g.TextOf("MenuCanvas/ChoiceNotice/Label"));
        Assert.Equal("Accepted", Label(g, "MenuCanvas/RouteBoard/Info4/AcceptButton"));
        Assert.Equal("Accept route", Label(g, "MenuCanvas/RouteBoard/Info1/AcceptButton"));
        Assert.Equal("Route 4: Riverside Express accepted - press START", g.TextOf("MenuCanvas/RouteBoard/Status"));
        Assert.Equal("Route 4: Riverside Express accepted - press START", g.TextOf("MenuCanvas/StartHint"));

        g.Click("MenuCanvas/RouteBoard/CloseButton");
        g.Click("MenuCanvas/JobZonesButton");
        g.Click("MenuCanvas/ZoneChooser/Zone1Button");
        g.Frames(1);
        // Only zone 1 was clicked here; zone 2 comes from accepting route 4, which sets its zone's
        // key as well.
        Assert.Equal("Job zones 1 and 2 chosen", g.TextOf("MenuCanvas/ZoneChooser/Status"));
        g.Click("MenuCanvas/ZoneChooser/CloseButton");

        g.Click("MenuCanvas/GarageButton");
        g.Frames(1);
        Assert.Equal("City garage chosen", g.TextOf("MenuCanvas/ChoiceNotice/Label"));
        g.Click("MenuCanvas/FreeDriveButton");
        g.Frames(1);
        Assert.Equal("Free drive chosen", g.TextOf("MenuCanvas/ChoiceNotice/Label"));
        Assert.Equal("Route 4: Riverside Express accepted · start at the city garage · free drive - press START", g.TextOf("MenuCanvas/StartHint"));

        // The notice goes away after a while, but the hint must go on showing the choices.
        g.Frames(3 * 60);
        Assert.False(g.IsShown("MenuCanvas/ChoiceNotice"));
        Assert.NotEqual(idle, g.TextOf("MenuCanvas/StartHint"));
    }

    [Fact]
    public void The_shop_marks_the_selected_bus_owned_buses_and_one_just_bought()
    {
        using var g = MenuWorld.Start(s => s.setInt("MoneyCash", 60000));
        g.Menu().onClickEvent();
        g.Frames(1);
        Assert.Equal("Selected - the bus you drive on the maps", g.TextOf("ShopCanvas/Page1/Owned"));
        Assert.Equal("Selected", Label(g, "ShopCanvas/Page1/SelectButton"));
        string unbought = g.World.AllObjects().First(o => o.Path == "ShopCanvas/Page2/Owned").GetComponent<Text>()!.Value;

        g.Shop().buyBus2();
        g.Frames(1);
        string Text(string path) => g.World.AllObjects().First(o => o.Path == path).GetComponent<Text>()!.Value;
        Assert.Equal("Owned - just bought!", Text("ShopCanvas/Page2/Owned"));
        // The "just bought" wording is temporary: 300 frames later it must have become the plain
        // "Owned", not the text from before the purchase.
        g.Frames(5 * 60);
        Assert.Equal("Owned", Text("ShopCanvas/Page2/Owned"));
        Assert.NotEqual(unbought, Text("ShopCanvas/Page2/Owned"));

        g.Shop().selectBus7();
        g.Frames(1);
        Assert.Equal("Selected - the bus you drive on the maps", Text("ShopCanvas/Page7/Owned"));
        Assert.Equal("Selected", Label(g, "ShopCanvas/Page7/SelectButton"));
        // Selecting bus 7 must also relabel page 1, because its bus is still owned but no longer
        // the selected one.
        Assert.Equal("Owned", Text("ShopCanvas/Page1/Owned"));
        Assert.Equal("Select", Label(g, "ShopCanvas/Page1/SelectButton"));
    }
}
