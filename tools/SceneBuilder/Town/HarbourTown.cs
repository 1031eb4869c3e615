using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace SceneBuilder;

/// <summary>
/// The additional map: Porto Verde, a harbour town in autumn. A quay road along the sea, two streets above it and
/// four streets climbing from the harbour; pastel houses with terracotta roofs, a lighthouse on the pier, a church on
/// the hill. Six route jobs from the in-town job list (<c>jobManager</c>), its own GPS and a fuel station. It ships
/// only inside the map archive.
/// </summary>
public static class HarbourTown
{
    public const string SceneName = "AdditionalMap";
    public const float Road = 12f, Walk = 3f;
    public static readonly float[] StreetsX = [0, 100, 220, 320];
    public static readonly float[] StreetsZ = [0, 120, 240];
    public const float MinimapOffset = 1000f, MinimapZ = -200f;

    public static readonly Vector3 Start = new(3, 0, 25);

    /// <summary>Route N's pick-up (passengers wait on the kerb of a northbound lane) and its final point.</summary>
    public static readonly (Vector3 PickUp, Vector3 Final, float FinalYaw, string Name)[] Routes =
    [
        (new(3, 0, 60), new(160, 0, 243), 90, "Quay to Hilltop"),
        (new(103, 0, 180), new(323, 0, 60), 0, "Market to East Gate"),
        (new(223, 0, 60), new(60, 0, 3), 90, "Old Town to Harbour"),
        (new(323, 0, 180), new(3, 0, 180), 0, "East Gate to Lighthouse Road"),
        (new(103, 0, 60), new(270, 0, 123), 90, "Fish Market to Church Square"),
        (new(223, 0, 180), new(270, 0, 3), 90, "Church Hill to the Pier"),
    ];

    public static readonly TownPlan Plan = new(SceneName, "Porto Verde", StreetsX, StreetsZ, Start, Routes, new Vector3(3, 0, 150),
        "A harbour town with six routes of its own. Take them from the Jobs list.", Road, Walk);

    public static SceneDoc Build()
    {
        var doc = new SceneDoc(SceneName);
        StreetSurfaces.AddMaterials(doc);
        doc.Add(new Obj("Sun").Rot(35, 60, 0).With("Light", new { Intensity = 1.05f, Color = R.Rgb(255, 230, 200) }));
        doc.Add(Ground());
        doc.Add(Houses());
        doc.Add(Landmarks());

        var (hud, _, gps) = TownFrame.Drive(doc, Plan, R.Rgb(170, 200, 230));
        TownJobs.Add(doc, hud, Plan);
        TownExtras.Add(doc, hud);
        // On the open ground inside the first block, right of the start: off the street, where traffic drives.
        TownFrame.Finish(doc, hud, Plan, gps, Start + new Vector3(13, 0, 15));
        return doc;
    }

    /// <summary>Road strips (x, z, width, depth) of the town's streets.</summary>
    public static IEnumerable<(float X, float Z, float W, float D)> Strips(float width) => Plan.Strips(width);

    private static Obj Ground()
    {
        var g = new Obj("Ground");
        g.Child(Parts.Box("Land", new Vector3(160, -0.5f, 160), new Vector3(700, 1, 560), R.Rgb(150, 140, 80), solid: true));
        // The sea below the quay; the quay wall keeps buses out of it.
        g.Child(Parts.Box("Sea", new Vector3(160, 0.03f, -120), new Vector3(700, 0.02f, 200), R.Rgb(40, 110, 160)));
        g.Child(Parts.Box("QuayWall", new Vector3(160, 0.6f, -18), new Vector3(700, 1.2f, 1.0f), R.Rgb(120, 115, 105), solid: true));
        int n = 0;
        foreach (var (x, z, w, d) in Strips(Road + 2 * Walk))
            g.Child(StreetSurfaces.Piece($"Walk{n++}", new Vector3(x + w / 2, 0.005f, z + d / 2), new Vector3(w, 0.01f, d), StreetSurfaces.Paving));
        n = 0;
        foreach (var (x, z, w, d) in Strips(Road))
            g.Child(StreetSurfaces.Piece($"Road{n++}", new Vector3(x + w / 2, 0.015f, z + d / 2), new Vector3(w, 0.01f, d), StreetSurfaces.Asphalt));
        return g;
    }

    private static readonly int[][] Pastels =
    [
        R.Rgb(240, 200, 170), R.Rgb(170, 210, 200), R.Rgb(240, 230, 160), R.Rgb(200, 180, 220), R.Rgb(250, 250, 240), R.Rgb(230, 160, 140),
    ];

    /// <summary>Rows of narrow houses facing every block's streets, their roofs terracotta.</summary>
    private static Obj Houses()
    {
        var root = new Obj("Houses");
        var rnd = new Random(4242);
        float edge = Road / 2 + Walk + 1;
        for (int i = 0; i + 1 < StreetsX.Length; i++)
        for (int j = 0; j + 1 < StreetsZ.Length; j++)
        {
            float x0 = StreetsX[i] + edge, x1 = StreetsX[i + 1] - edge, z0 = StreetsZ[j] + edge, z1 = StreetsZ[j + 1] - edge;
            var block = root.Child(new Obj($"Block{i}_{j}"));
            int n = 0;
            // A row along the south and the north side of the block.
            int row = 0;
            foreach (var (z, depth) in new[] { (z0 + 5f, 10f), (z1 - 5f, 10f) })
            {
                float first = x0 + 5, last = first;
                for (float x = first; x + 5 <= x1; x += 11)
                {
                    float h = rnd.Next(6, 15);
                    var at = new Vector3(x, 0, z);
                    block.Child(House($"House{n}", at, new Vector3(9.5f, h, depth), Pastels[rnd.Next(Pastels.Length)]));
                    block.Child(Parts.Box($"Roof{n}", at + new Vector3(0, h + 0.5f, 0), new Vector3(10.2f, 1.0f, depth + 0.6f), R.Rgb(180, 80, 50)));
                    last = x;
                    n++;
                }
                block.Child(RowWall($"RowWall{row++}", new Vector3((first + last) / 2, 0, z), new Vector3(last - first + 9.5f, 6f, depth)));
            }
        }
        // The town goes on beyond its outer streets: a row west of the first street and one above the top street.
        var outer = root.Child(new Obj("Outskirts"));
        int m = 0;
        outer.Child(RowWall("WestWall", new Vector3(-(edge + 5), 0, (12 + StreetsZ[^1] - 12) / 2), new Vector3(10, 6, StreetsZ[^1] - 24 + 9.5f)));
        for (float z = 12; z + 6 <= StreetsZ[^1] - 6; z += 11)
        {
            float h = rnd.Next(6, 13);
            var at = new Vector3(-(edge + 5), 0, z);
            outer.Child(House($"House{m}", at, new Vector3(10, h, 9.5f), Pastels[rnd.Next(Pastels.Length)]));
            outer.Child(Parts.Box($"Roof{m}", at + new Vector3(0, h + 0.5f, 0), new Vector3(10.6f, 1.0f, 10.2f), R.Rgb(180, 80, 50)));
            m++;
        }
        for (float x = 12; x + 6 <= StreetsX[^1] - 6; x += 11)
        {
            if (x > 200 && x < 240) continue; // the church square
            float h = rnd.Next(6, 13);
            var at = new Vector3(x, 0, StreetsZ[^1] + edge + 5);
            outer.Child(House($"House{m}", at, new Vector3(9.5f, h, 10), Pastels[rnd.Next(Pastels.Length)]));
            outer.Child(Parts.Box($"Roof{m}", at + new Vector3(0, h + 0.5f, 0), new Vector3(10.2f, 1.0f, 10.6f), R.Rgb(180, 80, 50)));
            m++;
        }
        float northZ = StreetsZ[^1] + edge + 5;
        outer.Child(RowWall("NorthWallWest", new Vector3((12 + 199) / 2f, 0, northZ), new Vector3(199 - 12 + 9.5f, 6, 10)));
        outer.Child(RowWall("NorthWallEast", new Vector3((243 + 309) / 2f, 0, northZ), new Vector3(309 - 243 + 9.5f, 6, 10)));
        return root;
    }

    // A house is drawn on its own; its row stops buses and walkers with one collider (a step's cost grows with the
    // number of colliders, and a terrace has no gaps worth walking through).
    private static Obj House(string name, Vector3 at, Vector3 size, int[] color) => Parts.Box(name, at + new Vector3(0, size.Y / 2, 0), size, color);

    private static Obj RowWall(string name, Vector3 at, Vector3 size) =>
        new Obj(name).At(at).With("BoxCollider", new { Size = size, Center = new Vector3(0, size.Y / 2, 0) });

    private static Obj Landmarks()
    {
        var l = new Obj("Landmarks");
        // The pier and its lighthouse, red and white.
        l.Child(Parts.Box("Pier", new Vector3(100, 0.4f, -50), new Vector3(10, 0.8f, 60), R.Rgb(140, 120, 90)));
        var house = l.Child(new Obj("Lighthouse").At(100, 0, -78));
        for (int k = 0; k < 5; k++)
            house.Child(Parts.Box($"Ring{k}", new Vector3(0, 1.6f + 3.2f * k, 0), new Vector3(3.2f - 0.2f * k, 3.2f, 3.2f - 0.2f * k), k % 2 == 0 ? R.Rgb(210, 40, 40) : R.Rgb(245, 245, 245), mesh: "cylinder"));
        house.Child(Parts.Box("Lamp", new Vector3(0, 17.2f, 0), new Vector3(2.4f, 1.6f, 2.4f), R.Rgb(255, 240, 150), mesh: "cylinder"));
        // The church on the hill, at the top of the town.
        var church = l.Child(new Obj("Church").At(220, 0, 298));
        church.Child(Parts.Box("Nave", new Vector3(0, 6, 0), new Vector3(14, 12, 26), R.Rgb(235, 225, 200), solid: true));
        church.Child(Parts.Box("Tower", new Vector3(0, 14, -16), new Vector3(6, 28, 6), R.Rgb(225, 215, 190), solid: true));
        church.Child(Parts.Box("Spire", new Vector3(0, 31, -16), new Vector3(4.5f, 6, 4.5f), R.Rgb(90, 110, 120)));
        // Fishing boats moored along the quay.
        int[][] hulls = [R.Rgb(30, 90, 170), R.Rgb(220, 190, 40), R.Rgb(200, 60, 40), R.Rgb(40, 140, 90)];
        for (int k = 0; k < 8; k++)
        {
            if (k == 2) continue; // the pier
            var boat = l.Child(new Obj($"Boat{k}").At(30 + k * 38, 0, -30 - (k % 2) * 6));
            boat.Child(Parts.Box("Hull", new Vector3(0, 0.6f, 0), new Vector3(3, 1.2f, 8), hulls[k % hulls.Length]));
            boat.Child(Parts.Box("Cabin", new Vector3(0, 1.8f, -1), new Vector3(2, 1.4f, 2.5f), R.Rgb(245, 245, 245)));
            boat.Child(Parts.Box("Mast", new Vector3(0, 4, 1.5f), new Vector3(0.15f, 6, 0.15f), R.Rgb(120, 90, 60), mesh: "cylinder"));
        }
        return l;
    }
}
