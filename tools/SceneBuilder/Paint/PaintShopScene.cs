using System.Numerics;
using Engine;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The paint shop (build index 3), reached from the bus shop: two bodies turning on stands, six paint jobs (three
/// pictures each for both bodies), and the colour picker that paints the second body live at a cost.
/// The bodies are two of the bus shop's buses, models of the City Runner (material "stratos", body 0) and the Retro
/// Rounder (material "vento", body 1); the paint job chosen for one is worn by that bus on every map.
/// </summary>
public static class PaintShopScene
{
    public const string Name = "PaintShop";

    private static readonly int[] PanelColor = R.Rgb(14, 18, 28, 225), Gold = R.Rgb(255, 214, 40), Dim = R.Rgb(170, 180, 195);

    /// <summary>Paint 1-3: texture, what the player reads, and its price on each body.</summary>
    private static readonly (string Texture, string Title, int Price)[] Paints =
    [
        ("paint-stripes", "Racing stripes", 10000),
        ("paint-pattern", "Diamonds", 50000),
        ("paint-livery", "Number 7 livery", 20000),
    ];

    /// <summary>Paint job 1-3's pictures, as the buses on the road take them.</summary>
    public static IEnumerable<string> Textures => Paints.Select(p => p.Texture);

    public static SceneDoc Build()
    {
        var doc = new SceneDoc(Name);
        doc.Material("stratos", 255, 255, 255);
        doc.Material("vento", 255, 255, 255);
        doc.Add(new Obj("Main Camera").At(0, 3.6f, -10.5f).Rot(17, 0, 0).Tagged("MainCamera")
            .With("Camera", new { FieldOfView = 42f, Background = R.Rgb(30, 34, 48) }));
        doc.Add(new Obj("Sun").Rot(40, -30, 0).With("Light", new { Intensity = 1.2f }));
        doc.Add(Parts.Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 20), R.Rgb(70, 74, 84)));
        // Each model starts turned three-quarters to the camera, its side coming round to face it.
        doc.Add(Stand("StandStratos", new Vector3(-1.45f, 0, 0.4f), "stratos", 60f, 14f, BusParts.ShopBuses[0]));
        doc.Add(Stand("StandVento", new Vector3(1.45f, 0, 0.4f), "vento", -60f, -14f, BusParts.ShopBuses[6]));

        var canvas = doc.Add(Ui.Canvas("PaintCanvas", 10));
        canvas.Child(Ui.Text("Title", "PAINT SHOP", Anchor.Top, 0, 16 + 24, 400, 48, 38, Gold));
        var purse = canvas.Child(Ui.Panel("MoneyPanel", Anchor.TopRight, -(16 + 120), 16 + 24, 240, 48, PanelColor, raycast: false));
        var money = purse.Child(Ui.Text("Money", "0", Anchor.Center, 0, 0, 220, 40, 30, R.Rgb(120, 230, 120), TextAlign.Right));
        purse.Child(Ui.Text("Sign", "$", Anchor.Left, 20, 0, 20, 40, 30, R.Rgb(120, 230, 120), TextAlign.Left));
        canvas.With("DrivingHud", new { MoneyText = R.Of(money.Path) });
        canvas.With("PaintShopDoor");
        canvas.Child(Ui.Button("Back", "< Bus shop", Anchor.BottomLeft, 16 + 90, -(16 + 25), 180, 50, R.Rgb(60, 70, 90), new Bind(canvas.Path, "PaintShopDoor", "backToShop")));

        // Six items: Stratos 1-3, then Vento 4-6, each with its label, buy button and (once owned) select button.
        var list = canvas.Child(Ui.Panel("Paints", Anchor.Left, 16 + 185, 10, 370, 470, PanelColor, raycast: false));
        string[] buy = ["buyTextureBMW1", "buyTextureBMW2", "buyTextureBMW3", "buyTextureamg1", "buyTextureamg2", "buyTextureBMW5"];
        string[] sel = ["selectT1bmw", "selectT2bmw", "selectT3bmw", "selectT1amg", "selectT2amg", "selectT3amg"];
        var labels = new Obj[6];
        var buyButtons = new Obj[6];
        var selectButtons = new Obj[6];
        for (int body = 0; body < 2; body++)
        {
            float top = 14 + body * 228;
            list.Child(Ui.Text($"Body{body + 1}", body == 0 ? "City Runner (left)" : "Retro Rounder (right)", Anchor.TopLeft, 16 + 115, top + 16, 230, 32, 22, Gold, TextAlign.Left));
            var noPaint = list.Child(Ui.Button($"NoPaint{body + 1}", "No paint", Anchor.TopRight, -(10 + 55), top + 16, 110, 30, R.Rgb(60, 70, 90),
                new Bind(Name, "cartexturemanager", body == 0 ? "selectOwnbmw" : "selectOwnamg")));
            noPaint.Components[0].Fields["FontSize"] = 16;
            for (int p = 0; p < 3; p++)
            {
                int item = body * 3 + p;
                var row = list.Child(new Obj($"Item{item + 1}").With("Image", new
                {
                    Anchor = Anchor.TopLeft, Position = new Vector2(10 + 175, top + 44 + p * 60 + 27), Size = new Vector2(350, 54), Color = R.Rgb(30, 36, 52, 230), RaycastTarget = false,
                }));
                row.Child(new Obj("Swatch").With("Image", new { Anchor = Anchor.Left, Position = new Vector2(8 + 20, 0), Size = new Vector2(40, 40), Color = R.Rgb(255, 255, 255), Texture = Paints[p].Texture, RaycastTarget = false }));
                row.Child(Ui.Text("Name", Paints[p].Title, Anchor.Left, 58 + 80, -10, 160, 24, 17, align: TextAlign.Left));
                labels[item] = row.Child(Ui.Text("State", $"{Paints[p].Price}", Anchor.Left, 58 + 80, 12, 160, 22, 16, Dim, TextAlign.Left));
                buyButtons[item] = row.Child(Ui.Button("Buy", "Buy", Anchor.Right, -(8 + 45), 0, 90, 40, R.Rgb(40, 140, 80), new Bind(Name, "cartexturemanager", buy[item])));
                selectButtons[item] = row.Child(Ui.Button("Select", "Select", Anchor.Right, -(8 + 45), 0, 90, 40, R.Rgb(45, 110, 200), new Bind(Name, "cartexturemanager", sel[item])).Hidden());
            }
        }

        var noMoney = canvas.Child(Ui.Panel("noMoney", Anchor.Center, 0, -40, 480, 180, R.Rgb(160, 30, 30, 240)).Hidden());
        noMoney.Child(Ui.Text("Label", "Not enough money", Anchor.Top, 0, 20 + 25, 440, 50, 30));
        noMoney.With("PanelSwitch", new { Target = R.Of(noMoney.Path) });
        noMoney.Child(Ui.Button("Close", "OK", Anchor.Bottom, 0, -(20 + 25), 140, 50, new Bind(noMoney.Path, "PanelSwitch", "Hide")));

        Picker(canvas);

        doc.Objects.Insert(0, new Obj(Name).With("cartexturemanager", new
        {
            textureText = labels.Select(l => R.Of(l.Path)).ToArray(),
            texture = Paints.Select(p => new { texture = p.Texture }).ToArray(),
            carMaterial = new[] { R.Material("stratos"), R.Material("vento") },
            mainPanelTexture = new[] { R.Of(list.Path) },
            noMoney = R.Of(noMoney.Path),
            butonBuy = buyButtons.Select(b => R.Of(b.Path)).ToArray(),
            select = selectButtons.Select(b => R.Of(b.Path)).ToArray(),
        }).With("PickerCharge").With("PickerMaterial", new { picker = R.Of("PaintCanvas/ColourPicker"), material = R.Material("vento") }));
        return doc;
    }

    /// <summary>The colour picker for the Retro Rounder: hue ring, square, alpha strip, swatches, a hex field and the mode button.</summary>
    private static void Picker(Obj canvas)
    {
        const float w = 370, h = 470;
        var picker = canvas.Child(new Obj("ColourPicker").With("ColorPicker", new
        {
            Anchor = Anchor.Right, Position = new Vector2(-(16 + w / 2), 10), Size = new Vector2(w, h), Saturation = 0f,
            HexField = R.Of("PaintCanvas/ColourPicker/Hex"),
            OnRedraw = new[] { new Bind(Name, "PickerCharge", "charge") },
        }));
        picker.Child(Ui.Text("Title", "Retro Rounder colour", Anchor.TopLeft, 16 + 120, 14 + 16, 240, 32, 24, Gold, TextAlign.Left));
        picker.Child(Ui.Text("Cost", "every change costs $1 per picker part", Anchor.TopLeft, 16 + 140, 44 + 10, 280, 20, 13, Dim, TextAlign.Left));
        picker.Child(Image("HueRing", PickerKind.HueRing, Anchor.TopLeft, 16 + 80, 76 + 80, 160, 160));
        picker.Child(Image("Square", PickerKind.Square, Anchor.TopLeft, 194 + 80, 76 + 80, 160, 160));
        picker.Child(Image("Alpha", PickerKind.Alpha, Anchor.TopLeft, 16 + 169, 258 + 12, 338, 24));
        picker.Child(Image("Swatches", PickerKind.Swatches, Anchor.TopLeft, 16 + 169, 300 + 16, 338, 32));
        picker.Child(new Obj("Hex").With("InputField", new
        {
            Anchor = Anchor.TopLeft, Position = new Vector2(16 + 80, 350 + 20), Size = new Vector2(160, 40), MaxLength = 9, Placeholder = "#RRGGBB",
            OnEndEdit = new[] { new Bind("PaintCanvas/ColourPicker", "ColorPicker", "HexConfirmed") },
        }));
        picker.Child(Ui.Button("Mode", "Square mode", Anchor.TopLeft, 194 + 80, 350 + 20, 160, 40, R.Rgb(60, 70, 90), new Bind("PaintCanvas/ColourPicker", "ColorPicker", "NextMode")));
        picker.Child(Ui.Text("Hint", "Drag on the ring, the square or the strips,\nor type a colour and press Enter", Anchor.Bottom, 0, -(12 + 18), 350, 36, 13, Dim));
    }

    /// <summary>The bus shop's Paint button, and the object that opens the shop again on the way back.</summary>
    public static void AddToMenu(SceneDoc menu)
    {
        var shop = menu.Objects.First(o => o.Name == "ShopCanvas");
        shop.Child(Ui.Button("PaintButton", "Paint shop", Anchor.BottomLeft, 255, -40, 170, 48, R.Rgb(200, 90, 30), new Bind("PaintShopDoor", "PaintShopDoor", "openPaintShop")));
        menu.Add(new Obj("PaintShopDoor").With("PaintShopDoor", new { menu = R.Of("MenuController") }));
    }

    private static Obj Image(string name, PickerKind kind, Anchor anchor, float x, float y, float w, float h) =>
        new Obj(name).With("PickerImage", new { Kind = kind, Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(w, h) });

    /// <summary>
    /// A turntable with a model of <paramref name="look"/> on it, a fifth of the bus's size (both fit between the panels): the parts in the bus's
    /// body colour are on the body's material, so a paint job or a colour put on it shows.
    /// </summary>
    private static Obj Stand(string name, Vector3 at, string material, float yaw, float degreesPerSecond, BusParts.Look look)
    {
        var stand = new Obj(name).At(at);
        stand.Child(Parts.Box("Plinth", new Vector3(0, 0.05f, 0), new Vector3(2.8f, 0.1f, 2.8f), R.Rgb(120, 124, 135), mesh: "cylinder"));
        var turn = stand.Child(new Obj("Turntable").At(0, 0.1f, 0).Rot(0, yaw, 0).With("Spinner", new { DegreesPerSecond = degreesPerSecond }));
        const float scale = 0.22f;
        var model = BusParts.Shell(turn.Child(new Obj("Model").Size(scale, scale, scale)), look, tagged: false);
        foreach (var part in BusParts.BodyColoured(model, look))
        {
            var renderer = part.Components.First(c => c.Type == "MeshRenderer").Fields;
            renderer.Remove("Color");
            renderer["Material"] = R.Material(material);
        }
        return stand;
    }
}
