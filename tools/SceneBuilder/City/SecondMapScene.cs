/*
 * Builds the scene of a map with one rectangular road loop, trees inside and around it, and six
 * houses in the middle. Build lays the ground, roads, trees and houses, then the hidden buses and
 * the camera, and last the HUD with the parts that hang on it. Later steps take earlier objects by
 * name or by reference, so the order counts. LoopExtras gets the loop's measures from here and
 * sets its greenery, traffic and road rules on the same lines.
 */
using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The second map: a forest road loop with a small village, driven with the bus chosen in the shop. Its winter
/// version is the additional map that ships as a downloadable archive.
/// </summary>
public static class SecondMapScene
{
    private const float LoopW = 320, LoopD = 200, Road = 12;

    /// <summary>The shop's seven buses, in its order (the shared catalogue).</summary>
    internal static BusParts.Look[] ShopBuses => BusParts.ShopBuses;

    public static SceneDoc Build(string name = "SecondMap", bool winter = false)
    {
        var doc = new SceneDoc(name);
        StreetSurfaces.AddMaterials(doc, winter);
        // LoopExtras passes the name "Sun" to the graphics settings as the map's light, so it must
        // be renamed in both places.
        doc.Add(new Obj("Sun").Rot(45, 20, 0).With("Light", new { Intensity = 1.0f }));
        doc.Add(Parts.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(700, 1, 600), winter ? R.Rgb(235, 240, 248) : R.Rgb(70, 110, 55), solid: true));

        var roads = doc.Add(new Obj("Roads"));
        // Each piece is one road width longer than its side of the loop, so neighbours overlap and
        // fill the corners: this one runs from x -166 to 166.
        roads.Child(StreetSurfaces.Piece("South", new Vector3(0, 0.015f, -LoopD / 2), new Vector3(LoopW + Road, 0.01f, Road), StreetSurfaces.Asphalt));
        roads.Child(StreetSurfaces.Piece("North", new Vector3(0, 0.015f, LoopD / 2), new Vector3(LoopW + Road, 0.01f, Road), StreetSurfaces.Asphalt));
        roads.Child(StreetSurfaces.Piece("West", new Vector3(-LoopW / 2, 0.015f, 0), new Vector3(Road, 0.01f, LoopD + Road), StreetSurfaces.Asphalt));
        roads.Child(StreetSurfaces.Piece("East", new Vector3(LoopW / 2, 0.015f, 0), new Vector3(Road, 0.01f, LoopD + Road), StreetSurfaces.Asphalt));

        var forest = doc.Add(new Obj("Forest"));
        // The fixed seed repeats the same trees on each build. Both seasons draw one number per
        // crown, so the trees keep their places in winter; an extra draw in one branch would shift
        // them.
        var rnd = new Random(77);
        int n = 0;
        // n grows only when a tree is placed, so a rejected spot is drawn again until 120 stand.
        while (n < 120)
        {
            var at = new Vector3(rnd.Next(-330, 331), 0, rnd.Next(-280, 281));
            // Rejects spots less than 16 from a centre line, which is 10 beyond the asphalt. (100,
            // -90) is 10 from the south road's line and within its length, so it is dropped.
            bool nearRoad = MathF.Abs(MathF.Abs(at.Z) - LoopD / 2) < Road + 4 && MathF.Abs(at.X) < LoopW / 2 + Road
                            || MathF.Abs(MathF.Abs(at.X) - LoopW / 2) < Road + 4 && MathF.Abs(at.Z) < LoopD / 2 + Road;
            bool inVillage = at.X > -60 && at.X < 60 && at.Z > -60 && at.Z < 60;
            if (nearRoad || inVillage) continue;
            var tree = forest.Child(new Obj($"Tree{n++}").At(at));
            tree.Child(Parts.Box("Trunk", new Vector3(0, 2, 0), new Vector3(0.6f, 4, 0.6f), R.Rgb(95, 65, 40), solid: true, mesh: "cylinder"));
            tree.Child(Parts.Box("Crown", new Vector3(0, 6, 0), new Vector3(4, 6, 4), winter ? R.Rgb(215 + rnd.Next(30), 230, 240) : R.Rgb(30, 90 + rnd.Next(40), 40), mesh: "sphere"));
        }

        var village = doc.Add(new Obj("Village"));
        int[][] walls = [R.Rgb(230, 220, 200), R.Rgb(200, 170, 130), R.Rgb(180, 190, 200), R.Rgb(220, 200, 160)];
        for (int k = 0; k < 6; k++)
        {
            var at = new Vector3(-40 + (k % 3) * 40, 0, k < 3 ? -25 : 25);
            // Heights run 6, 11, 9, 7, 12, 10 for k from 0 to 5; the roof repeats the same term
            // and must change with it.
            village.Child(Parts.Building($"House{k}", at, new Vector3(12, 6 + (k * 5) % 7, 10), walls[k % walls.Length]));
            village.Child(Parts.Box($"Roof{k}", at + new Vector3(0, 7 + (k * 5) % 7, 0), new Vector3(13, 1.2f, 11), R.Rgb(150, 50, 40)));
        }

        var start = new Vector3(-LoopW / 2 + 3, 0, -40);
        var buses = doc.Add(new Obj("Buses"));
        // The buses share one starting spot and stay hidden, in the catalogue's order; two shown
        // at once would stand inside each other.
        var cars = ShopBuses.Select(b => buses.Child(BusParts.Template(b, stations: true).At(start).Hidden())).ToArray();
        buses.With("managerBus", new { cars });

        // The gauges and the graphics settings find the camera by the name "tork".
        var camera = doc.Add(new Obj("tork").At(start + new Vector3(0, 6, -14)).With("Camera", new { FarClip = 1500f }).With("VehicleCameraRig"));

        var hud = doc.Add(Ui.Canvas("canvas", 10));
        HudParts.Gauges(hud, "tork");
        HudParts.MenuButton(hud);
        HudParts.Doors(doc, hud);
        var onFoot = OnFootParts.Add(doc, hud, camera, start + new Vector3(4, 0, 0));
        LoopExtras.Add(doc, hud, LoopW, LoopD, Road, winter);
        FuelParts.Station(doc.Add(new Obj("FuelStations")), onFoot, "FuelA", new Vector3(-LoopW / 2 + 3, 0, 30), 0);
        FuelParts.Warning(hud);
        RadioParts.Add(doc, hud);
        var gle = doc.Add(BusParts.Display("gle", ShopBuses[6], start + new Vector3(10, 0, 20)).Hidden());
        // The four tuples repeat the road pieces as lowest x, lowest z, width and depth: the south
        // road is (-166, -106, 332, 12). They must follow any change to the roads.
        PhoneParts.Add(doc, hud, HudParts.Margin, gle, PhoneParts.FlatMap(doc, 1000f, -200f, new System.Numerics.Vector2(-LoopW / 2 - 20, -LoopD / 2 - 20), new System.Numerics.Vector2(LoopW / 2 + 20, LoopD / 2 + 20),
            (-LoopW / 2 - Road / 2, -LoopD / 2 - Road / 2, LoopW + Road, Road), (-LoopW / 2 - Road / 2, LoopD / 2 - Road / 2, LoopW + Road, Road),
            (-LoopW / 2 - Road / 2, -LoopD / 2 - Road / 2, Road, LoopD + Road), (LoopW / 2 - Road / 2, -LoopD / 2 - Road / 2, Road, LoopD + Road)));
        if (!winter) AdScenes.SecondMap(doc, buses, ShopBuses.Select(b => BusParts.Template(b, stations: true).At(start).Hidden()).ToArray());
        return doc;
    }
}
