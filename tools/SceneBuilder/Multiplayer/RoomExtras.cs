using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// The room scene's greenery, square decor, parked cars, traffic on its two roads and the graphics settings over them.
/// Every player's bus arrives through the network as a root object of its own, so no toggle here ever hides one.
/// </summary>
public static class RoomExtras
{
    private const float Road = 14f, Square = 60f, End = 180f;

    public static void Add(SceneDoc doc, Obj hud)
    {
        var vegetation = doc.Add(new Obj("Vegetation"));
        int n = 0;
        // An avenue along both roads beyond the square, and copses in the four fields between them.
        for (float d = Square + 8; d < End; d += 16)
            foreach (var s in new[] { -1f, 1f })
            foreach (var side in new[] { -1f, 1f })
            {
                vegetation.Child(Vegetation.Tree($"Avenue{n++}", new Vector3(side * (Road / 2 + 3.5f), 0, s * d), n));
                vegetation.Child(Vegetation.Tree($"Avenue{n++}", new Vector3(s * d, 0, side * (Road / 2 + 3.5f)), n));
            }
        var rnd = new Random(6161);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            for (int k = 0; k < 14; k++)
            {
                var at = new Vector3(sx * rnd.Next(100, 185), 0, sz * rnd.Next(100, 185));
                vegetation.Child(k % 3 == 0 ? Vegetation.Bush($"Field{n}", at, n) : Vegetation.Tree($"Field{n}", at, n));
                n++;
            }
        // Hedges along the square's edge, clear of the roads.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            for (float t = Road / 2 + 6; t < Square - 4; t += 6)
            {
                vegetation.Child(Vegetation.Bush($"Hedge{n++}", new Vector3(sx * t, 0, sz * (Square + 1.5f)), n));
                vegetation.Child(Vegetation.Bush($"Hedge{n++}", new Vector3(sx * (Square + 1.5f), 0, sz * t), n));
            }

        // Benches and bins on the square, looking at the fountain's corner.
        var decor = doc.Add(new Obj("StreetDecor"));
        n = 0;
        foreach (var at in new[] { new Vector3(20, 0, 42), new Vector3(42, 0, 20), new Vector3(-20, 0, 42), new Vector3(42, 0, -20) })
        {
            var bench = decor.Child(new Obj($"Bench{n}").At(at).Rot(0, MathF.Atan2(30 - at.X, 30 - at.Z) * 180f / MathF.PI + 180, 0));
            bench.Child(Parts.Box("Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), R.Rgb(120, 80, 45)));
            bench.Child(Parts.Box("Back", new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.5f, 0.06f), R.Rgb(120, 80, 45)));
            decor.Child(Parts.Box($"Bin{n}", at + new Vector3(1.6f, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), R.Rgb(40, 90, 50), mesh: "cylinder"));
            n++;
        }

        // Two rows of bays on the square, off the roads and the spawn points.
        var parked = doc.Add(new Obj("ParkedCars"));
        n = 0;
        GraphicsParts.ParkRow(parked, new Vector3(-52, 0, -54), new Vector3(-52, 0, -16), 7, ref n, turn: -90);
        GraphicsParts.ParkRow(parked, new Vector3(-16, 0, -52), new Vector3(-44, 0, -52), 6, ref n, turn: -90);

        var traffic = doc.Add(TrafficParts.Root(doc,
            [Vector3.Zero, new(0, 0, End), new(0, 0, -End), new(End, 0, 0), new(-End, 0, 0)], [0, 1, 0, 2, 0, 3, 0, 4], Road / 4, Road / 2 + 2, 6));
        var system = traffic.Components[0].Fields;
        system["Roots"] = new[] { R.Of(traffic.Path) };
        // Every player's bus (tagged apart from the on-foot characters, which carry "Player" here) is kept behind.
        system["BusTag"] = "NetBus";
        system["PersonTag"] = "Player";
        // Below the room's bar.
        GraphicsParts.Add(doc, hud, "Sun", "tork", [vegetation], [traffic], decor, parked, top: 34 + 24 + 12, left: 10);

        // The signal at the middle crossing; 50 km/h on the roads, 30 round the square.
        Vector3[] ends = [new(0, 0, End), new(0, 0, -End), new(End, 0, 0), new(-End, 0, 0)];
        var (crossings, approaches) = RoadRuleParts.Crossings([Vector3.Zero, .. ends], [0, 1, 0, 2, 0, 3, 0, 4]);
        (Vector3, Vector3, int) square = (new Vector3(-Square, 0, -Square), new Vector3(Square, 0, Square), 30);
        RoadRuleParts.Add(doc, crossings, approaches, Road / 2 + 2, Road / 2, 3f, [(ends[1], ends[0]), (ends[3], ends[2])], 50, [square]);
    }
}
