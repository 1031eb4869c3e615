using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// A map's graphics settings: the Graphics component over its vegetation and traffic roots, the HUD button and the
/// panel with the three presets and three toggles, the high-quality finishing pass, the details button (hd) over
/// the street decor and parked cars, and the staged reveal of those two (lowDevice); and the map's time of day and
/// weather (DayNight), with the panel's choice of hour and weather and the rain on the roof.
/// </summary>
public static class GraphicsParts
{
    public const string Root = "GraphicsSettings";

    /// <summary>
    /// Adds everything to the map. <paramref name="vegetation"/> and <paramref name="traffic"/> are the roots the
    /// presets show and hide; <paramref name="decor"/> and <paramref name="parked"/> come in one and two seconds
    /// after the start and are what the details button switches. The HUD button's top left corner is at
    /// (<paramref name="left"/>, <paramref name="top"/>).
    /// </summary>
    public static void Add(SceneDoc doc, Obj hud, string sun, string camera, Obj[] vegetation, Obj[] traffic, Obj decor, Obj parked,
        float top = HudParts.MarginY, float left = HudParts.MarginX + 300, Sky? sky = null)
    {
        sky ??= new Sky();
        var hdrp = doc.Add(new Obj("HighQuality").Hidden().With("PostEffect"));
        decor.Hidden();
        parked.Hidden();

        var panel = hud.Child(Ui.Panel("GraphicsPanel", Anchor.Center, 0, 0, 560, 560, R.Rgb(20, 24, 36, 240)).Hidden());
        string p = panel.Path;
        panel.Child(Ui.Text("Title", "Graphics", Anchor.Top, 0, 36, 400, 40, 30));
        string[] presets = ["low", "medium", "ultra"];
        string[] labels = ["Low", "Medium", "Ultra"];
        for (int i = 0; i < 3; i++)
            panel.Child(Ui.Button(labels[i], labels[i], Anchor.Top, -170 + i * 170, 100, 150, 50, new Bind(Root, "Graphics", presets[i])));
        var veg = panel.Child(Toggle("Vegetation", "Vegetation", 170, true, new Bind(Root, "Graphics", "checkVegetation")));
        var traf = panel.Child(Toggle("Traffic", "Traffic", 230, false, new Bind(Root, "Graphics", "checkTraffic")));
        var hq = panel.Child(Toggle("HDRP", "High quality", 290, false, new Bind(Root, "Graphics", "checkHDRP")));
        var time = panel.Child(Choice("Time", "Time", ["Day and night", "Morning", "Noon", "Evening", "Night"], 350, new Bind(Root, "DayNight", "timeChanged")));
        var weather = panel.Child(Choice("Weather", "Weather", ["Changing", "Clear", sky.Snow ? "Snow" : "Rain"], 410, new Bind(Root, "DayNight", "weatherChanged")));
        panel.Child(Ui.Button("Details", "Details on/off", Anchor.Bottom, -110, -40, 200, 46, R.Rgb(60, 70, 90), new Bind(Root, "hd", "sethd")));
        panel.Child(Ui.Button("CloseButton", "Close", Anchor.Bottom, 110, -40, 160, 46, new Bind(Root, "GraphicsMenu", "close")));

        hud.Child(Ui.Button("GraphicsButton", "Graphics", Anchor.TopLeft, left + 70, top + 25, 140, 50, R.Rgb(40, 40, 52),
            new Bind(Root, "GraphicsMenu", "open")));

        doc.Add(new Obj(Root)
            .With("Graphics", new
            {
                vegetation = R.Of(veg.Path), traffic = R.Of(traf.Path),
                objectsVeg = vegetation.Select(v => R.Of(v.Path)).ToArray(),
                objectstraffic = traffic.Select(t => R.Of(t.Path)).ToArray(),
                directLight = R.Of(sun), mainCamera = R.Of(camera),
                HDRP = R.Of(hq.Path), hdrpObj = R.Of(hdrp.Path),
            })
            .With("hd", new { lag = R.Of(decor.Path), lag2 = R.Of(parked.Path) })
            .With("lowDevice", new { Map = R.Of(decor.Path), vehicles = R.Of(parked.Path) })
            .With("GraphicsMenu", new { panel = R.Of(p) })
            .With("AudioSource", new { Clip = "rain", Loop = true, Volume = 0f })
            .With("DayNight", new
            {
                sun = R.Of(sun), sky = R.Of(camera), rainSound = R.Of(Root), precipitation = sky.Snow ? "snow" : "rain",
                snowCover = sky.Snow, untreated = sky.Untreated, timeChoice = R.Of(time.Path), weatherChoice = R.Of(weather.Path),
            }));
    }

    /// <summary>What a map's sky does: rain, or snow on roads under snow with the plough's untreated stretches (x, z, width, depth).</summary>
    public sealed record Sky(bool Snow = false, float[]? UntreatedStretches = null)
    {
        public float[] Untreated => UntreatedStretches ?? [];
    }

    private static Obj Choice(string name, string label, string[] options, float y, Bind changed) =>
        new Obj(name).With("Selector", new Dictionary<string, object?>
        {
            ["Label"] = label, ["Options"] = options, ["Index"] = 0, ["Anchor"] = Anchor.Top,
            ["Position"] = new Vector2(0, y), ["Size"] = new Vector2(360, 48), ["OnValueChanged"] = new[] { changed },
        });

    private static Obj Toggle(string name, string label, float y, bool on, Bind changed) =>
        new Obj(name).With("Toggle", new
        {
            Label = label, IsOn = on, Anchor = Anchor.Top, Position = new Vector2(0, y), Size = new Vector2(360, 44),
            OnValueChanged = new[] { changed },
        });

    /// <summary>
    /// Parked cars in a row from <paramref name="a"/> towards <paramref name="b"/>, facing that way (along a kerb), or
    /// turned by <paramref name="turn"/> degrees from it (90: side by side in bays, noses to the row's right).
    /// </summary>
    public static void ParkRow(Obj root, Vector3 a, Vector3 b, int count, ref int n, float turn = 0)
    {
        var dir = Vector3.Normalize(b - a);
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI + turn;
        float step = Vector3.Distance(a, b) / Math.Max(count, 1);
        for (int i = 0; i < count; i++, n++)
        {
            var kind = CarParts.Kinds[n % CarParts.Kinds.Length];
            root.Child(CarParts.Car($"Parked{n}", kind, CarParts.Paints[(n * 5) % CarParts.Paints.Length]).At(a + dir * (step * (i + 0.5f))).Rot(0, yaw, 0));
        }
    }
}
