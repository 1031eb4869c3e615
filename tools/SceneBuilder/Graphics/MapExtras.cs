/*
 * Furnishes two maps in the same sequence: greenery, street decor, parked cars, a traffic root,
 * the graphics settings and then the road rules. CityExtras works from the street grid in
 * CityLayout, LoopExtras from the loop's measures given by its caller. The roots must exist before
 * GraphicsParts.Add, which stores their paths and hides the decor and parked cars until their
 * staged reveal. Traffic and road rules share the same crossing points, so cars and signals agree
 * on where a crossing is.
 */
using System.Numerics;
using static SceneBuilder.CityLayout;

namespace SceneBuilder;

/// <summary>The city's greenery, street decor, parked cars, traffic root and graphics settings.</summary>
public static class CityExtras
{
    public static void Add(SceneDoc doc, Obj hud, Obj camera)
    {
        var blocks = new List<(Vector3, bool)>();
        // One entry per block between the streets: its centre and a flag that only Vegetation.City
        // reads. Block (2, 0) is flagged, since 10 % 7 is 3.
        for (int i = 0; i < Roads - 1; i++)
        for (int j = 0; j < Roads - 1; j++)
            blocks.Add((new Vector3((i + 0.5f) * Pitch, 0, (j + 0.5f) * Pitch), (i * 5 + j) % 7 == 3));
        // Distance from a block's centre to the inner edge of its sidewalk; adding to it moves
        // towards the street, subtracting moves into the block.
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
        // Numbering restarts for the cars, then runs on through the rows by ref, which keeps their
        // names unique and varies kinds and paints from row to row.
        n = 0;
        foreach (var j in new[] { 1, 3 })
            for (int b = 0; b < Roads - 1; b += 2)
            {
                // The row is laid from x1 back to x0 because ParkRow faces cars along its
                // direction: on the +z edge they point to -x, with the traffic on that side.
                float x0 = b * Pitch + RoadWidth / 2 + 12, x1 = (b + 1) * Pitch - RoadWidth / 2 - 12;
                GraphicsParts.ParkRow(parked, EW(j, x1) + new Vector3(0, 0, RoadWidth / 2 - 1.1f), EW(j, x0) + new Vector3(0, 0, RoadWidth / 2 - 1.1f), 4, ref n);
            }

        var (nodes, links) = TrafficParts.Grid(Roads, Pitch);
        var traffic = doc.Add(TrafficParts.Root(doc, nodes, links, 3.5f, RoadWidth / 2 + 2, 40));
        // The traffic component must stay first on this object, because the field is written by
        // index; it points the component at its own root.
        traffic.Components[0].Fields["Roots"] = new[] { R.Of(traffic.Path) };
        GraphicsParts.Add(doc, hud, "Sun", camera.Path, [vegetation], [traffic], decor, parked, RouteHud.MenuTop);
        RoadRules(doc, nodes, links);
    }

    /// <summary>Signals at every crossing of the streets; 50 km/h, 30 round the stops and in the old town (the south-west block).</summary>
    private static void RoadRules(SceneDoc doc, Vector3[] nodes, int[] links)
    {
        var (crossings, approaches) = RoadRuleParts.Crossings(nodes, links);
        var roads = Enumerable.Range(0, Roads).SelectMany(i => new[] { (NS(i, 0), NS(i, Extent)), (EW(i, 0), EW(i, Extent)) }).ToArray();
        var stops = Routes.SelectMany(r => new[] { r.Boarding, r.Stage1, r.Stage2, r.Final })
            .Select(s => RoadRuleParts.StopZone(s.At, s.Yaw, RoadWidth / 2)).ToArray();
        float edge = Pitch + RoadWidth / 2;
        // The zone starts a full road width before street 0 and ends at the outer edge of street
        // 1, so it takes in the whole of the streets round the first block.
        var oldTown = (new Vector3(-RoadWidth, 0, -RoadWidth), new Vector3(edge, 0, edge), 30);
        var rules = RoadRuleParts.Add(doc, crossings, approaches, RoadWidth / 2 + 2, RoadWidth / 2, Sidewalk, roads, 50, [.. stops, oldTown]);
        RoadRuleParts.ZoneSigns(rules, stops, RoadWidth / 2);
        // Into the old town from the north and from the east.
        for (int k = 0; k < 2; k++)
        {
            // Set 4 before the zone's edge on the right of a driver coming in: the -x side when
            // heading south, the +z side when heading west.
            RoadRuleParts.Sign(rules, $"OldTownSignN{k}", NS(k, edge + 4) + new Vector3(-(RoadWidth / 2 + 0.7f), 0, 0), 0);
            RoadRuleParts.Sign(rules, $"OldTownSignE{k}", EW(k, edge + 4) + new Vector3(0, 0, RoadWidth / 2 + 0.7f), 90);
        }
    }
}

/// <summary>The loop map's roadside greenery, village decor, parked cars, traffic root and graphics settings.</summary>
public static class LoopExtras
{
    public static void Add(SceneDoc doc, Obj hud, float loopW, float loopD, float road, bool winter)
    {
        var vegetation = doc.Add(new Obj("Vegetation"));
        int n = 0;
        // Goes round the loop, each corner next to the following one; the roadside planting, the
        // lane links and the road segments all rely on this order.
        var corners = new[] { new Vector3(-loopW / 2, 0, -loopD / 2), new Vector3(loopW / 2, 0, -loopD / 2), new Vector3(loopW / 2, 0, loopD / 2), new Vector3(-loopW / 2, 0, loopD / 2) };
        for (int k = 0; k < 4; k++)
            Vegetation.Roadside(vegetation, corners[k], corners[(k + 1) % 4], road / 2 + 3.5f, 18f, winter, ref n);

        var decor = doc.Add(new Obj("StreetDecor"));
        for (int k = 0; k < 6; k++)
        {
            // Uses the same three-by-two layout as the village houses, 8 to the side and 9 nearer
            // the middle, so moving the houses means moving these too.
            var at = new Vector3(-40 + (k % 3) * 40 + 8, 0, k < 3 ? -16 : 16);
            decor.Child(Parts.Box($"Fence{k}", at + new Vector3(0, 0.5f, 0), new Vector3(6, 1, 0.1f), R.Rgb(150, 110, 70)));
            decor.Child(Vegetation.Bush($"Garden{k}", at + new Vector3(-4, 0, 1.5f), k, winter));
        }
        var parked = doc.Add(new Obj("ParkedCars"));
        n = 0;
        // Five cars over 100 gives a step of 20, so they stand at x -40, -20, 0, 20 and 40, facing
        // +x.
        GraphicsParts.ParkRow(parked, new Vector3(-50, 0, 0), new Vector3(50, 0, 0), 5, ref n);

        // The village's crossing for people on foot sits on the south road: a node of the lane graph, so cars stop there.
        var crossing = new Vector3(0, 0, -loopD / 2);
        var loop = new[] { corners[0], corners[1], corners[2], corners[3], crossing };
        // The links are pairs of indexes into loop. Corners 0 and 1 are joined only through node
        // 4, the crossing; a direct link would let cars bypass it.
        var traffic = doc.Add(TrafficParts.Root(doc, loop, [0, 4, 4, 1, 1, 2, 2, 3, 3, 0], 3f, road / 2 + 2, 10));
        traffic.Components[0].Fields["Roots"] = new[] { R.Of(traffic.Path) };
        GraphicsParts.Add(doc, hud, "Sun", "tork", [vegetation], [traffic], decor, parked);

        var roads = Enumerable.Range(0, 4).Select(k => (corners[k], corners[(k + 1) % 4])).ToArray();
        var village = (crossing - new Vector3(70, 0, road / 2), crossing + new Vector3(70, 0, road / 2), 30);
        // One direction of travel only (east-west): the cross direction's green is the walkers'.
        RoadRuleParts.Approach[] ways = [new(0, Vector3.UnitX), new(0, -Vector3.UnitX)];
        var rules = RoadRuleParts.Add(doc, [crossing], ways, road / 2 + 2, road / 2, 0f, roads, 50, [village]);
        RoadRuleParts.ZoneSigns(rules, [village], road / 2);
        // Six stripes, 1 wide and 2 apart, run from -5 to 5 across a road 12 wide; another width
        // needs another count.
        for (int k = 0; k < 6; k++)
            rules.Child(Parts.Box($"Zebra{k}", crossing + new Vector3(0, 0.03f, -road / 2 + 1 + k * 2), new Vector3(3f, 0.02f, 1f), R.Rgb(240, 240, 240)));
    }
}
