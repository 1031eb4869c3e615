using System.Numerics;
using static SceneBuilder.HarbourTown;

namespace SceneBuilder;

/// <summary>
/// Porto Verde's greenery (street trees, the church hill's trees and bushes, the autumn woods beyond the town), its
/// quay decor, the parked cars of the quay car park and the church square, the traffic on its streets and the
/// graphics settings over them.
/// </summary>
public static class TownExtras
{
    /// <summary>Half the pavement strip from the street's centre line: trees stand on the pavement's outer half.</summary>
    private const float TreeLine = Road / 2 + Walk * 0.6f;

    public static void Add(SceneDoc doc, Obj hud)
    {
        var vegetation = doc.Add(new Obj("Vegetation"));
        Woods(vegetation);
        int n = 0;
        StreetTrees(vegetation, ref n);
        ChurchHill(vegetation, ref n);

        var decor = doc.Add(new Obj("StreetDecor"));
        Quay(decor);
        var parked = doc.Add(new Obj("ParkedCars"));
        n = 0;
        // The quay car park: bays side by side between the pavement and the quay wall, noses to the sea; the pier's
        // foot (x 100) stays open.
        GraphicsParts.ParkRow(parked, new Vector3(18, 0, -13.5f), new Vector3(84, 0, -13.5f), 12, ref n, turn: 90);
        GraphicsParts.ParkRow(parked, new Vector3(122, 0, -13.5f), new Vector3(188, 0, -13.5f), 12, ref n, turn: 90);
        // The church square, noses to the church.
        GraphicsParts.ParkRow(parked, new Vector3(203, 0, 266), new Vector3(237, 0, 266), 8, ref n, turn: -90);

        var (nodes, links) = TrafficParts.Grid(StreetsX, StreetsZ);
        var traffic = doc.Add(TrafficParts.Root(doc, nodes, links, Road / 4, Road / 2 + 2, 24));
        traffic.Components[0].Fields["Roots"] = new[] { R.Of(traffic.Path) };
        // Below the Menu and Jobs buttons: the top centre holds the job hint.
        GraphicsParts.Add(doc, hud, "Sun", "tork", [vegetation], [traffic], decor, parked, top: HudParts.MarginY + 2 * (50 + 12), left: HudParts.MarginX);

        RoadRuleParts.Town(doc, Plan);
    }

    /// <summary>Autumn woods beyond the top street and east of the town, where no bus goes; the church square stays clear.</summary>
    private static void Woods(Obj root)
    {
        var rnd = new Random(909);
        for (int k = 0; k < 60; k++)
        {
            var at = new Vector3(rnd.Next(-60, 380), 0, rnd.Next(270, 330));
            if (k % 2 == 1) at = new Vector3(rnd.Next(360, 420), 0, rnd.Next(-10, 260));
            if (at.X > 196 && at.X < 244) continue;
            var tree = root.Child(new Obj($"Tree{k}").At(at));
            tree.Child(Parts.Box("Trunk", new Vector3(0, 1.6f, 0), new Vector3(0.5f, 3.2f, 0.5f), R.Rgb(90, 60, 35), mesh: "cylinder"));
            tree.Child(Parts.Box("Crown", new Vector3(0, 4.4f, 0), new Vector3(3.6f, 3.4f, 3.6f), Vegetation.Autumn[k % Vegetation.Autumn.Length], mesh: "sphere"));
        }
    }

    /// <summary>Where no tree may stand: the stops' shelters, the final points' flags, the fuel station and the crossings.</summary>
    private static bool Clear(Vector3 at)
    {
        foreach (var (pickUp, final, _, _) in Routes)
            if (Flat(at - pickUp) < 12f || Flat(at - final) < 9f) return false;
        if (Flat(at - new Vector3(3, 0, 150)) < 14f) return false;
        foreach (var x in StreetsX)
        foreach (var z in StreetsZ)
            if (MathF.Abs(at.X - x) < Road / 2 + Walk + 3 && MathF.Abs(at.Z - z) < Road / 2 + Walk + 3) return false;
        return true;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>A row of trees on both pavements of every street, between the crossings; none on the quay side, which
    /// stays open to the harbour.</summary>
    private static void StreetTrees(Obj root, ref int n)
    {
        const float spacing = 17f;
        float east = StreetsX[^1], north = StreetsZ[^1];
        foreach (var x in StreetsX)
            for (float z = spacing / 2; z < north; z += spacing)
                foreach (var side in new[] { -1f, 1f })
                    Plant(root, new Vector3(x + side * TreeLine, 0, z), ref n);
        foreach (var z in StreetsZ)
            for (float x = spacing / 2; x < east; x += spacing)
                foreach (var side in new[] { -1f, 1f })
                {
                    if (z == 0 && side < 0) continue;
                    Plant(root, new Vector3(x, 0, z + side * TreeLine), ref n);
                }
    }

    private static void Plant(Obj root, Vector3 at, ref int n)
    {
        if (!Clear(at)) return;
        root.Child(Vegetation.Tree($"StreetTree{n}", at, n, autumn: true));
        n++;
    }

    /// <summary>Cypresses and bushes round the church on the hill: along both sides of its square and behind it.</summary>
    private static void ChurchHill(Obj root, ref int n)
    {
        for (float z = 272; z <= 318; z += 9)
            foreach (var x in new[] { 203f, 237f })
            {
                root.Child(Vegetation.Tree($"ChurchTree{n}", new Vector3(x, 0, z), 3 + 4 * n));   // k % 4 == 3: a conifer
                root.Child(Vegetation.Bush($"ChurchBush{n}", new Vector3(x + (x < 220 ? 3.5f : -3.5f), 0, z + 4), n));
                n++;
            }
        for (float x = 206; x <= 234; x += 7)
        {
            root.Child(Vegetation.Tree($"ChurchTree{n}", new Vector3(x, 0, 322), n));
            n++;
        }
    }

    /// <summary>Benches, bins and bollards along the quay promenade, and flower tubs on the church square.</summary>
    private static void Quay(Obj decor)
    {
        int n = 0;
        for (float x = 10; x < 320; x += 24)
        {
            if (MathF.Abs(x - 100) < 8) continue;
            var at = new Vector3(x, 0, -17);
            decor.Child(Parts.Box($"Bollard{n}", at + new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.8f, 0.4f), R.Rgb(50, 50, 55), mesh: "cylinder"));
            if (x > 190)
            {
                var bench = decor.Child(new Obj($"Bench{n}").At(at + new Vector3(4, 0, 1.5f)).Rot(0, 180, 0));
                bench.Child(Parts.Box("Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), R.Rgb(120, 80, 45)));
                bench.Child(Parts.Box("Back", new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.5f, 0.06f), R.Rgb(120, 80, 45)));
                decor.Child(Parts.Box($"Bin{n}", at + new Vector3(7, 0.45f, 1.5f), new Vector3(0.5f, 0.9f, 0.5f), R.Rgb(40, 90, 50), mesh: "cylinder"));
            }
            n++;
        }
        // Flower tubs at the square's sides, clear of the way in to its car park.
        for (int k = 0; k < 4; k++)
        {
            var at = new Vector3(k < 2 ? 206 : 235, 0, k % 2 == 0 ? 252 : 259);
            decor.Child(Parts.Box($"Tub{k}", at + new Vector3(0, 0.35f, 0), new Vector3(1.2f, 0.7f, 1.2f), R.Rgb(170, 90, 60), mesh: "cylinder"));
            decor.Child(Vegetation.Bush($"Flowers{k}", at + new Vector3(0, 0.5f, 0), k));
        }
    }
}
