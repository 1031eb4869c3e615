using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Shop;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The paint shop: three paint jobs for each of two bodies, bought with money and then put on the body's material.
/// The body's paint is the player's choice of setting (<see cref="PaintChoice"/>), not progress: it is kept in the
/// settings file, and the buses on the road wear it; the shop shows it again when it opens.
/// </summary>
public class cartexturemanager : GameComponent
{
    public Text?[] textureText = [];
    public Texture?[] texture = [];
    public Material?[] carMaterial = [];
    public GameObject?[] mainPanelTexture = [];
    public GameObject? noMoney;
    public GameObject?[] butonBuy = [];
    public GameObject?[] select = [];

    // Item i (1-6): its owned key; the AMG items keep the keys "bmwTexture4" ... "bmwTexture6".
    private static readonly string[] Owned = ["bmwTexture1", "bmwTexture2", "bmwTexture3", "bmwTexture4", "bmwTexture5", "bmwTexture6"];

    protected override void Start()
    {
        for (int i = 1; i <= 6; i++)
            if (store.getInt(Owned[i - 1]) == 1) ShowOwned(i);
        for (int body = 0; body < 2; body++)
            if (PaintChoice.Chosen(World, body) is var paint and > 0) Paint(body * 3 + paint, body, paint - 1);
    }

    protected override void Update() { }

    public void buyTextureBMW1() => Buy(1, 10000);
    public void buyTextureBMW2() => Buy(2, 50000);
    public void buyTextureBMW3() => Buy(3, 20000);
    public void buyTextureamg1() => Buy(4, 10000);
    public void buyTextureamg2() => Buy(5, 50000);
    // Item 6's buy operation carries this name in the game's scenes.
    public void buyTextureBMW5() => Buy(6, 20000);

    public void selectT1bmw() => Select(1, 0, 0);
    public void selectT2bmw() => Select(2, 0, 1);
    public void selectT3bmw() => Select(3, 0, 2);
    public void selectT1amg() => Select(4, 1, 0);
    public void selectT2amg() => Select(5, 1, 1);
    public void selectT3amg() => Select(6, 1, 2);

    /// <summary>Takes the paint job off a body: it shows, and the bus drives in, its own colours again.</summary>
    public void selectOwnbmw() => OwnColours(0);
    public void selectOwnamg() => OwnColours(1);

    private void OwnColours(int body)
    {
        if (At(carMaterial, body) is { } material) material.Texture = null;
        for (int item = body * 3 + 1; item <= body * 3 + 3; item++)
            if (store.getInt(Owned[item - 1]) == 1 && At(textureText, item - 1) is { } label) label.text = "buyed";
        PaintChoice.Save(World, body, 0);
    }

    private void Buy(int item, int price)
    {
        int money = store.getInt("MoneyCash");
        if (money < price)
        {
            noMoney?.SetActive(true);
            return;
        }
        store.setInt(Owned[item - 1], 1);
        store.setInt("MoneyCash", money - price);
        ShowOwned(item);
    }

    private void ShowOwned(int item)
    {
        At(butonBuy, item - 1)?.SetActive(false);
        At(select, item - 1)?.SetActive(true);
        if (At(textureText, item - 1) is { } label) label.text = "buyed";
    }

    // No ownership check: the select button only shows for an owned paint (the buses check it when they start).
    private void Select(int item, int body, int paint)
    {
        Paint(item, body, paint);
        PaintChoice.Save(World, body, paint + 1);
    }

    private void Paint(int item, int body, int paint)
    {
        if (At(carMaterial, body) is { } material) material.Texture = At(texture, paint)?.Name;
        if (At(textureText, item - 1) is { } label) label.text = "selected";
    }

    private static T? At<T>(T?[] items, int i) where T : class => i >= 0 && i < items.Length ? items[i] : null;
}
