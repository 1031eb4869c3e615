using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The winter map: Pine Ridge, a mountain village under snow. Wooden chalets with snow on their roofs, ploughed streets
/// with snow banked along the kerbs, and two stretches up on the ridge (the east street above the market and the top
/// street) that the plough has not reached, where the tyres hold least; pines, a frozen lake and the mountains behind.
/// Six route jobs from the village's job list, its own fuel station and traffic; snow falls from time to time.
/// It ships only inside the map archive.
/// </summary>
public static class WinterVillage
{
    public static readonly TownPlan Plan = new(
        "WinterMap", "Pine Ridge", [0, 110, 230], [0, 100, 200, 300], new Vector3(3, 0, 25),
        [
            (new(3, 0, 60), new(170, 0, 303), 90, "Station to Chapel Hill"),
            (new(113, 0, 150), new(233, 0, 250), 0, "Market to the Ski Lift"),
            (new(233, 0, 50), new(60, 0, 3), 90, "Sawmill to the Lake"),
            (new(113, 0, 250), new(170, 0, 3), 90, "Upper Village to the Station Road"),
            (new(3, 0, 250), new(170, 0, 103), 90, "Bakery to Pine Lodge"),
            (new(233, 0, 150), new(60, 0, 203), 90, "Ridge Road to the Old Inn"),
        ],
        new Vector3(3, 0, 150),
        "A mountain village under snow. The plough has not been up the ridge: brake early there.");

    /// <summary>The unploughed stretches (x, z, width, depth): the east street above the market and the top street.</summary>
    public static readonly float[] Untreated = [224, 106, 12, 200, -6, 294, 242, 12];

    private static readonly int[] SnowWhite = R.Rgb(236, 240, 246), Bank = R.Rgb(222, 228, 238);
    private static readonly int[][] Timber = [R.Rgb(120, 78, 48), R.Rgb(150, 104, 64), R.Rgb(196, 176, 150), R.Rgb(140, 60, 50), R.Rgb(96, 70, 52)];

    public static SceneDoc Build()
    {
        var plan = Plan;
        var doc = new SceneDoc(plan.SceneName);
        StreetSurfaces.AddMaterials(doc, winter: true);
        doc.Material(MapStreets.Snow, 214, 218, 226, texture: "asphalt", tile: 4);
        doc.Add(new Obj("Sun").Rot(30, 140, 0).With("Light", new { Intensity = 0.95f, Color = R.Rgb(235, 240, 255) }));
        doc.Add(MapStreets.Ground(plan, SnowWhite, Untreated));
        doc.Add(Banks(plan));
        doc.Add(MapStreets.Rows(plan, "Chalets", 11f, 10f, Chalet));
        doc.Add(Landmarks());

        var (hud, camera, gps) = TownFrame.Drive(doc, plan, R.Rgb(176, 192, 212));
        TownJobs.Add(doc, hud, plan);

        var vegetation = doc.Add(new Obj("Vegetation"));
        var rnd = new Random(77);
        for (int k = 0; k < 90; k++)
        {
            var at = k % 3 == 0 ? new Vector3(rnd.Next(-80, 320), 0, rnd.Next(320, 380)) : k % 3 == 1 ? new Vector3(rnd.Next(250, 320), 0, rnd.Next(-40, 300)) : new Vector3(rnd.Next(-70, -20), 0, rnd.Next(-30, 330));
            vegetation.Child(Vegetation.Tree($"Pine{k}", at, 3 + 4 * k, winter: true));
        }
        var decor = doc.Add(new Obj("StreetDecor"));
        decor.Child(MapStreets.Lamps(plan, 36f, at => Clear(plan, at)));
        var parked = doc.Add(new Obj("ParkedCars"));
        int n = 0;
        GraphicsParts.ParkRow(parked, new Vector3(123, 0, 110), new Vector3(123, 0, 140), 4, ref n);
        var (nodes, links) = TrafficParts.Grid(plan.StreetsX, plan.StreetsZ);
        var traffic = doc.Add(TrafficParts.Root(doc, nodes, links, plan.Road / 4, plan.Road / 2 + 2, 16));
        traffic.Components[0].Fields["Roots"] = new[] { R.Of(traffic.Path) };
        GraphicsParts.Add(doc, hud, "Sun", "tork", [vegetation], [traffic], decor, parked, top: HudParts.MarginY + 2 * (50 + 12), left: HudParts.MarginX,
            sky: new GraphicsParts.Sky(Snow: true, UntreatedStretches: Untreated));
        RoadRuleParts.Town(doc, plan);
        TownFrame.Finish(doc, hud, plan, gps, plan.Start + new Vector3(13, 0, 15));
        return doc;
    }

    /// <summary>Where no lamp may stand: the stops, the final points, the fuel station and the crossings.</summary>
    private static bool Clear(TownPlan plan, Vector3 at)
    {
        foreach (var (pickUp, final, _, _) in plan.Routes)
            if (Vector3.Distance(at, pickUp) < 12f || Vector3.Distance(at, final) < 9f) return false;
        if (Vector3.Distance(at, plan.Fuel) < 14f) return false;
        foreach (var x in plan.StreetsX)
        foreach (var z in plan.StreetsZ)
            if (MathF.Abs(at.X - x) < plan.Road / 2 + plan.Walk + 3 && MathF.Abs(at.Z - z) < plan.Road / 2 + plan.Walk + 3) return false;
        return true;
    }

    /// <summary>The plough's banks: low ridges of snow along both kerbs of every ploughed street, open at the crossings.</summary>
    private static Obj Banks(TownPlan plan)
    {
        var root = new Obj("SnowBanks");
        float off = plan.Road / 2 + plan.Walk + 0.6f, gap = plan.Road / 2 + plan.Walk + 1;
        int n = 0;
        foreach (var x in plan.StreetsX)
            for (int j = 0; j + 1 < plan.StreetsZ.Length; j++)
            {
                float z0 = plan.StreetsZ[j] + gap, z1 = plan.StreetsZ[j + 1] - gap;
                foreach (var s in new[] { -1f, 1f })
                    root.Child(Parts.Box($"Bank{n++}", new Vector3(x + s * off, 0.3f, (z0 + z1) / 2), new Vector3(1.2f, 0.6f, z1 - z0), Bank));
            }
        foreach (var z in plan.StreetsZ)
            for (int i = 0; i + 1 < plan.StreetsX.Length; i++)
            {
                float x0 = plan.StreetsX[i] + gap, x1 = plan.StreetsX[i + 1] - gap;
                foreach (var s in new[] { -1f, 1f })
                {
                    if (z == 0 && s < 0) continue;
                    root.Child(Parts.Box($"Bank{n++}", new Vector3((x0 + x1) / 2, 0.3f, z + s * off), new Vector3(x1 - x0, 0.6f, 1.2f), Bank));
                }
            }
        return root;
    }

    /// <summary>A chalet: timber walls, a lit window band, a deep roof under a thick cap of snow.</summary>
    private static Obj Chalet(Vector3 at, int n)
    {
        var house = new Obj($"Chalet{n}").At(at);
        float h = 5f + n % 3 * 1.5f;
        house.Child(Parts.Box("Walls", new Vector3(0, h / 2, 0), new Vector3(10f, h, 9f), Timber[n % Timber.Length]));
        var windows = house.Child(Parts.Box("Windows", new Vector3(0, 2.2f, 0), new Vector3(10.08f, 1.1f, 9.08f), R.Rgb(50, 60, 78)));
        if (n % 3 != 1) NightParts.Glow(windows, NightParts.WindowLight, 1.004f);
        house.Child(Parts.Box("Roof", new Vector3(0, h + 0.5f, 0), new Vector3(11f, 1f, 10f), R.Rgb(90, 60, 45)));
        house.Child(Parts.Box("RoofSnow", new Vector3(0, h + 1.25f, 0), new Vector3(11.2f, 0.5f, 10.2f), SnowWhite));
        return house;
    }

    private static Obj Landmarks()
    {
        var l = new Obj("Landmarks");
        // The frozen lake south of the station road and the mountains beyond the ridge.
        l.Child(Parts.Box("Lake", new Vector3(110, 0.02f, -70), new Vector3(260, 0.02f, 90), R.Rgb(190, 215, 232)));
        int[][] rock = [R.Rgb(150, 156, 168), R.Rgb(170, 176, 188)];
        for (int k = 0; k < 6; k++)
        {
            var at = new Vector3(-120 + k * 90, 0, 520 + (k % 2) * 60);
            l.Child(Parts.Box($"Mountain{k}", at, new Vector3(200, 150 + 40 * (k % 3), 160), rock[k % 2], mesh: "sphere"));
            l.Child(Parts.Box($"Peak{k}", at + new Vector3(0, 62 + 20 * (k % 3), 0), new Vector3(110, 48, 90), SnowWhite, mesh: "sphere"));
        }
        // The chapel on the hill at the top of the village, its bell tower lit at night.
        var chapel = l.Child(new Obj("Chapel").At(170, 0, 330));
        chapel.Child(Parts.Box("Nave", new Vector3(0, 5, 0), new Vector3(12, 10, 20), R.Rgb(235, 228, 210), solid: true));
        chapel.Child(Parts.Box("RoofSnow", new Vector3(0, 10.4f, 0), new Vector3(12.6f, 0.8f, 20.6f), SnowWhite));
        chapel.Child(Parts.Box("Tower", new Vector3(0, 10, -12), new Vector3(5, 20, 5), R.Rgb(225, 218, 200), solid: true));
        chapel.Child(NightParts.Glow(Parts.Box("Belfry", new Vector3(0, 17, -12), new Vector3(5.1f, 2, 5.1f), R.Rgb(60, 60, 70)), NightParts.LampLight, 1.01f));
        return l;
    }
}
