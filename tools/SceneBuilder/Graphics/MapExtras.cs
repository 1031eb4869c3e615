using System.Numerics;
using static SceneBuilder.CityLayout;

namespace SceneBuilder;

/// <summary>The city's greenery, street decor, parked cars, traffic root and graphics settings.</summary>
public static class CityExtras
{
    public static void Add(SceneDoc doc, Obj hud, Obj camera)
    {
        var blocks = new List<(Vector3, bool)>();
        for (int i = 0; i < Roads - 1; i++)
        for (int j = 0; j < Roads - 1; j++)
            blocks.Add((new Vector3((i + 0.5f) * Pitch, 0, (j + 0.5f) * Pitch), (i * 5 + j) % 7 == 3));
        float kerb = Pitch / 2 - RoadWidth / 2 - Sidewalk;
        var vegetation = doc.Add(Vegetation.City(blocks, kerb - 1.6f));

        var decor = doc.Add(new Obj("StreetDecor"));
        int n = 0;
        foreach (var (centre, _) in blocks)
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var at = centre + new Vector3(sx * (kerb + 1.2f), 0, sz * (kerb - 8f));
                decor.Child(Parts.Box($"Bin{n}", at + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), R.Rgb(40, 90, 50), mesh: "cylinder"));
                var bench = decor.Child(new Obj($"Bench{n}").At(at + new Vector3(0, 0, sz * 2.5f)).Rot(0, sx > 0 ? 90 : 270, 0));
                bench.Child(Parts.Box("Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), R.Rgb(120, 80, 45)));
                bench.Child(Parts.Box("Back", new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.5f, 0.06f), R.Rgb(120, 80, 45)));
                n++;
            }

        // Parked cars along the outer edge of a few east-west streets, clear of the crossings and the stops.
        var parked = doc.Add(new Obj("ParkedCars"));
        n = 0;
        foreach (var j in new[] { 1, 3 })
            for (int b = 0; b < Roads - 1; b += 2)
            {
                float x0 = b * Pitch + RoadWidth / 2 + 12, x1 = (b + 1) * Pitch - RoadWidth / 2 - 12;
                GraphicsParts.ParkRow(parked, EW(j, x1) + new Vector3(0, 0, RoadWidth / 2 - 1.1f), EW(j, x0) + new Vector3(0, 0, RoadWidth / 2 - 1.1f), 4, ref n);
            }

        var (nodes, links) = TrafficParts.Grid(Roads, Pitch);
        var traffic = doc.Add(TrafficParts.Root(doc, nodes, links, 3.5f, RoadWidth / 2 + 2, 40));
        traffic.Components[0].Fields["Roots"] = new[] { R.Of(traffic.Path) };
        GraphicsParts.Add(doc, hud, "Sun", camera.Path, [vegetation], [traffic], decor, parked, RouteHud.MenuTop);
    }
}

/// <summary>The loop map's roadside greenery, village decor, parked cars, traffic root and graphics settings.</summary>
public static class LoopExtras
{
    public static void Add(SceneDoc doc, Obj hud, float loopW, float loopD, float road, bool winter)
    {
        var vegetation = doc.Add(new Obj("Vegetation"));
        int n = 0;
        var corners = new[] { new Vector3(-loopW / 2, 0, -loopD / 2), new Vector3(loopW / 2, 0, -loopD / 2), new Vector3(loopW / 2, 0, loopD / 2), new Vector3(-loopW / 2, 0, loopD / 2) };
        for (int k = 0; k < 4; k++)
            Vegetation.Roadside(vegetation, corners[k], corners[(k + 1) % 4], road / 2 + 3.5f, 18f, winter, ref n);

        var decor = doc.Add(new Obj("StreetDecor"));
        for (int k = 0; k < 6; k++)
        {
            var at = new Vector3(-40 + (k % 3) * 40 + 8, 0, k < 3 ? -16 : 16);
            decor.Child(Parts.Box($"Fence{k}", at + new Vector3(0, 0.5f, 0), new Vector3(6, 1, 0.1f), R.Rgb(150, 110, 70)));
            decor.Child(Vegetation.Bush($"Garden{k}", at + new Vector3(-4, 0, 1.5f), k, winter));
        }
        var parked = doc.Add(new Obj("ParkedCars"));
        n = 0;
        GraphicsParts.ParkRow(parked, new Vector3(-50, 0, 0), new Vector3(50, 0, 0), 5, ref n);

        var loop = new[] { corners[0], corners[1], corners[2], corners[3] };
        var traffic = doc.Add(TrafficParts.Root(doc, loop, [0, 1, 1, 2, 2, 3, 3, 0], 3f, road / 2 + 2, 10));
        traffic.Components[0].Fields["Roots"] = new[] { R.Of(traffic.Path) };
        GraphicsParts.Add(doc, hud, "Sun", "tork", [vegetation], [traffic], decor, parked);
    }
}
