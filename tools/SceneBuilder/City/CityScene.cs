/*
 * Assembles the driving city as a SceneDoc. Build adds the scene's root objects one after another,
 * and private methods make the larger subtrees from the measurements and tables in CityLayout.
 * Components attached with With refer to other objects directly, by template name or by
 * slash-separated path, so renaming an object means changing those strings too. The order in Build
 * matters: later steps take objects that earlier ones return, and scene order decides which of
 * several matching objects a lookup meets first. Hud and Garage pass the inner objects that Build
 * must wire up back through out parameters.
 */
using System.Numerics;
using Engine.UI;
using Game.City;
using static SceneBuilder.CityLayout;

namespace SceneBuilder;

public static partial class Scenes
{
    static partial void AddMapScenes(List<SceneDoc> list)
    {
        list.Add(CityScene.Build());
        list.Add(SecondMapScene.Build());
        list.Add(PaintShopScene.Build());
    }
}

/// <summary>The city map: streets, job points, eight routes, the garage, the buses, the HUD and the GPS.</summary>
public static class CityScene
{
    private static readonly int[] Marking = R.Rgb(240, 240, 240);

    /// <summary>
    /// Some paths name objects that are created further down: Hud mentions the agent under
    /// GPS/minimapPlane/playerMarker before Gps() has run. They are plain strings, so the compiler
    /// does not notice when a name in Gps, JobPoint or Garage stops matching them.
    /// </summary>
    public static SceneDoc Build()
    {
        var doc = new SceneDoc("City");
        // Blue, orange and purple, in the order of the Paint1 to Paint3 buttons on the garage's
        // third page. The triggers component gets them by these names, so a renamed material must
        // be renamed there as well.
        doc.Material("t1", 30, 90, 200);
        doc.Material("t2", 220, 110, 20);
        doc.Material("t3", 120, 30, 140);
        StreetSurfaces.AddMaterials(doc);

        doc.Add(new Obj("Sun").Rot(50, -30, 0).With("Light", new { Intensity = 1.1f }));
        doc.Add(new Obj("CityMarker").With("sceneCity"));
        doc.Add(Streets());
        BuildingFacades.Add(doc.Add(Blocks()));
        doc.Add(WalkGrid());

        // Start points first: buses spawned at a zone or the garage come before the one at the normal start in
        // scene order, so the driven bus is the one the people, seats and door waypoint are looked up on.
        var starts = doc.Add(new Obj("StartPoints"));
        // JobPoints lists the zones as 2, 1, 3, so the sort is what makes zoneStarts[0] belong to
        // zone 1, [1] to zone 2 and [2] to zone 3, as the triggers wiring below expects. ToArray
        // also runs the query at once; left lazy, the points would not join StartPoints here,
        // ahead of the later starts.
        var zoneStarts = JobPoints.OrderBy(j => j.Zone).Select(j => starts.Child(Parts.Point($"pozitieZona{j.Zone}", j.Start, yaw: j.Yaw))).ToArray();
        var shopZone = starts.Child(Parts.Point("shopZone", ShopZone));
        var pozitieShop = starts.Child(Parts.Point("pozitieSHOP", PozitieShop));
        var pozitie = starts.Child(Parts.Point("pozitie", Pozitie));

        // The two out values are used well after this call: notices.SlowDown goes to each job
        // point, and doorButton goes to the door system once the garage is in the scene.
        var hud = doc.Add(Hud(out var doorButton, out var notices));
        RadioParts.Add(doc, hud);
        // The controls line is for the outside views; from the driver's seat it would cover the dashboard.
        doc.Add(new Obj("ViewSwitch").With("script", new { a = R.Of("canvas/Controls") }));
        // Above the HUD: an open level panel covers the gauges and the minimap, not the other way round.
        var jobUi = doc.Add(Ui.Canvas("JobUI", 15));
        // These two roots are made before the job points because JobPoint hangs its zone's route
        // objects under routes and hands ai to its Misiuni component.
        var routes = doc.Add(new Obj("Routes"));
        var ai = doc.Add(new Obj("AIManager"));
        var jobs = doc.Add(new Obj("JobPoints"));
        // Keeps the array's own order, unlike the sorted start points above, so JobZone2 becomes
        // the first child of JobPoints, then JobZone1 and JobZone3.
        foreach (var j in JobPoints) jobs.Child(JobPoint(j, jobUi, routes, ai, notices.SlowDown));
        // The walkers are named here and added as templates on the next line; the two are joined
        // only by the names Walker1 to Walker3, so a fourth walker needs a change in both.
        ai.With("aiManager", new { AI = new[] { R.Template("Walker1"), R.Template("Walker2"), R.Template("Walker3") } });
        for (int k = 0; k < 3; k++) doc.AddTemplate(Parts.Walker($"Walker{k + 1}", k));

        // The target marker measures from the bus, so its distance is the same in every camera view.
        foreach (var look in BusParts.CityBuses)
            doc.AddTemplate(BusParts.Template(look, stations: true)
                .With("MissionWaypoint", HudParts.Waypoint));

        // Starts 14 m south of the normal start point and 6 m above it, which is behind a bus that
        // faces north there.
        var camera = doc.Add(new Obj("tork").At(Pozitie + new Vector3(0, 6, -14))
            .With("Camera", new { FarClip = 1500f }).With("VehicleCameraRig"));
        // Garage returns only its own root. The showroom comes out separately because it is not a
        // child of the garage, and the remaining out values are the parts that triggers has to
        // show, hide or read.
        var garage = doc.Add(Garage(out var showroom, out var garageCamera, out var garageUi, out var models, out var pages, out var buy, out var select, out var noMoney, out var bought));
        doc.Objects.Insert(0, showroom);
        var audi = doc.Add(Parts.Box("audi", Pozitie + new Vector3(9, 0.8f, 12), new Vector3(1.9f, 1.4f, 4.6f), R.Rgb(150, 150, 160), solid: true).Hidden());
        // Sort order 50 puts the loading cover above the HUD (10), the job panels (15) and the
        // garage's shop canvas (20). A new canvas that should be hidden while loading needs a
        // lower number.
        var bug = doc.Add(Ui.Canvas("bug", 50)).Kid(Ui.Fullscreen("Cover", R.Rgb(10, 14, 24, 255))).Kid(Ui.Text("Loading", "Loading the city...", Anchor.Center, 0, 0, 600, 60, 32));

        // The garage is the city's shop: its marker says so to whatever looks for the shop's object.
        garage.With("shopenter");
        // Wired only now because it needs objects from nearly every step above. The arrays go by
        // position: buses, cars and Busbutton have one entry per city bus, while buyB and
        // selectBuses leave out bus 1, so their element 0 belongs to bus 2. Models and cars both
        // come from BusParts.CityBuses, which keeps them in step.
        garage.With("triggers", new
        {
            pozitieZona1 = zoneStarts[0], pozitieZona2 = zoneStarts[1], pozitieZona3 = zoneStarts[2],
            shopZone, audi, bug, shop = garageUi, tork = camera, camerav1 = garageCamera, canvas = hud,
            buses = models, buyB = buy, noMoney, Busbutton = pages, selectBuses = select, buyed = bought,
            cars = BusParts.CityBuses.Select(b => R.Template(b.Name)).ToArray(),
            pozitie, pozitieSHOP = pozitieShop,
            t1 = R.Material("t1"), t2 = R.Material("t2"), t3 = R.Material("t3"),
        });

        // After the garage in scene order, so that the doors of the buses it spawns at start are found.
        HudParts.DoorSystem(doc, doorButton);

        // Yaw 90 turns the box so that its 14 m side lies across the east-west road and its 10 m
        // side along it, covering the full road width at x 185.
        doc.Add(Parts.Volume("InfoPoint", "infoIcon", InfoIcon, new Vector3(14, 4, 10), 90));
        doc.Add(Gps());
        // Job points (while they take jobs) and the garage are marked on the minimap, so a new driver finds them.
        HudParts.Minimap(hud, "GPS/minimapPlane/playerMarker", "GPS", MinimapOffset,
            ("JobPoints/JobZone1/misiuni", R.Rgb(255, 214, 40)), ("JobPoints/JobZone2/misiuni", R.Rgb(255, 214, 40)),
            ("JobPoints/JobZone3/misiuni", R.Rgb(255, 214, 40)), ("Garage", R.Rgb(90, 200, 255)),
            ("FuelStations/FuelA", FuelParts.MapColor), ("FuelStations/FuelB", FuelParts.MapColor));
        // The result is passed to both fuel stations, so this has to run before them.
        var onFoot = OnFootParts.Add(doc, hud, camera, Pozitie + new Vector3(4, 0, 0));
        // The names FuelStations, FuelA and FuelB form the paths already given to the minimap and
        // given again to the phone's map. The 3.5 m shift east puts each station's position in the
        // middle of the northbound lane, a quarter of the 14 m road from its centre line.
        var fuel = doc.Add(new Obj("FuelStations"));
        FuelParts.Station(fuel, onFoot, "FuelA", NS(0, 185) + new Vector3(3.5f, 0, 0), 0);
        FuelParts.Station(fuel, onFoot, "FuelB", NS(4, 260) + new Vector3(3.5f, 0, 0), 0);
        FuelParts.Warning(hud);
        // The phone; the free-drive bus it shows is the shop's seventh.
        PhoneParts.Add(doc, hud, RouteHud.MenuTop, doc.Add(BusParts.Display("gle", BusParts.ShopBus7, Pozitie + new Vector3(-9, 0, 12)).Hidden()),
            new PhoneParts.MapView("GPS/minimapPlane/playerMarker", "GPS", "GPS/minimapPlane/MapCentre", Extent / 2 + 16, MinimapOffset,
                ("JobPoints/JobZone1/misiuni", R.Rgb(255, 214, 40)), ("JobPoints/JobZone2/misiuni", R.Rgb(255, 214, 40)),
                ("JobPoints/JobZone3/misiuni", R.Rgb(255, 214, 40)), ("Garage", R.Rgb(90, 200, 255)),
                ("FuelStations/FuelA", FuelParts.MapColor), ("FuelStations/FuelB", FuelParts.MapColor)));
        camera.With("GpsWaypointTarget", new { agent = R.Of("GPS/minimapPlane/playerMarker/Agent"), mapPlane = R.Of("GPS/mapPlane"), minimapPlane = R.Of("GPS/minimapPlane") });
        AdScenes.City(doc, hud);
        CityExtras.Add(doc, hud, camera);
        return doc;
    }

    private static Obj Streets()
    {
        // The flat layers are stacked by height so that no two kinds share a surface: ground up to
        // 0, sidewalk to 0.01, road to 0.02 and markings to 0.03. Moving one layer means checking
        // its neighbours, or surfaces at equal height will flicker.
        var s = new Obj("Streets");
        // Centred on the grid and one metre thick with its top at height 0. It reaches 100 m past
        // the outermost road centres, from -100 to 470 on both axes.
        s.Child(Parts.Box("Ground", new Vector3(Extent / 2, -0.5f, Extent / 2), new Vector3(Extent + 200, 1, Extent + 200), R.Rgb(90, 130, 70), solid: true));
        int n = 0;
        // Strips gives a corner and a size while a piece is placed by its centre, hence the added
        // halves. Each sidewalk strip is 20 m wide and runs beneath its road; the 14 m road piece
        // laid over it leaves 3 m showing on either side, and at a crossing it also hides the
        // sidewalk of the other street.
        foreach (var (x, z, w, d) in Strips(RoadWidth + 2 * Sidewalk))
            s.Child(StreetSurfaces.Piece($"Sidewalk{n++}", new Vector3(x + w / 2, 0.005f, z + d / 2), new Vector3(w, 0.01f, d), StreetSurfaces.Paving));
        // Restarts the numbering so that roads are Road0 to Road11. Strips alternates directions,
        // so even numbers run north-south and odd ones east-west.
        n = 0;
        foreach (var (x, z, w, d) in Strips(RoadWidth))
            s.Child(StreetSurfaces.Piece($"Road{n++}", new Vector3(x + w / 2, 0.015f, z + d / 2), new Vector3(w, 0.01f, d), StreetSurfaces.Asphalt));

        // Dashed centre lines between the crossings, and a lamp at every crossing corner.
        var marks = s.Child(new Obj("Markings"));
        var props = s.Child(new Obj("Props"));
        for (int a = 0; a < Roads; a++)
        for (int b = 0; b < Roads - 1; b++)
        {
            for (int k = 0; k < 6; k++)
            {
                // The dash's centre, counted from the crossing at b * Pitch. For b = 0 the six
                // centres are 12, 22, up to 62, and with 4 m dashes the paint covers 10 to 64,
                // which stays 3 m clear of both crossing roads (edges at 7 and 67).
                float along = b * Pitch + RoadWidth / 2 + 5 + k * 10;
                marks.Child(Parts.Box($"NS{a}_{b}_{k}", new Vector3(a * Pitch, 0.025f, along), new Vector3(0.2f, 0.01f, 4), Marking));
                marks.Child(Parts.Box($"EW{a}_{b}_{k}", new Vector3(along, 0.025f, a * Pitch), new Vector3(4, 0.01f, 0.2f), Marking));
            }
        }
        for (int a = 0; a < Roads; a++)
        for (int b = 0; b < Roads; b++)
        {
            // One lamp per crossing, on its north-east corner: 7 m to the road's edge plus 1.5 m,
            // the middle of the 3 m sidewalk, on both axes.
            var c = new Vector3(a * Pitch + RoadWidth / 2 + 1.5f, 0, b * Pitch + RoadWidth / 2 + 1.5f);
            var lamp = props.Child(new Obj($"Lamp{a}_{b}").At(c));
            lamp.Child(Parts.Box("Pole", new Vector3(0, 3, 0), new Vector3(0.15f, 6, 0.15f), R.Rgb(70, 70, 75), mesh: "cylinder"));
            lamp.Child(NightParts.Glow(Parts.Box("Head", new Vector3(0, 6.1f, 0), new Vector3(0.6f, 0.25f, 0.6f), R.Rgb(255, 240, 190)), NightParts.LampLight));
            // Shifted 2.5 m west and south of the pole, so the pool of light falls towards the
            // crossing and not around the lamp's foot.
            lamp.Child(NightParts.Pool(new Vector3(-2.5f, 0, -2.5f), 7f));
        }
        return s;
    }

    private static readonly int[][] Facades =
    [
        R.Rgb(200, 180, 150), R.Rgb(170, 90, 70), R.Rgb(120, 130, 150), R.Rgb(220, 210, 190), R.Rgb(90, 110, 100),
        R.Rgb(180, 160, 200), R.Rgb(230, 200, 120), R.Rgb(140, 140, 140),
    ];

    /// <summary>Four buildings per block (a park every seventh block), heights and colours from a fixed draw.</summary>
    private static Obj Blocks()
    {
        var root = new Obj("Blocks");
        // The fixed seed gives the same town on each build, but all blocks share this one
        // sequence. An extra draw, or a block turned from buildings into a park, changes the
        // buildings and trees of the blocks after it.
        var rnd = new Random(1234);
        // Side of the usable square in a block: 74 - 14 - 6 - 4 = 50 m, which leaves 2 m between
        // the sidewalk and the plot on each side.
        float inner = Pitch - RoadWidth - 2 * Sidewalk - 4;
        for (int i = 0; i < Roads - 1; i++)
        for (int j = 0; j < Roads - 1; j++)
        {
            var centre = new Vector3((i + 0.5f) * Pitch, 0, (j + 0.5f) * Pitch);
            var block = root.Child(new Obj($"Block{i}_{j}").At(centre));
            // Numbers the blocks 0 to 24 and picks 3, 10, 17 and 24, so the parks are blocks
            // (0,3), (2,0), (3,2) and (4,4).
            if ((i * 5 + j) % 7 == 3)
            {
                block.Child(Parts.Box("Lawn", new Vector3(0, 0.02f, 0), new Vector3(inner, 0.04f, inner), R.Rgb(70, 150, 60)));
                for (int t = 0; t < 6; t++)
                {
                    // Next leaves out its upper bound, so positions are whole metres from -20 to
                    // 20. A crown reaches 1.75 m further, still inside the lawn's 25 m half width.
                    // Two trees may draw the same spot.
                    var at = new Vector3(rnd.Next(-20, 21), 0, rnd.Next(-20, 21));
                    var tree = block.Child(new Obj($"Tree{t}").At(at));
                    tree.Child(Parts.Box("Trunk", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3, 0.5f), R.Rgb(100, 70, 40), solid: true, mesh: "cylinder"));
                    tree.Child(Parts.Box("Crown", new Vector3(0, 4, 0), new Vector3(3.5f, 3.5f, 3.5f), R.Rgb(40, 110, 50), mesh: "sphere"));
                }
                continue;
            }
            // Centre of a quarter plot, 12.5 m from the block's centre. With the 22 m footprint
            // below, a building covers 1.5 to 23.5 m from the centre on each axis, leaving a 3 m
            // alley between neighbours.
            float q = inner / 4;
            int n = 0;
            foreach (var (dx, dz) in new[] { (-q, -q), (q, -q), (-q, q), (q, q) })
            {
                // Height is drawn before the facade colour, from 8 to 45 m in whole metres.
                // Swapping the two draws would change the whole town.
                var size = new Vector3(inner / 2 - 3, rnd.Next(8, 46), inner / 2 - 3);
                block.Child(Parts.Building($"Building{n}", new Vector3(dx, 0, dz), size, Facades[rnd.Next(Facades.Length)]));
                n++;
            }
        }
        return root;
    }

    private static Obj WalkGrid()
    {
        const float tile = 2f;
        // The grid starts 20 m before the first road centre and ends 20 m after the last: 410 m in
        // 205 tiles of 2 m. The widest walkable strip reaches only 10 m out, so it fits with room
        // to spare.
        int tiles = (int)((Extent + 40) / tile);
        return new Obj("WalkGrid").With("NavGridArea", new
        {
            GridIndex = -1, ForWalkers = true, Width = tiles, Height = tiles, TileSize = tile,
            Origin = new Vector2(-20, -20), WalkableRects = WalkRects(),
        });
    }

    public sealed record Notices(Obj SlowDown);

    private static Obj Hud(out Obj doorButton, out Notices notices)
    {
        var hud = Ui.Canvas("canvas", 10);
        // The target marker: a yellow tag with the distance in it, kept on screen by MissionWaypoint. First in
        // the canvas, so that the gauges, notices and the finish panel are drawn over it where it is pinned.
        hud.Child(Ui.Panel("WaypointMarker", Anchor.TopLeft, -200, -200, 104, 44, R.Rgb(255, 214, 40, 235), raycast: false).Hidden())
            .Kid(Ui.Text("Distance", "", Anchor.Center, 0, 0, 100, 40, 26, R.Rgb(20, 20, 20)));
        HudParts.Gauges(hud, "tork");
        // Under the route's station map, which takes the top-left corner while a route runs.
        HudParts.MenuButton(hud, top: RouteHud.MenuTop);
        // An empty object at this point; Build hands it to HudParts.DoorSystem after the garage
        // has been added.
        doorButton = hud.Child(new Obj("buttonDoors"));

        // Notices: centred under the top edge (below the job points' countdowns), one below the other, each wide
        // enough for its words.
        var slow = hud.Child(Ui.Panel("SlowDown", Anchor.Top, 0, 150 + 35, 520, 70, R.Rgb(200, 60, 30, 230)).Tagged("slowDown").Hidden());
        slow.Child(Ui.Text("Label", "Slow down!", Anchor.Center, 0, 0, 500, 60, 34));
        var finishPanel = hud.Child(Ui.Panel("FinishPanel", Anchor.Center, 0, -40, 600, 200, R.Rgb(20, 110, 60, 235)).Tagged("finishgameobject").Hidden());
        var finishLabel = finishPanel.Child(Ui.Text("Label", "Route complete - you were paid", Anchor.Center, 0, 0, 540, 80, 30));
        // The offsets in this group are a top edge plus half the panel's height. The slow-down
        // notice covers 150 to 220 and this one 230 to 300, so both can be shown at once; a taller
        // panel needs both of its numbers changed.
        hud.Child(Ui.Panel("OpenDoorsNotice", Anchor.Top, 0, 230 + 35, 560, 70, R.Rgb(30, 80, 170, 230)).Tagged("finishOpenDoorsGameObject").Hidden())
            .Kid(Ui.Text("Label", "Stop and open the doors", Anchor.Center, 0, 0, 540, 60, 30));
        // Beside the station map.
        hud.Child(Ui.Panel("InfoIcon", Anchor.TopLeft, HudParts.MarginX + 260 + 12 + 40, HudParts.MarginY + 40, 80, 80, R.Rgb(250, 200, 40, 240)).Tagged("infoIcons").Hidden())
            .Kid(Ui.Text("Label", "i", Anchor.Center, 0, 0, 70, 70, 56, R.Rgb(20, 20, 20)));

        RouteHud.Add(hud, finishPanel, finishLabel, "GPS/minimapPlane/playerMarker/Agent");
        ScoreHud.Add(hud, "City", Enumerable.Range(1, 8).Select(n => $"Route {n}").ToArray(), StageMetres(), 3, ("feedback", hud.Path), hud.Path + "/RoutePanel/Timetable");
        notices = new Notices(slow);
        return hud;
    }

    /// <summary>Per route, the timed stages along the streets: boarding stop to stage 1, to stage 2, to the final stop.</summary>
    private static float[] StageMetres()
    {
        var (nodes, links) = TrafficParts.Grid(Roads, Pitch);
        // Gives 24 whole numbers, three in a row for each route in the order of Routes, so route
        // 2's stages are elements 3 to 5. The distances are measured on the traffic grid's nodes
        // and links, not with CityLayout.StreetMetres.
        return Routes.SelectMany(r => new[] { (r.Boarding, r.Stage1), (r.Stage1, r.Stage2), (r.Stage2, r.Final) })
            .Select(s => MathF.Round(RoadRuleParts.RoadDistance(nodes, links, s.Item1.At, s.Item2.At))).ToArray();
    }

    private static Obj JobPoint(JobPoint j, Obj jobUi, Obj routes, Obj ai, Obj slowDown)
    {
        // The trigger fills the road's width and is 14 m long. Its centre is raised by half its 4
        // m height so that it stands on the road.
        var job = new Obj($"JobZone{j.Zone}").At(j.At).Rot(0, j.Yaw, 0)
            .With("BoxCollider", new { IsTrigger = true, Size = new Vector3(RoadWidth, 4, 14), Center = new Vector3(0, 2, 0), IgnoreLayers = Game.City.CollisionLayers.NotTheBus })
            .With("AudioSource", new { Clip = "warning" });
        var sign = job.Child(new Obj("misiuni"));
        sign.Child(Parts.Box("Pad", new Vector3(0, 0.03f, 0), new Vector3(RoadWidth - 1, 0.02f, 12), R.Rgb(250, 200, 40, 160)));
        sign.Child(Parts.Box("Board", new Vector3(RoadWidth / 2 + 2, 2.5f, 0), new Vector3(0.2f, 2, 3), R.Rgb(250, 200, 40)));
        var markers = new[] { -4f, 4f }.Select((x, k) =>
            job.Child(Parts.Box($"Marker{k}", new Vector3(x, 4, 0), new Vector3(0.8f, 1.6f, 0.8f), R.Rgb(255, 220, 0), mesh: "cylinder"))).ToArray();

        // The route objects: only the accepted level's stops, people and spawn points are live.
        var zone = routes.Child(new Obj($"Zone{j.Zone}"));
        // Starts all four slots hidden. A slot can hold more than one route: levels 4 and 6 both
        // land in zone 2's L0, so showing that slot brings up the objects of both.
        var l = Enumerable.Range(0, 4).Select(k => zone.Child(new Obj($"L{k}").Hidden())).ToArray();
        foreach (var route in Routes.Where(r => r.Zone == j.Zone)) l[route.LIndex].Child(RouteObjects(route));

        var ui = jobUi.Child(new Obj($"Zone{j.Zone}"));
        // (Zone - 2) * 200 sets the three zones side by side at -200, 0 and 200 around the middle
        // of the screen; at 180 wide the countdowns stay 20 apart.
        var countdown = ui.Child(Ui.Text("Countdown", "", Anchor.Top, (j.Zone - 2) * 200, HudParts.MarginY + 20, 180, 40, 26, R.Rgb(255, 220, 0)));
        var caption = ui.Child(Ui.Text("CountdownCaption", $"zone {j.Zone} job point opens in (s)", Anchor.Top, (j.Zone - 2) * 200, HudParts.MarginY + 46, 190, 20, 13, R.Rgb(235, 235, 235)).Hidden());
        var skip = ui.Child(Ui.Button("Skip", "Skip wait", Anchor.Top, (j.Zone - 2) * 200, HudParts.MarginY + 76, 180, 36, new Bind("JobPoints/" + job.Name, "Misiuni", "skipTimmer"))).Hidden();
        ui.With("CountdownCaption", new { countdown = R.Of(countdown.Path), caption = R.Of(caption.Path), skip = R.Of(skip.Path) });
        var maps = Enumerable.Range(0, 3).Select(k =>
        {
            // Zone 2's first map reads "Route 4/6", since both levels have route index 0 there. An
            // index without a route, such as 0 in zone 3, gets an empty label but keeps its panel,
            // so maps can still be indexed by route index.
            var levels = Routes.Where(r => r.Zone == j.Zone && r.LIndex == k).Select(r => r.Level).ToArray();
            var map = ui.Child(Ui.Panel($"Map{k}", Anchor.TopLeft, HudParts.MarginX + 130, HudParts.MarginY + 45, 260, 90, R.Rgb(20, 24, 36, 200), raycast: false).Hidden());
            map.Child(Ui.Text("Label", levels.Length == 0 ? "" : "Route " + string.Join("/", levels) + ": stop, two stages, final", Anchor.Center, 0, 0, 250, 80, 18));
            return map;
        }).ToArray();

        var pages = new[] { "levels", "level2", "level3" }.Select(n => ui.Child(Ui.Panel(n, Anchor.Center, 0, 0, 560, 360).Hidden())).ToArray();
        // Written out by hand because job joins JobPoints only when this method has returned, so
        // its own path would still lack that parent. The ui objects hang under a canvas already in
        // the scene, and their Path can be used directly.
        var target = "JobPoints/" + job.Name;
        Bind B(string method) => new(target, "Misiuni", method);
        string Accept(int level) => level == 1 ? "levelOneMissionAccept" : $"level{level}MissionAccept";
        // Which page offers which level: the page each accept operation closes.
        int PageOf(int level) => level switch { 2 or 5 or 7 => 1, 3 or 8 => 2, _ => 0 };
        for (int p = 0; p < 3; p++)
        {
            var page = pages[p];
            page.Child(Ui.Text("Title", $"Job zone {j.Zone} - page {p + 1} of 3", Anchor.Top, 0, 14 + 18, 460, 36, 26));
            // Closing leaves the job point as it is: the panel opens again on the next slow entry.
            page.With("PanelSwitch", new { Target = page });
            page.Child(Ui.Button("CloseButton", "X", Anchor.TopRight, -(10 + 22), 10 + 22, 44, 44, R.Rgb(196, 58, 58), new Bind(page.Path, "PanelSwitch", "Hide")));
            // Counts the routes placed on this page. It sets the row of each one and, when still 0
            // after the loop, brings up the hint text, as on zone 3's first page, whose routes 7
            // and 8 sit on pages 2 and 3.
            int slot = 0;
            foreach (var r in Routes.Where(r => r.Zone == j.Zone && PageOf(r.Level) == p))
            {
                // Looked up by level, so the route book must list its entries in level order
                // starting with level 1.
                var book = RouteBook.Routes[r.Level - 1];
                // Rows start at -100 and 16. A third would start at 132 and put its accept button
                // at 200, outside the panel, which ends at 180; a page therefore has room for two
                // routes.
                float y = -100 + 116 * slot++;
                page.Child(Ui.Text($"Name{r.Level}", $"Route {r.Level}: {book.Name} ({book.Length})", Anchor.Center, 0, y, 540, 28, 22, R.Rgb(255, 214, 40)));
                page.Child(Ui.Text($"Stops{r.Level}", book.StopLine, Anchor.Center, 0, y + 28, 540, 24, 17));
                page.Child(Ui.Button($"Accept{r.Level}", $"Accept route {r.Level}", Anchor.Center, 0, y + 68, 280, 46, B(Accept(r.Level))));
            }
            if (slot == 0)
                page.Child(Ui.Text("Empty", "This job point's routes are on the next pages.", Anchor.Center, 0, -30, 540, 30, 20, R.Rgb(200, 205, 215)));
            if (p == 0) page.Child(Ui.Button("Next", "Next", Anchor.BottomRight, -(20 + 70), -(16 + 25), 140, 50, B("next")));
            if (p == 1)
            {
                page.Child(Ui.Button("Back", "Back", Anchor.BottomLeft, 20 + 70, -(16 + 25), 140, 50, B("back1")));
                page.Child(Ui.Button("Next", "Next", Anchor.BottomRight, -(20 + 70), -(16 + 25), 140, 50, B("next2")));
            }
            if (p == 2) page.Child(Ui.Button("Back", "Back", Anchor.BottomLeft, 20 + 70, -(16 + 25), 140, 50, B("back2")));
        }

        // Comes last because it ties together what was built above. The job object is passed as
        // audioS since the AudioSource sits on it, and the three pages go in as separate fields,
        // so their order in the pages array matters.
        job.With("Misiuni", new
        {
            text = R.Of(countdown.Path), mapStationUI = maps, L = l, levels = pages[0], aiManager = ai, level2 = pages[1], level3 = pages[2],
            slowDown, audioS = job, misiuni = sign, falses = markers,
        });
        return job;
    }

    private static Obj RouteObjects(Route r)
    {
        var o = new Obj($"Route{r.Level}");
        const float across = RoadWidth, depth = 10;
        // Route 6 skips this block because route 4, in the same slot, already has the identical
        // stop. Building it again would put a second volume, shelter and row of passengers in the
        // same place.
        if (!r.SharesBoarding)
        {
            var stop = o.Child(new Obj("Boarding"));
            stop.Child(Parts.Volume("Volume", "statia1", r.Boarding.At, new Vector3(across, 4, depth), r.Boarding.Yaw));
            stop.Child(Parts.Shelter("Shelter", r.Boarding.Kerb(0.3f), r.Boarding.Yaw));
            var rot = Engine.MathUtil.FromEuler(0, r.Boarding.Yaw, 0);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            for (int k = 0; k < 5; k++)
                stop.Child(Parts.Passenger($"Passenger{k}", r.Boarding.Kerb(-0.6f) + fwd * (k * 1.2f - 2.4f), r.Boarding.Yaw + 270, k + r.Level));
            // Spawn points lie in a row from 5 m behind the stop to 1 m ahead of it, 9.1 m from
            // the road's centre, behind the waiting passengers at 7.9 m. Adding 270 to the yaw
            // turns people to the bus's left, so they face the road.
            for (int k = 0; k < 5; k++)
                stop.Child(Parts.Point($"Spawn{k}", r.Boarding.Kerb(0.6f) + fwd * (k * 1.5f - 5f), "points", r.Boarding.Yaw + 270));
        }
        o.Child(Parts.Volume("Stage1", r.Stage1Tag, r.Stage1.At, new Vector3(across, 4, depth), r.Stage1.Yaw));
        o.Child(Parts.Volume("Stage2", r.Stage2Tag, r.Stage2.At, new Vector3(across, 4, depth), r.Stage2.Yaw));
        var final = o.Child(new Obj("Final"));
        final.Child(Parts.Volume("Volume", "finish", r.Final.At, new Vector3(across, 4, depth), r.Final.Yaw));
        final.Child(Parts.Shelter("Shelter", r.Final.Kerb(0.3f), r.Final.Yaw));
        var frot = Engine.MathUtil.FromEuler(0, r.Final.Yaw, 0);
        var ffwd = Vector3.Transform(Vector3.UnitZ, frot);
        var fright = Vector3.Transform(Vector3.UnitX, frot);
        // Six exit points from 5 m behind to 5 m ahead of the stop, 11.5 m from the road's centre:
        // past the sidewalk, which ends at 10 m, and short of the building fronts at 13.5 m.
        for (int k = 0; k < 6; k++)
            final.Child(Parts.Point($"Exit{k}", r.Final.Kerb(0.5f) + fright * 2.5f + ffwd * (k * 2f - 5f), "finishlevel1"));
        return o;
    }

    private static Obj Garage(out Obj showroom, out Obj camera, out Obj ui, out Obj[] models, out Obj[] pages, out Obj[] buy, out Obj[] select, out Obj noMoney, out Obj bought)
    {
        var garage = new Obj("Garage").At(CityLayout.Garage)
            .With("BoxCollider", new { IsTrigger = true, Size = new Vector3(RoadWidth, 5, 14), Center = new Vector3(0, 2.5f, 0), IgnoreLayers = Game.City.CollisionLayers.NotTheBus });
        garage.Child(Parts.Box("Hall", new Vector3(0, 4, -16), new Vector3(22, 8, 16), R.Rgb(110, 120, 140), solid: true));
        garage.Child(Parts.Box("Sign", new Vector3(0, 8.6f, -7.9f), new Vector3(10, 1.2f, 0.2f), R.Rgb(240, 200, 30)));

        // The showroom is a scene root of its own, placed first (below): the garage's paint buttons look up the
        // first object tagged "paint", and that should be the bus 3 model the player is looking at, not a parked bus.
        var room = new Obj("Showroom").At(CityLayout.Garage);
        showroom = room;
        room.Child(Parts.Box("Floor", new Vector3(40, 0.05f, -30), new Vector3(30, 0.1f, 30), R.Rgb(200, 200, 205)));
        // The models share one spot and start hidden, so only one should be shown at a time. Index
        // 2 is the paintable one, matching the page that carries the paint buttons; move both
        // together.
        models = BusParts.CityBuses.Select((b, k) => room.Child(BusParts.Display($"Model{k + 1}", b, new Vector3(40, 0, -30), paintable: k == 2)).Hidden()).ToArray();
        // Stands 14 m west and 14 m south of the models' spot, so the 45 degree yaw below points
        // straight at them. The showroom repeats the garage's position as its own root; moving
        // only one of the two would take the models out of view.
        camera = garage.Child(new Obj("camerav1").At(40 - 14, 5, -30 - 14).Hidden().With("Camera"));
        camera.Rot(12, 45, 0);

        ui = new Obj("shop").Hidden().With("Canvas", new { SortOrder = 20 });
        // Attached before anything is added to it, because the buttons below bind to objects
        // through Path, which has to include the garage and the shop by then.
        garage.Child(ui);
        var g = garage.Path;
        Bind T(string method) => new(g, "triggers", method);
        GarageHud(ui, garage);
        var pageList = new List<Obj>();
        var buyList = new List<Obj>();
        var selectList = new List<Obj>();
        // These four arrays run in step, one entry per bus page, and a null leaves that button
        // out: the first page has no way back and the last no way on. The strings are method names
        // on triggers and must match them exactly.
        string[] selects = ["selectBus", "selectBus2", "selectBus3", "selectBus4"];
        string?[] nexts = ["next1", "next2", "next3", null];
        string?[] backs = [null, "mainBack", "Back2", "Back3"];
        // Used here only for the title and the buy button's text. The triggers component is not
        // given these numbers, so changing one here changes only what the player reads.
        int[] prices = [0, 50000, 150000, 500000];
        for (int k = 0; k < 4; k++)
        {
            var page = ui.Child(Ui.Panel($"Bus{k + 1}Page", Anchor.Bottom, 0, -(20 + 80), 900, 160).Hidden());
            page.Child(Ui.Text("Title", $"City bus {k + 1}" + (k > 0 ? $" - {prices[k]}" : ""), Anchor.Top, 0, 10 + 18, 600, 36, 26));
            var sel = page.Child(Ui.Button("Select", "Drive", Anchor.Center, 0, 0, 180, 50, T(selects[k])));
            if (k > 0)
            {
                // Buses 2 to 4 start with Drive hidden and Buy visible, and both buttons are
                // collected for triggers. Bus 1 has no Buy button, its Drive button is visible
                // from the start, and it is in neither list.
                sel.Hidden();
                selectList.Add(sel);
                buyList.Add(page.Child(Ui.Button("Buy", $"Buy {prices[k]}", Anchor.Center, 200, 0, 180, 50, T($"buyB{k + 1}"))));
            }
            if (nexts[k] is { } n) page.Child(Ui.Button("Next", ">", Anchor.Right, -(20 + 40), 0, 80, 50, T(n)));
            if (backs[k] is { } b) page.Child(Ui.Button("Back", "<", Anchor.Left, 20 + 40, 0, 80, 50, T(b)));
            if (k == 2)
            {
                page.Child(Ui.Button("Paint1", "Blue", Anchor.Bottom, -240, -(10 + 20), 110, 40, T("TextureOne")));
                page.Child(Ui.Button("Paint2", "Orange", Anchor.Bottom, -120, -(10 + 20), 110, 40, T("Texture2")));
                page.Child(Ui.Button("Paint3", "Purple", Anchor.Bottom, 0, -(10 + 20), 110, 40, T("Texture3")));
                page.Child(Ui.Button("PaintOk", "Keep paint", Anchor.Bottom, 140, -(10 + 20), 130, 40, T("Sett1")));
            }
            pageList.Add(page);
        }
        noMoney = ui.Child(Ui.Panel("noMoney", Anchor.Center, 0, -60, 480, 180, R.Rgb(160, 30, 30, 240)).Hidden());
        noMoney.Child(Ui.Text("Label", "Not enough money", Anchor.Top, 0, 20 + 25, 440, 50, 30));
        noMoney.With("PanelSwitch", new { Target = noMoney });
        noMoney.Child(Ui.Button("Close", "OK", Anchor.Bottom, 0, -(20 + 25), 140, 50, new Bind(noMoney.Path, "PanelSwitch", "Hide")));
        bought = ui.Child(Ui.Panel("buyed", Anchor.Center, 0, -60, 480, 120, R.Rgb(30, 130, 60, 240)).Hidden())
            .Kid(Ui.Text("Label", "Bus bought!", Anchor.Center, 0, 0, 440, 60, 32));
        pages = pageList.ToArray();
        buy = buyList.ToArray();
        select = selectList.ToArray();
        return garage;
    }

    /// <summary>
    /// The garage's title, the money balance and the way back to driving (which chooses the bus driven before again).
    /// The city numbers its four buses apart from the menu's shop, and the title says so.
    /// </summary>
    private static void GarageHud(Obj ui, Obj garage)
    {
        ui.Child(Ui.Panel("TitleBar", Anchor.Top, 0, HudParts.MarginY + 40, 560, 80, R.Rgb(14, 18, 28, 220), raycast: false))
            .Kid(Ui.Text("Title", "CITY GARAGE", Anchor.Top, 0, 8 + 20, 540, 40, 34, R.Rgb(255, 214, 40)))
            .Kid(Ui.Text("Numbering", "The city's own buses 1-4 (the menu's bus shop numbers its seven apart)", Anchor.Top, 0, 48 + 12, 550, 24, 14, R.Rgb(200, 205, 215)));
        var purse = ui.Child(Ui.Panel("MoneyPanel", Anchor.TopRight, -(HudParts.MarginX + 120), HudParts.MarginY + 24, 240, 48, R.Rgb(14, 18, 28, 220), raycast: false));
        var money = purse.Child(Ui.Text("Money", "0", Anchor.Center, 0, 0, 220, 40, 30, R.Rgb(120, 230, 120), TextAlign.Right));
        purse.Child(Ui.Text("Sign", "$", Anchor.Left, 10 + 10, 0, 20, 40, 30, R.Rgb(120, 230, 120), TextAlign.Left));
        ui.With("DrivingHud", new { MoneyText = R.Of(money.Path) });
        ui.With("GarageBack", new { garage = R.Of(garage.Path) });
        ui.Child(Ui.Button("BackButton", "< Back to driving", Anchor.TopLeft, HudParts.MarginX + 100, HudParts.MarginY + 25, 200, 50, R.Rgb(64, 76, 104),
            new Bind(ui.Path, "GarageBack", "back")));
    }

    /// <summary>
    /// The GPS: the minimap plane far above the city (y = city z + offset, at a fixed z), its grid of road
    /// tiles, the 39 targets and the player marker.
    /// </summary>
    private static Obj Gps()
    {
        var gps = new Obj("GPS");
        var mapPlane = gps.Child(new Obj("mapPlane"));
        // The plane maps city (x, z) to world (x, z + 1000, -200). Its children use local
        // positions and so take plain (x, z, 0), while objects directly under GPS have to add the
        // offsets themselves.
        var minimap = gps.Child(new Obj("minimapPlane").At(0, MinimapOffset, MinimapZ));
        const float tile = 4f;
        // 410 / 4 is cut down to 102 tiles, so the grid covers -20 to 388 m, still beyond the
        // outer road edge at 377.
        int tiles = (int)((Extent + 40) / tile);
        gps.With("NavGridArea", new
        {
            GridIndex = 0, Width = tiles, Height = tiles, TileSize = tile,
            Origin = new Vector2(-20, MinimapOffset - 20), WalkableRects = Strips(RoadWidth).SelectMany(s => new[] { s.X, s.Z + MinimapOffset, s.W, s.D }).ToArray(),
        });

        var places = new Vector3[39];
        // Slot numbers are fixed: 0 and 27 to 38 are spare places, 1 to 24 the routes, and 25 and
        // 26 the job points of zones 1 and 2. SpareTargets[0] goes to slot 0 and element k to 26 +
        // k, so 1 lands in 27 and 12 in 38.
        for (int k = 0; k < 13; k++) places[k == 0 ? 0 : 26 + k] = SpareTargets[k];
        foreach (var r in Routes)
        {
            // Three slots per level for boarding, second stage and final stop; level 4 uses 10, 11
            // and 12. The first stage has no slot.
            places[3 * r.Level - 2] = r.Boarding.At;
            places[3 * r.Level - 1] = r.Stage2.At;
            places[3 * r.Level] = r.Final.At;
        }
        places[25] = JobPoints.First(j => j.Zone == 1).At;
        places[26] = JobPoints.First(j => j.Zone == 2).At;
        var targets = gps.Child(new Obj("Targets"));
        // The list keeps the order of places, so an index into the agent's transforms is the slot
        // number above. Inserting a target in the middle would shift the later ones.
        var list = places.Select((p, k) => targets.Child(Parts.Point($"T{k:00}", new Vector3(p.X, p.Z + MinimapOffset, MinimapZ)))).ToArray();
        // The marker starts over the normal start point; GPSManager moves it over the bus from then on. The agent
        // rides on it (not walking), so the route line always starts at the bus.
        minimap.Child(Parts.Point("MapCentre", new Vector3(Extent / 2, Extent / 2, 0)));
        var marker = minimap.Child(Parts.Point("playerMarker", new Vector3(Pozitie.X, Pozitie.Z, 0)));
        var agent = marker.Child(new Obj("Agent"));
        agent.With("GPSPathAgent", new { Config = new { GridIndex = 0, CutCorners = false }, transforms = list, CanMove = false });
        gps.With("GPSManager", new { mapPlane, playerMarker = marker, minimapPlane = minimap });
        gps.With("GpsMarkerLead", new { manager = R.Of("GPS") });
        // The same path, laid on the road in the 3D view, in the middle of the right-hand lane.
        gps.Child(new Obj("RouteRibbon")).With("RouteRibbon", new { agent = R.Of("GPS/minimapPlane/playerMarker/Agent"), mapPlane = R.Of("GPS/mapPlane"), minimapPlane = R.Of("GPS/minimapPlane"), LaneOffset = RoadWidth / 4 });
        gps.Child(new Obj("RouteLine").At(0, 0, MinimapZ - 1))
            .With("LineRenderer", new { OnMinimap = true, Width = 0.8f, Color = R.Rgb(40, 175, 255) })
            .With("PathVizualizer", new { lineRenderer = R.Of("GPS/RouteLine"), agent = R.Of("GPS/minimapPlane/playerMarker/Agent") });
        return gps;
    }
}
