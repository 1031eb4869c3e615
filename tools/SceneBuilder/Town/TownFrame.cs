using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// What every downloaded map has around its own streets and buildings: the shop's buses, the camera, the HUD with its
/// gauges, the doors, the driver on foot, the fuel station, the GPS with the minimap and the waypoint marker; and,
/// once the map's jobs and extras are in, the radio, the phone and the map's ads.
/// </summary>
public static class TownFrame
{
    /// <summary>Adds the driving part; returns the HUD canvas, the camera and the GPS root.</summary>
    public static (Obj Hud, Obj Camera, Obj Gps) Drive(SceneDoc doc, TownPlan plan, int[] sky)
    {
        var start = plan.Start;
        var buses = doc.Add(new Obj("Buses"));
        var cars = SecondMapScene.ShopBuses.Select(b => buses.Child(BusParts.Template(b, stations: true).With("triggersscript").With("MissionWaypoint", HudParts.Waypoint).At(start).Hidden())).ToArray();
        buses.With("managerBus", new { cars });

        var camera = doc.Add(new Obj("tork").At(start + new Vector3(0, 6, -14)).With("Camera", new { FarClip = 1500f, Background = sky }).With("VehicleCameraRig"));
        var hud = doc.Add(Ui.Canvas("canvas", 10));
        HudParts.Gauges(hud, "tork");
        HudParts.Doors(doc, hud);

        var onFoot = OnFootParts.Add(doc, hud, camera, start + new Vector3(4, 0, 0));
        var fuel = doc.Add(new Obj("FuelStations"));
        FuelParts.Station(fuel, onFoot, "FuelA", plan.Fuel, 0);
        FuelParts.Warning(hud);

        var gps = doc.Add(Gps(plan));
        HudParts.Minimap(hud, "GPS/minimapPlane/playerMarker", "GPS", TownPlan.MinimapOffset, ("FuelStations/FuelA", FuelParts.MapColor));
        // The marker measures from the driven bus, as in the city.
        camera.With("GpsWaypointTarget", new { agent = R.Of("GPS/minimapPlane/playerMarker/Agent"), mapPlane = R.Of("GPS/mapPlane"), minimapPlane = R.Of("GPS/minimapPlane") });
        hud.Child(Ui.Panel("WaypointMarker", Anchor.TopLeft, -200, -200, 104, 44, R.Rgb(255, 214, 40, 235), raycast: false).Hidden())
            .Kid(Ui.Text("Distance", "", Anchor.Center, 0, 0, 100, 40, 26, R.Rgb(20, 20, 20)));
        return (hud, camera, gps);
    }

    /// <summary>The radio, the phone (with the shop's seventh bus standing by <paramref name="gleAt"/>) and the ads.</summary>
    public static void Finish(SceneDoc doc, Obj hud, TownPlan plan, Obj gps, Vector3 gleAt)
    {
        RadioParts.Add(doc, hud);
        var gle = doc.Add(BusParts.Display("gle", SecondMapScene.ShopBuses[6], gleAt).Hidden());
        PhoneParts.Add(doc, hud, HudParts.Margin, gle,
            PhoneParts.WholeMap(gps, new Vector2(-20, -20), new Vector2(plan.StreetsX[^1] + 20, plan.StreetsZ[^1] + 20), TownPlan.MinimapOffset));
        AdScenes.AdditionalMap(doc);
    }

    /// <summary>The GPS: the minimap plane above the map, its road grid, the 39 targets (27-38 are the routes') and the player marker.</summary>
    private static Obj Gps(TownPlan plan)
    {
        var gps = new Obj("GPS");
        var mapPlane = gps.Child(new Obj("mapPlane"));
        var minimap = gps.Child(new Obj("minimapPlane").At(0, TownPlan.MinimapOffset, TownPlan.MinimapZ));
        const float tile = 4f;
        int tiles = (int)((MathF.Max(plan.StreetsX[^1], plan.StreetsZ[^1]) + 60) / tile);
        gps.With("NavGridArea", new
        {
            GridIndex = 0, Width = tiles, Height = tiles, TileSize = tile,
            Origin = new Vector2(-20, TownPlan.MinimapOffset - 20),
            WalkableRects = plan.Strips(plan.Road).SelectMany(s => new[] { s.X, s.Z + TownPlan.MinimapOffset, s.W, s.D }).ToArray(),
        });
        var places = Enumerable.Repeat(plan.Start, 39).ToArray();
        for (int n = 1; n <= 6; n++)
        {
            places[25 + 2 * n] = plan.Routes[n - 1].PickUp;
            places[26 + 2 * n] = plan.Routes[n - 1].Final;
        }
        var targets = gps.Child(new Obj("Targets"));
        var list = places.Select((p, k) => targets.Child(Parts.Point($"T{k:00}", new Vector3(p.X, p.Z + TownPlan.MinimapOffset, TownPlan.MinimapZ)))).ToArray();
        var marker = minimap.Child(Parts.Point("playerMarker", new Vector3(plan.Start.X, plan.Start.Z, 0)));
        marker.Child(new Obj("Agent")).With("GPSPathAgent", new { Config = new { GridIndex = 0, CutCorners = false }, transforms = list, CanMove = false });
        gps.With("GPSManager", new { mapPlane, playerMarker = marker, minimapPlane = minimap });
        // The same path, laid on the road in the 3D view, in the middle of the right-hand lane.
        gps.Child(new Obj("RouteRibbon")).With("RouteRibbon", new { agent = R.Of("GPS/minimapPlane/playerMarker/Agent"), mapPlane = R.Of("GPS/mapPlane"), minimapPlane = R.Of("GPS/minimapPlane"), LaneOffset = plan.Road / 4 });
        gps.Child(new Obj("RouteLine").At(0, 0, TownPlan.MinimapZ - 1))
            .With("LineRenderer", new { OnMinimap = true, Width = 0.8f, Color = R.Rgb(40, 175, 255) })
            .With("PathVizualizer", new { lineRenderer = R.Of("GPS/RouteLine"), agent = R.Of("GPS/minimapPlane/playerMarker/Agent") });
        return gps;
    }
}
