/*
 * Checks paint purchases and the colour picker by driving a GameWorld and reading back the store,
 * the labels and what is visible. Shop builds a small scene around one cartexturemanager, while
 * PaintScene loads the shipped paint shop for the picker tests. Both write the store before
 * loading, because start-up code already reads the balance or the owned paints, and both step one
 * frame so that it has run. The last test uses ShopMenuTests.OpenShop instead, since it needs a
 * menu to leave and return to.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Progress;
using Game.Shop;
using Game.Tests.MainMenu;
using Game.Tests.Support;
using SceneBuilder;

namespace Game.Tests.Shop;

/// <summary>The paint shop: its six paint jobs on a small scene of their own, the colour picker's charges and the way there and back on the shipped scenes.</summary>
public sealed class PaintShopTests
{
    /// <summary>
    /// Method names on cartexturemanager, called by reflection with item - 1 as the index. The
    /// position decides the item, not the digit in the name: item 4 is buyTextureamg1 and item 6 is
    /// buyTextureBMW5.
    /// </summary>
    private static readonly string[] Buy = ["buyTextureBMW1", "buyTextureBMW2", "buyTextureBMW3", "buyTextureamg1", "buyTextureamg2", "buyTextureBMW5"];

    /// <summary>The controller with six labels, buy and select buttons, two materials, three textures and the no-money panel; no picker.</summary>
    private static GameWorld Shop(Action<ProgressStore>? before = null)
    {
        var doc = new SceneDoc("Paints");
        doc.Material("bodyA", 255, 255, 255);
        doc.Material("bodyB", 255, 255, 255);
        var ui = doc.Add(Ui.Canvas("UI"));
        var labels = Enumerable.Range(1, 6).Select(i => ui.Child(Ui.Text($"Label{i}", "price", Anchor.Center, 0, 0, 10, 10))).ToArray();
        var buys = Enumerable.Range(1, 6).Select(i => ui.Child(Ui.Button($"Buy{i}", "Buy", Anchor.Center, 0, 0, 10, 10))).ToArray();
        var selects = Enumerable.Range(1, 6).Select(i => ui.Child(Ui.Button($"Select{i}", "Select", Anchor.Center, 0, 0, 10, 10)).Hidden()).ToArray();
        var noMoney = ui.Child(new Obj("NoMoney").Hidden());
        // The arrays are parallel: index 0 of textureText, butonBuy and select belongs to item 1,
        // so the three must keep the same order. Three textures on two materials give the six
        // items.
        doc.Add(new Obj("Shop").With("cartexturemanager", new
        {
            textureText = labels.Select(l => R.Of(l.Path)).ToArray(),
            texture = new[] { "paint-stripes", "paint-pattern", "paint-livery" }.Select(t => new { texture = t }).ToArray(),
            carMaterial = new[] { R.Material("bodyA"), R.Material("bodyB") },
            mainPanelTexture = Array.Empty<object>(),
            noMoney = R.Of(noMoney.Path),
            butonBuy = buys.Select(b => R.Of(b.Path)).ToArray(),
            select = selects.Select(b => R.Of(b.Path)).ToArray(),
        }));
        var g = new GameWorld().WithShippedScenes().WithScene("Paints", doc.ToJson());
        before?.Invoke(g.Store);
        g.Load("Paints");
        g.Frames(1);
        return g;
    }

    private static cartexturemanager Manager(GameWorld g) => g.Obj("Shop").GetComponent<cartexturemanager>()!;
    private static string Label(GameWorld g, int i) => g.Obj($"UI/Label{i}").GetComponent<Text>()!.Value;

    [Theory]
    // item, money before -> bought, money after
    [InlineData(1, 10000, true, 0)]
    [InlineData(1, 9999, false, 9999)]
    [InlineData(2, 50000, true, 0)]
    [InlineData(2, 49999, false, 49999)]
    [InlineData(3, 20000, true, 0)]
    [InlineData(4, 10000, true, 0)]
    [InlineData(5, 50001, true, 1)]
    [InlineData(6, 20000, true, 0)]
    [InlineData(6, 19999, false, 19999)]
    public void Buying_a_paint_job_needs_its_price_and_then_shows_its_select_button_and_buyed(int item, int money, bool bought, int moneyAfter)
    {
        // The rows sit on or next to a price. Item 2 with 50000 is left with 0, while 49999 buys
        // nothing and stays whole. Item 5 starts at 50001 and keeps 1, so 50000 was taken.
        using var g = Shop(s => s.setInt("MoneyCash", money));
        typeof(cartexturemanager).GetMethod(Buy[item - 1])!.Invoke(Manager(g), null);

        Assert.Equal(moneyAfter, g.Store.getInt("MoneyCash"));
        Assert.Equal(bought ? 1 : 0, g.Store.getInt($"bmwTexture{item}"));
        Assert.Equal(!bought, g.IsShown("UI/NoMoney"));
        Assert.Equal(bought, g.IsShown($"UI/Select{item}"));
        Assert.Equal(!bought, g.IsShown($"UI/Buy{item}"));
        // No other item changes.
        for (int other = 1; other <= 6; other++)
            Assert.Equal(other == item && bought ? "buyed" : "price", Label(g, other));
    }

    [Fact]
    public void Owned_paint_jobs_show_buyed_and_their_select_buttons_at_start()
    {
        // The store alone says these are owned. No buy method runs, so the labels must come from
        // the start-up code.
        using var g = Shop(s =>
        {
            s.setInt("bmwTexture2", 1);
            s.setInt("bmwTexture6", 1);
        });
        Assert.Equal(["price", "buyed", "price", "price", "price", "buyed"], Enumerable.Range(1, 6).Select(i => Label(g, i)));
        Assert.True(g.IsShown("UI/Select2") && g.IsShown("UI/Select6"));
        Assert.False(g.IsShown("UI/Buy2") || g.IsShown("UI/Buy6"));
    }

    [Fact]
    public void Selecting_the_second_body_s_paint_2_changes_only_that_material_and_that_label()
    {
        // Item 4 belongs to the same body as the paint picked next. It is owned so that its label
        // starts as "buyed" and can be seen not to change.
        using var g = Shop(s => s.setInt("bmwTexture4", 1));
        var shop = Manager(g);
        // Paint 2 is texture index 1, "paint-pattern", and the second body is carMaterial[1]. Its
        // label is item 3 + 2 = 5.
        shop.selectT2amg();
        Assert.Equal("paint-pattern", shop.carMaterial[1]!.Texture);
        Assert.Null(shop.carMaterial[0]!.Texture);
        Assert.Equal("selected", Label(g, 5));
        Assert.Equal("buyed", Label(g, 4));

        // The material keeps its paint; a later pick of the other body leaves it.
        shop.selectT3bmw();
        Assert.Equal("paint-livery", shop.carMaterial[0]!.Texture);
        Assert.Equal("paint-pattern", shop.carMaterial[1]!.Texture);
        Assert.Equal(0, g.Store.getInt("bmwTexture3"));
    }

    private static GameWorld PaintScene(int money)
    {
        var g = new GameWorld().WithShippedScenes();
        g.Store.setInt("MoneyCash", money);
        g.Load(PaintShopDoor.PaintShopScene);
        g.Frames(1);
        return g;
    }

    private const string Picker = "PaintCanvas/ColourPicker";

    [Fact]
    public void The_picker_charges_one_per_shown_picker_image_for_every_redraw_and_a_ten_frame_drag_costs_forty()
    {
        using var g = PaintScene(100);
        // Shown with the scene: one redraw of four images.
        Assert.Equal(96, g.Store.getInt("MoneyCash"));

        var square = g.Obj(Picker + "/Square").GetComponent<PickerImage>()!.ScreenRect();
        var input = g.World.Input;
        // The press redraws once and the nine moves once each, so 10 redraws of 4 images cost 40
        // and leave 56. Every k gives a new position; a repeated one would not redraw and the sum
        // would fall short.
        input.MousePosition = square.Center;
        input.SetMouseButton(0, true);
        g.Frames(1); // the press
        for (int k = 1; k <= 9; k++)
        {
            input.MousePosition = square.Center + new Vector2(k * 3, k * 2);
            g.Frames(1);
        }
        g.Frames(1); // held without moving: no redraw
        input.SetMouseButton(0, false);
        g.Frames(1);
        Assert.Equal(96 - 40, g.Store.getInt("MoneyCash"));

        var picker = g.Obj(Picker).GetComponent<ColorPicker>()!;
        Assert.True(picker.Saturation > 0.5f, $"saturation {picker.Saturation}");
        // The picked colour is the Vento's, from the next frame.
        var vento = g.Obj("PaintShop").GetComponent<PickerMaterial>()!.material!;
        Assert.Equal(picker.Color, vento.Color);
    }

    [Fact]
    public void Mode_changes_typed_and_confirmed_hex_values_and_colours_set_from_outside_each_redraw_and_may_take_the_balance_below_zero()
    {
        // The opening redraw uses up the 4, so the steps below count down from exactly 0.
        using var g = PaintScene(4);
        Assert.Equal(0, g.Store.getInt("MoneyCash"));
        var picker = g.Obj(Picker).GetComponent<ColorPicker>()!;

        g.Click(Picker + "/Mode");
        Assert.Equal(PickerMode.HueValue, picker.Mode);
        Assert.Equal(-4, g.Store.getInt("MoneyCash"));

        g.Click(Picker + "/Hex");
        var hex = g.Obj(Picker + "/Hex").GetComponent<InputField>()!;
        // Seven backspaces empty the field, which holds # and six hex digits. Together with the
        // typing they cost one redraw, from -4 to -8, so the half-deleted text is not charged for.
        for (int i = 0; i < 7; i++) hex.Type("\b");
        hex.Type("#10C040");
        g.Frames(1);
        Assert.Equal(new Color(0x10, 0xC0, 0x40), picker.Color);
        Assert.Equal(-8, g.Store.getInt("MoneyCash"));
        // Enter confirms the same colour and still costs 4.
        g.World.Input.SetKey(Key.Enter, true);
        g.Frames(1);
        g.World.Input.SetKey(Key.Enter, false);
        Assert.Equal(-12, g.Store.getInt("MoneyCash"));

        // Setting the colour from code updates the hex text and charges at once, with no frame in
        // between: 200 is C8 and 20 is 14.
        picker.Color = new Color(200, 20, 20);
        Assert.Equal("#C81414", hex.Value);
        Assert.Equal(-16, g.Store.getInt("MoneyCash"));

        // A hidden picker image is not charged for.
        g.Obj(Picker + "/Alpha").SetActive(false);
        // Three images are left showing, so this redraw costs 3: -16 becomes -19.
        g.Click(Picker + "/Swatches");
        Assert.Equal(-19, g.Store.getInt("MoneyCash"));
    }

    [Fact]
    public void The_bus_shop_s_paint_button_opens_the_paint_shop_and_its_back_button_returns_to_the_open_bus_shop()
    {
        using var g = ShopMenuTests.OpenShop();
        g.Click("ShopCanvas/PaintButton");
        g.Frames(1);
        Assert.Equal("PaintShop", g.World.Scenes.ActiveSceneName);
        Assert.Equal(3, g.World.Scenes.ActiveSceneIndex);

        g.Click("PaintCanvas/Back");
        g.Frames(2);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveSceneName);
        Assert.True(g.IsShown("ShopCanvas"));

        // A later visit to the menu starts at the menu again.
        g.World.Scenes.LoadScene(0);
        g.Frames(2);
        Assert.False(g.IsShown("ShopCanvas"));
    }
}
