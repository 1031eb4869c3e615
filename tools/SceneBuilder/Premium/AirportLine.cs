/*
 * Turns one plan of street lines, routes and a start point into a whole drivable scene, with an
 * airfield beyond the last street. Build is the entry point: it creates the document and its
 * materials, places ground, blocks and airport, then adds the HUD, jobs, planting, traffic and
 * finishing steps, in an order where later calls are handed objects made by earlier ones. Office
 * and Clear are passed on as callbacks, one to build a block and one to keep lamps off certain
 * spots.
 */
using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// The premium map: the Airport Line, an express bus line between the city and its airport. Wide, long roads between
/// an office district, hotels and the terminal, with the runway, parked airliners, the control tower and the cargo
/// hangars east of the last street. Six route jobs from the line's job list, its own fuel station and traffic; it
/// rains from time to time. It ships only inside the map archive and is unlocked with premium coins.
/// </summary>
public static class AirportLine
{
    /// <summary>
    /// The start, route and fuel points all lie 4 off a street's centre line, which is Road / 4,
    /// the offset Build also hands to the traffic: (264, 0, 110) is the street at x = 260 plus 4.
    /// They are typed in, so moving a street or changing Road means moving them by hand.
    /// </summary>
    public static readonly TownPlan Plan = new(
        "PremiumMap", "Airport Line", [0, 260, 520], [0, 220, 440], new Vector3(4, 0, 30),
        [
            (new(4, 0, 110), new(390, 0, 444), 90, "City Centre to Terminal 1"),
            (new(524, 0, 330), new(130, 0, 4), 90, "Terminal 2 to the Business Park"),
            (new(264, 0, 110), new(130, 0, 224), 90, "Business Park to the Hotels"),
            (new(264, 0, 330), new(390, 0, 224), 90, "Hotels to the Cargo Gate"),
            (new(4, 0, 330), new(390, 0, 4), 90, "Old Town to the Park and Ride"),
            (new(524, 0, 110), new(130, 0, 444), 90, "Cargo Gate to the Convention Centre"),
        ],
        new Vector3(4, 0, 170),
        "An express line between the city and its airport: long, wide roads, longer routes.",
        Road: 16f, Walk: 3f);

    private static readonly int[][] Glassy = [R.Rgb(120, 140, 160), R.Rgb(160, 170, 180), R.Rgb(90, 110, 130), R.Rgb(200, 195, 185)];

    public static SceneDoc Build()
    {
        var plan = Plan;
        var doc = new SceneDoc(plan.SceneName);
        StreetSurfaces.AddMaterials(doc);
        // GraphicsParts.Add below is given this object by its name, so the two strings must change
        // together.
        doc.Add(new Obj("Sun").Rot(40, 30, 0).With("Light", new { Intensity = 1.05f }));
        doc.Add(MapStreets.Ground(plan, R.Rgb(110, 140, 80)));
        // Offices west of the middle street, hotels east of it.
        doc.Add(MapStreets.Rows(plan, "Offices", 30f, 24f, Office));
        doc.Add(Airport(plan));

        var (hud, camera, gps) = TownFrame.Drive(doc, plan, R.Rgb(150, 195, 235));
        TownJobs.Add(doc, hud, plan);

        var vegetation = doc.Add(new Obj("Vegetation"));
        // One counter is handed by ref from street to street. The sideways offset comes to 16 / 2
        // + 3 + 2.5 = 13.5, so the planting line runs 2.5 beyond the outer edge of the walk.
        int n = 0;
        foreach (var x in plan.StreetsX)
            Vegetation.Roadside(vegetation, new Vector3(x, 0, 20), new Vector3(x, 0, plan.StreetsZ[^1] - 20), plan.Road / 2 + plan.Walk + 2.5f, 40f, false, ref n);
        var decor = doc.Add(new Obj("StreetDecor"));
        decor.Child(MapStreets.Lamps(plan, 40f, at => Clear(plan, at)));
        var parked = doc.Add(new Obj("ParkedCars"));
        int p = 0;
        GraphicsParts.ParkRow(parked, new Vector3(300, 0, 464), new Vector3(480, 0, 464), 14, ref p, turn: 90);
        var (nodes, links) = TrafficParts.Grid(plan.StreetsX, plan.StreetsZ);
        var traffic = doc.Add(TrafficParts.Root(doc, nodes, links, plan.Road / 4, plan.Road / 2 + 2, 24));
        // Set only after doc.Add, when the traffic object exists at the top level and its path is
        // final.
        traffic.Components[0].Fields["Roots"] = new[] { R.Of(traffic.Path) };
        GraphicsParts.Add(doc, hud, "Sun", "tork", [vegetation], [traffic], decor, parked, top: HudParts.MarginY + 2 * (50 + 12), left: HudParts.MarginX);
        RoadRuleParts.Town(doc, plan);
        TownFrame.Finish(doc, hud, plan, gps, plan.Start + new Vector3(16, 0, 20));
        return doc;
    }

    /// <summary>
    /// Refuses a lamp spot closer than 14 to a pick-up, 10 to a final stop or 16 to the fuel
    /// station; a spot at exactly that distance passes. The distances are three-dimensional, so a
    /// height in the point counts too.
    /// </summary>
    private static bool Clear(TownPlan plan, Vector3 at)
    {
        foreach (var (pickUp, final, _, _) in plan.Routes)
            if (Vector3.Distance(at, pickUp) < 14f || Vector3.Distance(at, final) < 10f) return false;
        if (Vector3.Distance(at, plan.Fuel) < 16f) return false;
        // Both axes must be within 16 / 2 + 3 + 3 = 14 of the same crossing, so this clears a
        // square around each corner and leaves the stretches between corners alone.
        foreach (var x in plan.StreetsX)
        foreach (var z in plan.StreetsZ)
            if (MathF.Abs(at.X - x) < plan.Road / 2 + plan.Walk + 3 && MathF.Abs(at.Z - z) < plan.Road / 2 + plan.Walk + 3) return false;
        return true;
    }

    /// <summary>An office or hotel block: glass bands of windows, some lit after dark, and a roof plant.</summary>
    private static Obj Office(Vector3 at, int n)
    {
        var b = new Obj($"Office{n}").At(at);
        // Gives a repeating mix of heights without random numbers, so a rebuild is identical:
        // blocks 0 to 4 are 12, 22, 32, 17 and 27 high, then the cycle starts again.
        float h = 12f + (n * 7 % 5) * 5f;
        // The 30 by 24 footprint repeats the sizes Build passes to MapStreets.Rows; change them
        // together.
        b.Child(Parts.Box("Body", new Vector3(0, h / 2, 0), new Vector3(30f, h, 24f), Glassy[n % Glassy.Length]));
        // A band's top edge is at f * 4 + 3.3, and the test keeps it below the roof: a height of
        // 12 gets three bands, the highest ending at 11.3.
        for (int f = 0; f * 4 + 3 < h; f++)
        {
            var band = b.Child(Parts.Box($"Windows{f}", new Vector3(0, 2.5f + f * 4, 0), new Vector3(30.1f, 1.6f, 24.1f), R.Rgb(40, 58, 80)));
            // Leaves every third band dark, shifted by the block number so that neighbouring
            // numbers differ: block 0 skips bands 0, 3 and 6, block 1 skips 2 and 5.
            if ((f + n) % 3 != 0) NightParts.Glow(band, NightParts.WindowLight, 1.003f);
        }
        b.Child(Parts.Box("Plant", new Vector3(4, h + 1, 3), new Vector3(8, 2, 6), R.Rgb(150, 150, 155)));
        return b;
    }

    /// <summary>East of the last street: the runway with its lights, the terminal, the tower, hangars and airliners.</summary>
    private static Obj Airport(TownPlan plan)
    {
        var a = new Obj("Airport");
        // 520 + 60 = 580 for this plan. The x positions here follow from it, but the z positions
        // are fixed numbers and do not move with the streets.
        float east = plan.StreetsX[^1] + 60;
        a.Child(Parts.Box("Runway", new Vector3(east + 90, 0.02f, 220), new Vector3(60, 0.02f, 700), R.Rgb(60, 62, 66)));
        for (int k = 0; k < 24; k++)
        {
            float z = -110 + k * 29;
            // The runway's top face is at 0.03 and the stripe's at 0.04, so the paint shows above
            // the surface. The lights stand at 31, just outside the runway's half width of 30.
            a.Child(Parts.Box($"Stripe{k}", new Vector3(east + 90, 0.035f, z), new Vector3(1.2f, 0.01f, 14), R.Rgb(235, 235, 235)));
            foreach (var s in new[] { -31f, 31f })
                a.Child(NightParts.Glow(Parts.Box($"RunwayLight{k}_{(s < 0 ? "W" : "E")}", new Vector3(east + 90 + s, 0.15f, z), new Vector3(0.4f, 0.3f, 0.4f), R.Rgb(200, 200, 180)),
                    R.Rgb(255, 240, 170), 1.6f));
        }
        var terminal = a.Child(new Obj("Terminal").At(east + 10, 0, 330));
        terminal.Child(Parts.Box("Hall", new Vector3(0, 8, 0), new Vector3(40, 16, 150), R.Rgb(210, 215, 222), solid: true));
        terminal.Child(NightParts.Glow(Parts.Box("Glass", new Vector3(0, 7, 0), new Vector3(40.2f, 8, 150.2f), R.Rgb(70, 100, 130)), NightParts.WindowLight, 1.002f));
        terminal.Child(Parts.Box("Roof", new Vector3(0, 16.6f, 0), new Vector3(46, 1.2f, 156), R.Rgb(180, 185, 195)));
        var tower = a.Child(new Obj("Tower").At(east + 10, 0, 160));
        tower.Child(Parts.Box("Shaft", new Vector3(0, 18, 0), new Vector3(5, 36, 5), R.Rgb(220, 220, 225), mesh: "cylinder", solid: true));
        tower.Child(NightParts.Glow(Parts.Box("Cab", new Vector3(0, 38, 0), new Vector3(10, 4, 10), R.Rgb(60, 90, 110), mesh: "cylinder"), R.Rgb(150, 220, 200), 1.01f));
        for (int k = 0; k < 3; k++)
            a.Child(Parts.Box($"Hangar{k}", new Vector3(east + 10, 7, 20 + k * 45), new Vector3(36, 14, 38), R.Rgb(170, 175, 170), solid: true));
        for (int k = 0; k < 4; k++)
        {
            // The quarter turn lays the 32 wide wings along z, where the spacing of 38 leaves a
            // gap of 6 between neighbours.
            var plane = a.Child(new Obj($"Airliner{k}").At(east + 50, 0, 280 + k * 38).Rot(0, 90, 0));
            // Child returns the new part, so this Rot turns the fuselage alone and not the whole
            // airliner.
            plane.Child(Parts.Box("Fuselage", new Vector3(0, 4, 0), new Vector3(4, 4, 34), R.Rgb(245, 245, 248), mesh: "cylinder")).Rot(90, 0, 0);
            plane.Child(Parts.Box("Wings", new Vector3(0, 3, 2), new Vector3(32, 0.5f, 6), R.Rgb(225, 228, 232)));
            plane.Child(Parts.Box("Tail", new Vector3(0, 8, -15), new Vector3(0.5f, 7, 5), k % 2 == 0 ? R.Rgb(30, 80, 160) : R.Rgb(190, 40, 50)));
        }
        return a;
    }
}
