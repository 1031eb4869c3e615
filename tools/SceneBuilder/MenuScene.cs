/*
 * Builds the main menu as scene data: objects, components and their field values, with nothing of
 * the menu's behaviour run here. MainMenu adds the controllers first and then the two canvases,
 * and the two sides meet only through text: R.Of holds an object's path, and a Bind holds an
 * object's path, a component and a method name. A renamed object therefore has to be renamed in
 * each path that leads to it. The panel methods return object trees, hidden where a controller or
 * a PanelSwitch is to open them. The shorthands at the end turn all of them into Image, Text,
 * Button and Selector components with one way of placing.
 */
using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The main menu: a turning showcase bus behind the menu overlay, the route board, job zones, settings, premium and
/// social panels, the transition clip, and the bus shop with its map board (opened after the clip).
/// </summary>
public static partial class Scenes
{
    // Palette shared by the menu's panels and buttons.
    static readonly int[] PanelColor = R.Rgb(18, 24, 40);
    /// <summary>
    /// These colour arrays are shared by all panels and buttons that name them. To vary one, build
    /// a new array as Shade does; writing to an element would change the colour for the other users
    /// too.
    /// </summary>
    static readonly int[] CardColor = R.Rgb(30, 38, 60);
    static readonly int[] Accent = R.Rgb(240, 150, 30);
    static readonly int[] Go = R.Rgb(46, 160, 84);
    static readonly int[] Blue = R.Rgb(45, 110, 200);
    static readonly int[] Slate = R.Rgb(64, 76, 104);
    static readonly int[] Danger = R.Rgb(196, 58, 58);
    static readonly int[] Gold = R.Rgb(250, 196, 40);
    static readonly int[] Violet = R.Rgb(150, 90, 230);
    static readonly int[] Muted = R.Rgb(180, 190, 210);

    /// <summary>
    /// The names of the two controller objects. MainMenu creates the objects under these constants
    /// and Call and ShopCall bind to them, so creation and binding cannot drift apart.
    /// </summary>
    const string Menu = "MenuController";
    const string Shop = "ShopController";

    /// <summary>
    /// Narrows the route book to what the board shows. RouteBoard reads entries 0 to 7 by index, so
    /// the book must hold at least eight routes; BestPanel takes its city rows from the actual
    /// length.
    /// </summary>
    static readonly (string Name, int Zone, string Stops, string Length)[] Routes =
        RouteBook.Routes.Select(r => (r.Name, r.Zone, r.StopLine, r.Length)).ToArray();

    /// <summary>The shop's pages; each bus's look (colours, length, decks) is the shared catalogue's, as on the maps.</summary>
    static readonly (string Name, string Price, string Stats, BusParts.Look Look)[] Buses =
    {
        ("City Runner", "Owned", "32 seats · 80 km/h · diesel", BusParts.ShopBuses[0]),
        ("Metro Classic", "50000 $ or 150 premium", "36 seats · 85 km/h · diesel", BusParts.ShopBuses[1]),
        ("Eco Hybrid", "114999 $ or 200 premium", "38 seats · 90 km/h · hybrid", BusParts.ShopBuses[2]),
        ("Double Decker", "250000 $ or 300 premium", "72 seats · 75 km/h · diesel", BusParts.ShopBuses[3]),
        ("Articulated XL", "449999 $ or 1000 premium", "110 seats · 80 km/h · electric", BusParts.ShopBuses[4]),
        ("Coach Star", "90000 $ or 30 premium", "48 seats · 110 km/h · diesel", BusParts.ShopBuses[5]),
        ("Retro Rounder", "Owned", "28 seats · 70 km/h · petrol", BusParts.ShopBuses[6]),
    };

    /// <summary>
    /// Implements the partial method by appending to the caller's list, so the menu's place among
    /// the scenes depends on when this is called.
    /// </summary>
    static partial void AddMenuScenes(List<SceneDoc> list) => list.Add(MainMenu());

    /// <summary>
    /// References are written before the canvases they point into exist, which works because they
    /// are paths and not objects. The canvases have to be finished before the calls at the end,
    /// since those receive them to add to.
    /// </summary>
    static SceneDoc MainMenu()
    {
        var s = new SceneDoc("MainMenu");
        s.Add(new Obj("Main Camera").At(0, 2.6f, -11).Rot(8, 0, 0).Tagged("MainCamera")
            .With("Camera", new { FieldOfView = 55f, Background = R.Rgb(24, 34, 58) }));
        s.Add(new Obj("Sun").Rot(45, -35, 0).With("Light", new { Intensity = 1.15f }));
        s.Add(Showcase());

        // The property names of the anonymous object are the names under which the component gets
        // its values, so their spelling is part of the contract. In aboutroutes, element i leads
        // to the card Info(i+1): element 0 is route 1.
        s.Add(new Obj(Menu).With("gameStart", new
        {
            selectZone = R.Of("MenuCanvas/ZoneChooser"),
            mainTork = R.Of("Showcase"),
            setings = R.Of("MenuCanvas/Settings"),
            money = R.Of("MenuCanvas/BalanceBar/Money"),
            mapss = R.Of("MenuCanvas/MapsPanel"),
            videoplayer = R.Of("TransitionClip"),
            premium = R.Of("MenuCanvas/BalanceBar/Premium"),
            aboutroutes = Enumerable.Range(1, 8).Select(i => R.Of($"MenuCanvas/RouteBoard/Info{i}")).ToArray(),
            premisum = R.Of("MenuCanvas/PremiumPanel"),
            missions = R.Of("MenuCanvas/RouteBoard"),
            carselect = R.Of("ShopCanvas"),
        }));
        // In buy, pages and select, element i belongs to shop bus i+1. The panelBuy array is
        // shorter and shifted by one: buses 1 and 7 have no purchase panel, so its element 0 is
        // PanelBuy1, which sells bus 2, and its element 4 sells bus 6.
        s.Add(new Obj(Shop).With("ShopMenu", new
        {
            buy = Enumerable.Range(1, 7).Select(i => R.Of($"ShopCanvas/Page{i}/BuyButton")).ToArray(),
            pages = Enumerable.Range(1, 7).Select(i => R.Of($"ShopCanvas/Page{i}")).ToArray(),
            select = Enumerable.Range(1, 7).Select(i => R.Of($"ShopCanvas/Page{i}/SelectButton")).ToArray(),
            money = R.Of("ShopCanvas/BalanceBar/Money"),
            premium = R.Of("ShopCanvas/BalanceBar/Premium"),
            panelBuy = Enumerable.Range(1, 5).Select(i => R.Of($"ShopCanvas/PanelBuy{i}")).ToArray(),
            maps = R.Of("ShopCanvas/Maps"),
            moneyNeed = R.Of("ShopCanvas/MoneyNeed"),
            // The board's four pages in their fixed places, then Porto Verde's own page.
            countrys = new[] { "CityMap", "ForestMap", "WinterMap", "PremiumMap", "PortoVerdeMap" }.Select(p => R.Of($"ShopCanvas/Maps/{p}")).ToArray(),
            premiumUnlock = R.Of("ShopCanvas/Maps/PremiumMap/UnlockButton"),
            premiumDrive = R.Of("ShopCanvas/Maps/PremiumMap/DriveButton"),
        }));
        // The url and sceneNames arrays run in step, and the number a download button passes to
        // playGamePressed is the index into them: 0 from the Porto Verde page, 1 from Pine Ridge,
        // 2 from Airport Line. Progress has two outlets, percent and fg on the Porto Verde page,
        // percent2 and fg2 in the strip under the whole board.
        s.Add(new Obj("MapLoader").With("playGameScript", new
        {
            // The settings ("maps.0.url", "maps.0.sha256") win over this address; without a pinned hash nothing is fetched.
            // The three downloaded maps share one archive: whichever is asked for first fetches it.
            url = new[] { "file:archives/map0.zip", "file:archives/map0.zip", "file:archives/map0.zip" },
            sceneNames = new[] { "AdditionalMap", "WinterMap", "PremiumMap" },
            percent = R.Of("ShopCanvas/Maps/PortoVerdeMap/Percent"),
            percent2 = R.Of("ShopCanvas/Maps/DownloadStrip/Percent"),
            fg = R.Of("ShopCanvas/Maps/PortoVerdeMap/ProgressBack/Fill"),
            fg2 = R.Of("ShopCanvas/Maps/DownloadStrip/Back/Fill"),
        }));
        // The object's name is also used by the Welcome panel, whose button calls closeFirstTime
        // on this script; the script in turn holds the panel.
        s.Add(new Obj("FirstTime").With("script", new { firstTime = R.Of("MenuCanvas/Welcome") }));
        // Every choice answers on screen: the start hint, the route board and the zone chooser name it.
        s.Add(new Obj("MenuChoices").With("MenuChoices", new
        {
            hint = R.Of("MenuCanvas/StartHint"), routeStatus = R.Of("MenuCanvas/RouteBoard/Status"),
            acceptButtons = Enumerable.Range(1, 8).Select(i => R.Of($"MenuCanvas/RouteBoard/Info{i}/AcceptButton")).ToArray(),
            zoneStatus = R.Of("MenuCanvas/ZoneChooser/Status"), notice = R.Of("MenuCanvas/ChoiceNotice"),
            noticeText = R.Of("MenuCanvas/ChoiceNotice/Label"), routeNames = RouteBook.Names,
        }));
        // Both arrays are in page order, like ShopMenu's, so one index means the same bus in
        // either component.
        s.Add(new Obj("ShopMarks").With("ShopMarks", new
        {
            labels = Enumerable.Range(1, 7).Select(i => R.Of($"ShopCanvas/Page{i}/Owned")).ToArray(),
            selectButtons = Enumerable.Range(1, 7).Select(i => R.Of($"ShopCanvas/Page{i}/SelectButton")).ToArray(),
        }));
        s.Add(new Obj("TransitionClip").Hidden().With("VideoPlayer", new { Clip = "transition", Length = 3.1f, PlayOnAwake = true }));

        // DimBehindPanels looks at the children present at this moment, so the canvas must be
        // complete when it is passed in. Hidden panels hung on the canvas by the calls below do
        // not go through it.
        var menuCanvas = s.Add(DimBehindPanels(MenuCanvas()));
        MultiplayerMenu(s, menuCanvas);
        var shopCanvas = s.Add(DimBehindPanels(ShopCanvas()));
        AdScenes.Menu(s, menuCanvas, shopCanvas);
        PaintShopScene.AddToMenu(s);
        return s;
    }

    // ---- the showcase bus: boxes and cylinders on a turntable ----

    // The panels that open over the menu (hidden until asked for) dim everything behind them.
    static Obj DimBehindPanels(Obj canvas)
    {
        // Looks at direct children only and takes "hidden now" as the sign of a panel that opens
        // later. Hidden objects further down, such as the route board's Info cards, are not
        // marked, and neither is a hidden child without an Image. The canvas is changed in place
        // and handed back so that the call can be nested.
        foreach (var child in canvas.Children)
            if (!child.Active)
                foreach (var c in child.Components)
                    if (c.Type == "Image") c.Fields["DimBehind"] = true;
        return canvas;
    }

    static Obj Showcase()
    {
        // The children's positions are relative to this root, so moving it shifts bus and
        // turntable together, to the right of the scene's centre.
        var root = new Obj("Showcase").At(1.9f, 0, 0);
        // The disc is 0.16 high and centred at 0.08, so its top lies at 0.16, exactly where the
        // bus has its origin. The rim is 0.4 wider but only 0.08 high, which leaves it showing as
        // a ring round the lower half.
        root.Child(new Obj("Turntable").At(0, 0.08f, 0).Size(8, 0.16f, 8).With("MeshRenderer", new { Mesh = "cylinder", Color = R.Rgb(70, 78, 96) }));
        root.Child(new Obj("TurntableRim").At(0, 0.04f, 0).Size(8.4f, 0.08f, 8.4f).With("MeshRenderer", new { Mesh = "cylinder", Color = R.Rgb(240, 150, 30) }));
        // The Spinner sits on the bus alone: body parts and wheels are its children and turn with
        // it, while the two discs stand still.
        var bus = root.Child(new Obj("Bus").At(0, 0.16f, 0).Rot(0, -35, 0).With("Spinner", new { DegreesPerSecond = 14f }));

        // Inside this method the local function hides the class's Box, which makes a flat panel;
        // this one makes a cube, placed by its centre in the bus's own space. The front of the bus
        // is at positive z.
        Obj Box(string name, float x, float y, float z, float sx, float sy, float sz, int[] c) =>
            new Obj(name).At(x, y, z).Size(sx, sy, sz).With("MeshRenderer", new { Mesh = "cube", Color = c });

        var paint = R.Rgb(236, 180, 40);
        var glass = R.Rgb(30, 44, 62);
        var white = R.Rgb(240, 240, 240);
        // Kid returns the object it was called on, so these calls chain as siblings; Child returns
        // the object just added. Details stand slightly proud of the body, or their faces would
        // coincide with it and flicker: the body is 2.2 wide and the window band 2.24, so the band
        // sticks out 0.02 on each side, and the doors reach x = 1.13 to lie over the band's 1.12.
        bus.Kid(Box("Body", 0, 1.45f, 0, 2.2f, 2.1f, 6.6f, paint))
           .Kid(Box("Skirt", 0, 0.55f, 0, 2.1f, 0.3f, 6.4f, R.Rgb(50, 50, 56)))
           .Kid(Box("Roof", 0, 2.57f, 0, 2.1f, 0.14f, 6.3f, white))
           .Kid(Box("RoofBox", 0, 2.74f, -1.2f, 1.4f, 0.22f, 1.8f, R.Rgb(200, 200, 205)))
           .Kid(Box("WindowBand", 0, 1.85f, -0.3f, 2.24f, 0.75f, 5.4f, glass))
           .Kid(Box("Windshield", 0, 1.7f, 3.31f, 1.95f, 1.1f, 0.04f, glass))
           .Kid(Box("RearWindow", 0, 1.95f, -3.31f, 1.7f, 0.6f, 0.04f, glass))
           .Kid(Box("Stripe", 0, 1.1f, 0, 2.24f, 0.14f, 6.64f, white))
           .Kid(Box("RouteSign", 0, 2.38f, 3.32f, 1.3f, 0.22f, 0.04f, R.Rgb(255, 150, 20)))
           .Kid(Box("FrontDoor", 1.11f, 1.3f, 2.45f, 0.04f, 1.6f, 0.9f, glass))
           .Kid(Box("MiddleDoor", 1.11f, 1.3f, 0.1f, 0.04f, 1.6f, 0.9f, glass))
           .Kid(Box("Bumper", 0, 0.6f, 3.33f, 2.2f, 0.25f, 0.12f, R.Rgb(40, 40, 44)))
           .Kid(Box("HeadlightL", -0.75f, 0.9f, 3.32f, 0.35f, 0.18f, 0.04f, R.Rgb(255, 250, 210)))
           .Kid(Box("HeadlightR", 0.75f, 0.9f, 3.32f, 0.35f, 0.18f, 0.04f, R.Rgb(255, 250, 210)))
           .Kid(Box("TaillightL", -0.8f, 0.95f, -3.32f, 0.25f, 0.3f, 0.04f, R.Rgb(220, 30, 30)))
           .Kid(Box("TaillightR", 0.8f, 0.95f, -3.32f, 0.25f, 0.3f, 0.04f, R.Rgb(220, 30, 30)));
        foreach (var (name, x, z) in new[] { ("WheelFL", -1.0f, 2.2f), ("WheelFR", 1.0f, 2.2f), ("WheelRL", -1.0f, -2.0f), ("WheelRR", 1.0f, -2.0f) })
        {
            // The quarter turn about z lays the cylinder's axis across the bus, so the second
            // size, 0.34, is the tyre's width and 0.96 its diameter. The centre height of 0.48 is
            // half the diameter, which puts the tyre on the turntable.
            bus.Child(new Obj(name).At(x, 0.48f, z).Rot(0, 0, 90).Size(0.96f, 0.34f, 0.96f).With("MeshRenderer", new { Mesh = "cylinder", Color = R.Rgb(26, 26, 28) }));
            // The tyre's outer face is at 1.0 + 0.34 / 2 = 1.17, so multiplying x by 1.17 centres
            // the thin hub on that face, on the correct side for either sign of x. With another
            // wheel x or tyre width the factor has to be worked out again.
            bus.Child(new Obj(name + "Hub").At(x * 1.17f, 0.48f, z).Rot(0, 0, 90).Size(0.5f, 0.04f, 0.5f).With("MeshRenderer", new { Mesh = "cylinder", Color = R.Rgb(190, 190, 196) }));
        }
        return root;
    }

    // ---- the menu overlay ----

    static Obj MenuCanvas()
    {
        var c = Ui.Canvas("MenuCanvas", 0);
        c.Kid(Label("Title", "CITY BUS DRIVER", Anchor.TopLeft, 290, 58, 520, 64, 50, Gold, TextAlign.Left, bold: true))
         .Kid(Label("Subtitle", "Drive the routes. Pick up the town. Get paid.", Anchor.TopLeft, 290, 104, 520, 30, 21, Muted, TextAlign.Left));
        c.Child(Balances("BalanceBar"));
        // The button carries the QuitGame component itself, and its bind names the button's own
        // path; both have to follow if the button is renamed or moved.
        c.Kid(Btn("QuitButton", "Quit", Anchor.TopRight, -90, 112, 140, 46, Danger, 20, new Bind("MenuCanvas/QuitButton", "QuitGame", "quit")).With("QuitGame"));

        // Names, captions and actions are three arrays read by one index, so an entry must be
        // inserted at the same place in each. The first action is the odd one: it goes to a
        // PanelSwitch on the button instead of to gameStart, which is why the loop treats i = 0
        // apart.
        string[] column = { "RoutesButton", "JobZonesButton", "GarageButton", "FreeDriveButton", "MapsButton", "PremiumButton", "SettingsButton" };
        string[] labels = { "Route board", "Job zones", "City garage", "Free drive", "Maps", "Premium coins", "Settings" };
        Bind[] actions =
        {
            new("MenuCanvas/RoutesButton", "PanelSwitch", "Show"),
            Call("freeModes"), Call("shop"), Call("freeMode"), Call("mapsShow"), Call("clickPremium"), Call("settingsClick"),
        };
        for (int i = 0; i < column.Length; i++)
        {
            // Buttons are 48 high at a pitch of 58, leaving gaps of 10; the seven centres run from
            // -150 to 198. An eighth would be centred at 256.
            var b = c.Child(Btn(column[i], labels[i], Anchor.Left, 180, -150 + 58 * i, 300, 48, i == 0 ? Accent : Slate, 22, actions[i]));
            if (i == 0) b.With("PanelSwitch", new { Target = R.Of("MenuCanvas/RouteBoard") });
        }

        // A position is that of the element's centre, so a right margin of 40 needs half the width
        // added: 40 + 290 for the hint's 580, and 210 for the start button's 340. Both right edges
        // therefore line up.
        c.Kid(Label("StartHint", "Choose a route or a zone, then start.", Anchor.BottomRight, -(40 + 290), -138, 580, 28, 18, Muted, TextAlign.Right))
         .Kid(Btn("StartButton", "START", Anchor.BottomRight, -210, -76, 340, 88, Go, 40, Call("onClick")));

        c.Kid(Label("FollowUs", "Follow us: +10 premium coins for each link", Anchor.BottomLeft, 296, -100, 560, 24, 16, Muted, TextAlign.Left));
        // Starts at 80 because that is the centre of a button 128 wide, which puts the row's left
        // edge at 16.
        SocialRow(c, Anchor.BottomLeft, 80, -56, withFeedback: true);

        c.Child(RouteBoard());
        c.Child(ZoneChooser());
        c.Child(SettingsPanel());
        c.Child(PremiumPanel());
        c.Child(MapsPanel());
        // Between the title and the balances, clear of every panel.
        c.Child(Box("ChoiceNotice", Anchor.Top, 0, 36, 380, 52, R.Rgb(30, 120, 70, 240)).Hidden()
            .Kid(Label("Label", "", Anchor.Center, 0, 0, 370, 46, 17, R.Rgb(255, 255, 255), bold: true)));
        c.Child(Welcome());
        return c;
    }

    /// <summary>
    /// Adds the buttons straight to the parent without a row object, so their paths are the
    /// parent's path plus the button's name. The pitch is 138: a width of 128 and a gap of 10. The
    /// x given is the centre of the first button, not of the row.
    /// </summary>
    static void SocialRow(Obj parent, Anchor anchor, float x, float y, bool withFeedback)
    {
        parent.Kid(Btn("YoutubeButton", "YouTube", anchor, x, y, 128, 46, R.Rgb(215, 40, 40), 20, Call("openYoutube")))
              .Kid(Btn("InstagramButton", "Instagram", anchor, x + 138, y, 128, 46, R.Rgb(200, 60, 140), 20, Call("openInstagram")))
              .Kid(Btn("FacebookButton", "Facebook", anchor, x + 276, y, 128, 46, R.Rgb(50, 90, 170), 20, Call("openFacebook")));
        if (withFeedback)
            parent.Kid(Btn("FeedbackButton", "Feedback", anchor, x + 414, y, 128, 46, Slate, 20, Call("feedback")));
    }

    static Obj RouteBoard()
    {
        // Opened by the PanelSwitch on the menu's first button, and closed by gameStart's close,
        // which also holds the board as missions.
        var board = Box("RouteBoard", Anchor.Center, 0, 10, 1000, 580, PanelColor).Hidden();
        board.Kid(Label("Title", "Route board", Anchor.Top, 0, 38, 600, 44, 34, Gold, bold: true))
             .Kid(CloseButton("CloseButton", Call("close")))
             .Kid(Label("Hint", "Choose a route to see its stops,\nits length and what it pays.", Anchor.Center, 170, 0, 560, 90, 22, Muted))
             .Kid(Label("Status", "", Anchor.Top, 0, 68, 560, 22, 16, Gold, bold: true));
        // The count of eight is repeated in MainMenu, for aboutroutes, the accept buttons and
        // their paths; all of these must change along with the two loops here.
        for (int i = 0; i < 8; i++)
        {
            var r = Routes[i];
            // The same three colours are typed again on the zone buttons in ZoneChooser, so that a
            // route can be matched to its zone by colour; change them in both places. Any zone
            // other than 1 or 2 takes the third colour.
            var zoneColor = r.Zone switch { 1 => R.Rgb(60, 130, 210), 2 => R.Rgb(70, 160, 100), _ => R.Rgb(170, 100, 200) };
            board.Child(Btn($"Route{i + 1}", $"{i + 1}  {r.Name}", Anchor.Left, 170, -190 + 58 * i, 290, 48, zoneColor, 20, Call($"route{i + 1}")));
        }
        for (int i = 0; i < 8; i++)
        {
            var r = Routes[i];
            // The eight cards share one place and all start hidden, so only one should be shown at
            // a time. At 620 wide and 20 from the right edge, a card covers x from 360 to 980 of
            // the 1000: it hides the board's hint but leaves the route buttons, which end at 315,
            // free for another choice.
            var info = Box($"Info{i + 1}", Anchor.Right, -330, 30, 620, 480, CardColor).Hidden();
            // The first route's method is spelled with a word and the others with a number:
            // acceptRouteOne, then acceptRoute2 to acceptRoute8.
            string accept = i == 0 ? "acceptRouteOne" : $"acceptRoute{i + 1}";
            info.Kid(Label("Name", $"Route {i + 1}: {r.Name}", Anchor.Top, 0, 44, 580, 44, 30, R.Rgb(255, 255, 255), bold: true))
                .Kid(Label("Zone", $"Job zone {r.Zone}", Anchor.Top, 0, 84, 580, 26, 19, Accent))
                .Kid(Label("StopsTitle", "Stops", Anchor.TopLeft, 100, 134, 100, 26, 18, Muted, TextAlign.Left))
                .Kid(Label("Stops", r.Stops.Replace(" → ", "\n→ "), Anchor.TopLeft, 300, 200, 500, 120, 21, R.Rgb(255, 255, 255), TextAlign.Left))
                .Kid(Label("Length", $"Length: {r.Length}", Anchor.TopLeft, 300, 292, 500, 28, 21, R.Rgb(255, 255, 255), TextAlign.Left))
                .Kid(Label("Pay", "Pay: 500 – 999 $ per passenger, up to 11 passengers", Anchor.TopLeft, 300, 326, 500, 28, 19, Gold, TextAlign.Left))
                .Kid(Btn("AcceptButton", "Accept route", Anchor.Bottom, 0, -54, 280, 62, Go, 26, Call(accept)));
            board.Child(info);
        }
        // The tab carries the PanelSwitch that shows the scores, while the Best panel has one of
        // its own for hiding. Each bind names the object its own switch sits on.
        board.Child(Btn("BestTab", "Best scores", Anchor.TopLeft, 40 + 90, 38, 180, 46, Violet, 20, new Bind("MenuCanvas/RouteBoard/BestTab", "PanelSwitch", "Show")))
             .With("PanelSwitch", new { Target = R.Of("MenuCanvas/RouteBoard/Best") });
        board.Child(BestPanel());
        return board;
    }

    /// <summary>The route board's Best tab: over the board, every route of the city and of Porto Verde with its best drive.</summary>
    static Obj BestPanel()
    {
        // Everything that points into this table is built from this path, so it has to follow the
        // names of the canvas, the board and the panel.
        const string path = "MenuCanvas/RouteBoard/Best";
        // As large as the board and centred on it, so while open it covers the board completely
        // and needs its own way back.
        var p = Box("Best", Anchor.Center, 0, 0, 1000, 580, PanelColor).Hidden();
        p.With("PanelSwitch", new { Target = R.Of(path) });
        p.Kid(Label("Title", "Best scores", Anchor.Top, 0, 38, 600, 44, 34, Gold, bold: true))
         .Kid(Btn("RoutesTab", "< Routes", Anchor.TopLeft, 40 + 90, 38, 180, 46, Slate, 20, new Bind(path, "PanelSwitch", "Hide")))
         .Kid(Label("Notice", "", Anchor.Bottom, 0, -22, 900, 24, 16, Gold));
        // One entry per table row, kept in step across the three lists: an id, a short label and a
        // full title. Numbers in the ids count from 1, as in "City/1", while the arrays count from
        // 0, hence the i + 1 here and the n - 1 below.
        var ids = new List<string>();
        var labels = new List<string>();
        var titles = new List<string>();
        for (int i = 0; i < Routes.Length; i++)
        {
            ids.Add($"City/{i + 1}");
            labels.Add($"Route {i + 1}");
            titles.Add($"Route {i + 1}  {Routes[i].Name}");
        }
        for (int n = 1; n <= HarbourTown.Routes.Length; n++)
        {
            ids.Add($"PortoVerde/{n}");
            labels.Add($"Porto Verde route {n}");
            titles.Add($"Porto Verde {n}  {HarbourTown.Routes[n - 1].Name}");
        }
        // The headings also name the cell objects in each row, and their order fixes which list in
        // cells is which: 0 names, 1 scores, 2 stars, 3 times, 4 dates. Reordering columns means
        // reordering the BestBoard fields too.
        string[] heads = ["Route", "Score", "Stars", "Time", "Date"];
        // Left edges of the columns. Labels are placed by their centre, so half the width is added
        // at each use: Score starts at 470 and is 100 wide, so its centre is at 520.
        float[] xs = [60, 470, 590, 720, 800];
        float[] ws = [400, 100, 120, 70, 130];
        for (int c = 0; c < heads.Length; c++)
            p.Kid(Label($"Head{c}", heads[c], Anchor.TopLeft, xs[c] + ws[c] / 2, 96, ws[c], 22, 16, Muted, TextAlign.Left));
        var cells = Enumerable.Range(0, heads.Length).Select(_ => new List<object>()).ToArray();
        var shares = new List<object>();
        for (int i = 0; i < ids.Count; i++)
        {
            // The first row's top edge is at 124, and 13 is half of a cell's height of 26. With
            // eight city and six harbour routes the last row is centred at 124 + 390 + 13 = 527
            // and ends at 540, just above the notice, which starts at 546; one more row would run
            // into it.
            float y = 124 + 30 * i + 13;
            // The row object only groups its cells under one name and has no position of its own,
            // so each cell carries the full y.
            var row = p.Child(new Obj($"Row{i + 1}"));
            for (int c = 0; c < heads.Length; c++)
            {
                row.Child(Label(heads[c], "", Anchor.TopLeft, xs[c] + ws[c] / 2, y, ws[c], 26, c == 2 ? 20 : 17, c == 2 ? Gold : R.Rgb(255, 255, 255), TextAlign.Left));
                // Must spell the path exactly as the row and the cell are named above, for
                // BestBoard finds its cells through these references.
                cells[c].Add(R.Of($"{path}/Row{i + 1}/{heads[c]}"));
            }
            // All rows bind to the single BestBoard on the panel, and the row index passed along
            // tells it which one was pressed; it is the same index as in the id, label and title
            // arrays. The buttons start hidden, and BestBoard gets references to them through
            // shareButtons.
            row.Child(Btn("Share", "Share", Anchor.TopLeft, 940 - 8, y, 84, 26, R.Rgb(40, 150, 140), 15, new Bind(path, "BestBoard", "shareRow", i)).Hidden());
            shares.Add(R.Of($"{path}/Row{i + 1}/Share"));
        }
        p.With("BestBoard", new
        {
            routes = ids.ToArray(), labels = labels.ToArray(), titles = titles.ToArray(),
            names = cells[0].ToArray(), scores = cells[1].ToArray(), stars = cells[2].ToArray(), times = cells[3].ToArray(), dates = cells[4].ToArray(),
            shareButtons = shares.ToArray(), notice = R.Of(path + "/Notice"),
        });
        return p;
    }

    static Obj ZoneChooser()
    {
        // The route ranges in the captions below are typed text and not read from the route book,
        // so moving a route to another zone there means editing them here.
        var p = Box("ZoneChooser", Anchor.Center, 0, 0, 720, 440, PanelColor).Hidden();
        p.Kid(Label("Title", "Choose a job zone", Anchor.Top, 0, 40, 600, 44, 32, Gold, bold: true))
         .Kid(CloseButton("CloseButton", Call("onClose")))
         .Kid(Btn("Zone1Button", "Zone 1  ·  Old Town  (routes 1–3)", Anchor.Center, 0, -80, 560, 64, R.Rgb(60, 130, 210), 22, Call("zone1")))
         .Kid(Btn("Zone2Button", "Zone 2  ·  Riverside  (routes 4–6)", Anchor.Center, 0, 0, 560, 64, R.Rgb(70, 160, 100), 22, Call("zone2")))
         .Kid(Btn("Zone3Button", "Zone 3  ·  Airport  (routes 7–8)", Anchor.Center, 0, 80, 560, 64, R.Rgb(170, 100, 200), 22, Call("zone3")))
         .Kid(Label("Hint", "The city starts you at the job point of the zone you pick.", Anchor.Bottom, 0, -44, 600, 28, 18, Muted))
         .Kid(Label("Status", "", Anchor.Bottom, 0, -80, 600, 28, 20, Gold, bold: true));
        return p;
    }

    static Obj SettingsPanel()
    {
        var p = Box("Settings", Anchor.Center, 0, 0, 720, 380, PanelColor).Hidden();
        // The component gets both selectors by path, so their names below must stay Quality and
        // AntiAliasing.
        p.With("SettingsSelectors", new { quality = R.Of("MenuCanvas/Settings/Quality"), antiAliasing = R.Of("MenuCanvas/Settings/AntiAliasing") });
        // The numbers after the option lists are the starting indexes, counted from 0: 2 is "High"
        // and 1 is "2x". The X and Done both call setingsClose, so there is one way of closing;
        // the third button carries its own OpenOptions.
        p.Kid(Label("Title", "Settings", Anchor.Top, 0, 40, 600, 44, 32, Gold, bold: true))
         .Kid(CloseButton("CloseButton", Call("setingsClose")))
         .Kid(Selector("Quality", "Graphics quality", new[] { "Very Low", "Low", "High" }, 2, 120, -40, Call("select")))
         .Kid(Selector("AntiAliasing", "Anti-aliasing", new[] { "Off", "2x", "3x" }, 1, 120, 30, Call("selectResoulution")))
         .Kid(Btn("DoneButton", "Done", Anchor.Bottom, -130, -50, 220, 56, Go, 24, Call("setingsClose")))
         .Kid(Btn("OptionsButton", "Sound, window, keys", Anchor.Bottom, 130, -50, 260, 56, Blue, 20,
             new Bind("MenuCanvas/Settings/OptionsButton", "OpenOptions", "open")).With("OpenOptions"));
        return p;
    }

    static Obj PremiumPanel()
    {
        var p = Box("PremiumPanel", Anchor.Center, 0, 0, 720, 420, PanelColor).Hidden();
        p.Kid(Label("Title", "Premium coins", Anchor.Top, 0, 40, 600, 44, 32, Violet, bold: true))
         .Kid(CloseButton("CloseButton", Call("closeprem")))
         .Kid(Circle("Coin", Anchor.Top, 0, 110, 64, Violet, "P", 32))
         .Kid(Label("Body", "Premium coins buy buses in the shop when money is short.\nFollow us on YouTube, Instagram and Facebook:\neach link pays 10 premium coins, once.",
             Anchor.Center, 0, 20, 640, 100, 20, R.Rgb(255, 255, 255)));
        // Centred in the panel: with a pitch of 138, starting at -138 puts the three buttons at
        // -138, 0 and 138. A fourth would break the symmetry, and the feedback button is left out
        // here.
        SocialRow(p, Anchor.Bottom, -138, -56, withFeedback: false);
        return p;
    }

    static Obj MapsPanel()
    {
        var p = Box("MapsPanel", Anchor.Center, 0, 0, 760, 440, PanelColor).Hidden();
        // Opened by gameStart, which holds the panel as mapss, but closed by this switch of its
        // own. The panel only describes the maps; the choice is made on the shop's MapBoard.
        p.With("PanelSwitch", new { Target = R.Of("MenuCanvas/MapsPanel") });
        p.Kid(Label("Title", "Maps", Anchor.Top, 0, 40, 600, 44, 32, Gold, bold: true))
         .Kid(CloseButton("CloseButton", new Bind("MenuCanvas/MapsPanel", "PanelSwitch", "Hide")))
         .Kid(Label("Body",
             "City · the bus town with its eight routes and the garage\n" +
             "Forest · the second map, roads through the woods\n" +
             "Porto Verde · a harbour town, downloaded once when you first pick it\n" +
             "Pine Ridge · a mountain village under snow, in the same download\n" +
             "Airport Line · the airport express, unlocked with premium coins\n\n" +
             "Press START, pick a bus, then choose the map.",
             Anchor.Center, 0, 20, 680, 240, 21, R.Rgb(255, 255, 255)));
        return p;
    }

    static Obj Welcome()
    {
        var p = Box("Welcome", Anchor.Center, 0, 0, 780, 480, R.Rgb(14, 20, 34, 250)).Hidden();
        // The {key:...} marks have to reach the label unchanged, so these are ordinary strings; in
        // an interpolated string the compiler would take the braces for expressions.
        p.Kid(Label("Title", "Welcome, driver!", Anchor.Top, 0, 44, 700, 48, 36, Gold, bold: true))
         .Kid(Label("HowToPlay",
             "Open the Route board, pick a route and accept it, then press START,\n" +
             "choose your bus and the city.\n\n" +
             "Drive with the arrow keys or {key:W}{key:A}{key:S}{key:D}, {key:Space} is the handbrake.\n" +
             "Follow the GPS line and the yellow marker to the bus stop,\n" +
             "stop and open the doors with {key:O} so that the passengers board.\n" +
             "Then on to the final stop, doors open again: each passenger pays 500 to 999 $.\n" +
             "{key:C} changes the camera; the Menu button takes you back here.\n" +
             "Standing, {key:F} gets you out on foot and back in; low on fuel, stop at a\n" +
             "fuel station, get out and hold {key:G} to refuel.",
             Anchor.Center, 0, 10, 740, 300, 20, R.Rgb(255, 255, 255)))
         .Kid(Btn("CloseButton", "Let's drive", Anchor.Bottom, 0, -54, 260, 60, Go, 26, new Bind("FirstTime", "script", "closeFirstTime")));
        return p;
    }

    // ---- the bus shop and its map board ----

    static Obj ShopCanvas()
    {
        // Starts hidden as a whole; gameStart holds it as carselect. Pages and panels inside keep
        // their own hidden state on top of that.
        var c = Ui.Canvas("ShopCanvas", 10).Hidden();
        c.Kid(Cover("Background", R.Rgb(16, 22, 36)))
         .Kid(Label("Title", "BUS SHOP", Anchor.TopLeft, 200, 46, 320, 56, 42, Gold, TextAlign.Left, bold: true))
         // The shop and the city garage number their buses apart, by design: say which is which where one chooses.
         .Kid(Label("Numbering", "Shop buses 1-7 drive on the forest and winter maps; the city has its own garage buses 1-4.",
             Anchor.TopLeft, 480, 92, 880, 24, 16, Muted, TextAlign.Left))
         .Kid(Btn("DiscordButton", "Discord", Anchor.TopRight, -470, 44, 150, 46, R.Rgb(88, 101, 242), 20, ShopCall("openDiscord")))
         // Back to the menu's own start: the scene is loaded again, as when a map's Menu button is pressed.
         .Kid(Btn("MenuButton", "< Menu", Anchor.BottomLeft, 90, -40, 140, 48, Slate, 20, new Bind("ShopCanvas", "backToMenu", "goMenu")));
        // The component sits on the canvas, which is the object the Menu button's bind names.
        c.With("backToMenu");
        c.Child(Balances("BalanceBar"));

        // Seven pages but five purchase panels, for the buses that can be bought: PurchasePanel(0)
        // is about bus 2.
        for (int i = 0; i < 7; i++) c.Child(ShopPage(i));
        for (int i = 0; i < 5; i++) c.Child(PurchasePanel(i));

        var need = Box("MoneyNeed", Anchor.Center, 0, 0, 600, 300, PanelColor).Hidden();
        need.Kid(Label("Title", "Not enough money", Anchor.Top, 0, 46, 540, 44, 32, Danger, bold: true))
            .Kid(Label("Body", "Drive routes to earn more, or collect premium coins\nfrom the menu's social links.", Anchor.Center, 0, -10, 540, 70, 20, R.Rgb(255, 255, 255)))
            .Kid(Btn("CloseButton", "OK", Anchor.Bottom, 0, -46, 200, 56, Blue, 24, ShopCall("closemoneyNeed")));
        c.Child(need);
        c.Child(MapBoard());
        return c;
    }

    static Obj ShopPage(int i)
    {
        var bus = Buses[i];
        int n = i + 1;
        // An invisible frame: its colour has zero alpha, and raycast is off so that it does not
        // catch the pointer over its whole area. Its name is what ShopMenu's and ShopMarks' paths
        // are built on.
        var page = Box($"Page{n}", Anchor.Center, 0, 40, 1160, 580, R.Rgb(0, 0, 0, 0), raycast: false);
        if (i > 0) page.Hidden();
        page.Kid(Label("Name", $"Bus {n} · {bus.Name}", Anchor.Top, 0, 30, 800, 48, 36, R.Rgb(255, 255, 255), bold: true))
            .Kid(BusPicture(bus.Look))
            .Kid(Label("Price", bus.Price, Anchor.Center, 290, -110, 380, 40, 26, Gold, bold: true))
            .Kid(Label("Stats", bus.Stats, Anchor.Center, 290, -66, 380, 30, 19, Muted))
            .Kid(Label("PageNumber", $"{n} / 7", Anchor.Bottom, 0, -20, 120, 28, 18, Muted));

        // Buses 1 and 7 get no purchase action. For the others the numbers shift on the way: bus 3
        // is i = 2, so its button calls showPurchase2, the matching panel is PanelBuy2, made by
        // PurchasePanel(1), and that panel's button calls buyBus3.
        var buyBind = i is >= 1 and <= 5 ? new[] { ShopCall($"showPurchase{i}") } : Array.Empty<Bind>();
        var buy = Btn("BuyButton", "Buy", Anchor.Center, 290, 10, 300, 66, Accent, 28, buyBind);
        if (i == 0) buy.Hidden();
        page.Child(buy);
        // Takes the same place and size as the Buy button, so just one of the two may be active.
        // Page 1 starts with Select, the other pages with Buy, and ShopMenu has references to both
        // for switching them.
        var select = Btn("SelectButton", "Select", Anchor.Center, 290, 10, 300, 66, Go, 28, ShopCall($"selectBus{n}"));
        if (i != 0) select.Hidden();
        page.Child(select);
        page.Kid(Label("Owned", i is 0 or 6 ? "Always yours" : "Buy with money first; premium coins\nare used when the money is short.", Anchor.Center, 290, 62, 380, 40, 16, Muted));

        // The two numbers follow different rules: page 3 calls next3 but back2. This gives next1
        // to next6 and back1 to back6, with no next on the last page and no back on the first.
        if (n < 7) page.Child(Btn("NextButton", ">", Anchor.Right, -36, -10, 64, 120, Slate, 40, ShopCall($"next{n}")));
        if (n > 1) page.Child(Btn("BackButton", "<", Anchor.Left, 36, -10, 64, 120, Slate, 40, ShopCall($"back{n - 1}")));
        return page;
    }

    /// <summary>A side view of a bus from flat shapes: body, roof, windows, doors, wheels, on a strip of road.</summary>
    static Obj BusPicture(BusParts.Look look)
    {
        // Three shapes come out of two flags: two decks make the body higher, a long bus makes it
        // wider with more windows. The colours of body and roof come from the look.
        var paint = look.Body;
        bool tall = look.Decks == 2, longBody = look.Long;
        var pic = Img("Picture", Anchor.Center, -250, 0, 620, 340, R.Rgb(120, 170, 220), 0.06f);
        pic.Kid(Img("Road", Anchor.Bottom, 0, -30, 620, 60, R.Rgb(56, 58, 64), 0.1f))
           .Kid(Img("Kerb", Anchor.Bottom, 0, -62, 620, 6, R.Rgb(200, 200, 200), 0f));
        // Heights and centres are paired so that the underside stays put, y growing downwards: 40
        // + 150 / 2 and 10 + 210 / 2 both give 115. If h changes, y must change by half as much
        // the other way, or the bus leaves the road.
        float w = longBody ? 540 : 470, h = tall ? 210 : 150, y = tall ? 10 : 40;
        var body = pic.Child(Img("Body", Anchor.Center, 0, y, w, h, paint, 0.18f));
        body.Child(Img("Roof", Anchor.Top, 0, 6, w - 24, 12, look.Roof, 0.5f));
        int windows = longBody ? 7 : 5;
        // Windows share the width left after 150 for the door and the ends. A normal body gives
        // (470 - 150) / 5 = 64 per window, a long one (540 - 150) / 7, about 55.7; each window is
        // 12 narrower than its step, which makes the pillars.
        float step = (w - 150) / windows;
        for (int k = 0; k < windows; k++)
        {
            // On a double-decker this row is at -55 and the UpperWindow row at 20; since y grows
            // downwards, this one is the higher of the two.
            body.Child(Img($"Window{k + 1}", Anchor.Left, 130 + step * k + step / 2, tall ? -55 : -25, step - 12, 46, R.Rgb(34, 48, 70), 0.15f));
            if (tall) body.Child(Img($"UpperWindow{k + 1}", Anchor.Left, 130 + step * k + step / 2, 20, step - 12, 40, R.Rgb(34, 48, 70), 0.15f));
        }
        // The front is on the left. The door's centre is measured from the body's lower edge, so
        // its bottom stays 8 above that edge for either height.
        body.Kid(Img("Windshield", Anchor.Left, 38, tall ? -40 : -18, 56, tall ? 90 : 70, R.Rgb(40, 60, 86), 0.2f))
            .Kid(Img("Door", Anchor.Left, 98, h / 2 - 52, 46, 88, R.Rgb(28, 36, 52), 0.1f))
            .Kid(Img("Stripe", Anchor.Bottom, 0, -30, w, 10, R.Rgb(255, 255, 255, 220), 0f))
            .Kid(Img("Headlight", Anchor.BottomLeft, 10, -24, 16, 12, R.Rgb(255, 248, 200), 0.4f));
        // Comes to 119 for either body height, so wheels of 70 always end at the same level on the
        // road strip.
        float wheelY = y + h / 2 + 4;
        // Wheels hang on the picture and not on the body, so x is measured from the picture's
        // centre, 95 in from each end of the body. Child returns the wheel, which makes the hub
        // its child, centred on it.
        foreach (var (name, x) in new[] { ("WheelFront", -w / 2 + 95), ("WheelRear", w / 2 - 95) })
            pic.Child(Circle(name, Anchor.Center, x, wheelY, 70, R.Rgb(24, 24, 26), "", 10))
               .Child(Circle("Hub", Anchor.Center, 0, 0, 30, R.Rgb(190, 190, 196), "", 10));
        return pic;
    }

    static Obj PurchasePanel(int i)
    {
        // The index counts panels, not buses: panel i + 1 sells the bus at index i + 1, which is
        // bus i + 2 in the shop's numbering and in the buyBus call below.
        var bus = Buses[i + 1];
        var p = Box($"PanelBuy{i + 1}", Anchor.Center, 0, 0, 640, 320, PanelColor).Hidden();
        // Serves Cancel alone; opening goes through ShopMenu, which holds this panel in panelBuy.
        p.With("PanelSwitch", new { Target = R.Of($"ShopCanvas/PanelBuy{i + 1}") });
        p.Kid(Label("Title", $"Buy the {bus.Name}?", Anchor.Top, 0, 46, 580, 44, 30, R.Rgb(255, 255, 255), bold: true))
         .Kid(Label("Price", bus.Price, Anchor.Center, 0, -20, 580, 36, 26, Gold, bold: true))
         .Kid(Label("Body", "Money is used first; premium coins only when the money is short.", Anchor.Center, 0, 24, 580, 28, 17, Muted))
         .Kid(Btn("ConfirmButton", "Buy", Anchor.Bottom, -120, -50, 200, 58, Go, 26, ShopCall($"buyBus{i + 2}")))
         .Kid(Btn("CancelButton", "Cancel", Anchor.Bottom, 120, -50, 200, 58, Slate, 24, new Bind($"ShopCanvas/PanelBuy{i + 1}", "PanelSwitch", "Hide")));
        return p;
    }

    static Obj MapBoard()
    {
        // The five map pages lie in the same place, and only the city's starts visible, so the
        // tabs have to hide one page as they show another. ShopMenu's countrys array lists them as
        // city, forest, winter, premium, Porto Verde, which is not the order of the tabs.
        var m = Cover("Maps", R.Rgb(12, 18, 30)).Hidden();
        m.Kid(Label("Title", "Choose a map", Anchor.Top, 0, 46, 600, 50, 38, Gold, bold: true))
         .Kid(Btn("CloseButton", "X", Anchor.TopRight, -44, 44, 52, 52, Danger, 26, ShopCall("closeMaps")))
         .Kid(Btn("CityTab", "City", Anchor.Top, -424, 112, 196, 48, Blue, 22, ShopCall("backToCityMap")))
         .Kid(Btn("ForestTab", "Forest", Anchor.Top, -212, 112, 196, 48, R.Rgb(60, 140, 80), 22, ShopCall("nextToForest")))
         .Kid(Btn("PortoVerdeTab", "Porto Verde", Anchor.Top, 0, 112, 196, 48, R.Rgb(200, 120, 70), 22, ShopCall("portoVerdeShow")))
         .Kid(Btn("WinterTab", "Pine Ridge", Anchor.Top, 212, 112, 196, 48, R.Rgb(90, 150, 200), 22, ShopCall("winterMapShow")))
         .Kid(Btn("PremiumTab", "Airport Line", Anchor.Top, 424, 112, 196, 48, Violet, 22, ShopCall("premiumMapShow")));

        // Child returns the page just added, so the start button goes onto the page and not onto
        // the board. The same holds for the other pages, which are kept in variables because they
        // are hidden as well.
        m.Child(MapPage("CityMap", "City", "Eight routes, three job zones. Here you drive the city garage's buses (1-4), not the shop's.", R.Rgb(110, 120, 135), R.Rgb(200, 190, 160), false))
            .Child(Btn("StartButton", "Drive in the city", Anchor.Bottom, 0, -50, 320, 64, Go, 26, ShopCall("startBelgrad")));
        var forest = m.Child(MapPage("ForestMap", "Forest", "Winding roads through the woods to the villages.", R.Rgb(60, 120, 70), R.Rgb(40, 90, 50), true));
        forest.Hidden();
        forest.Child(Btn("StartButton", "Drive in the forest", Anchor.Bottom, 0, -50, 320, 64, Go, 26, ShopCall("startPoland")));
        var harbour = m.Child(MapPage("PortoVerdeMap", "Porto Verde", "A harbour town with six routes of its own. Downloaded once, on first start.", R.Rgb(220, 200, 160), R.Rgb(200, 120, 70), true));
        harbour.Hidden();
        // The fill has the width of its track and is anchored left, so its centre lies at half of
        // 520, at 260. It starts with a fill amount of 0, and MapLoader reaches it and the percent
        // label by path.
        harbour.Kid(Btn("DownloadButton", "Download and drive", Anchor.Bottom, 0, -98, 320, 56, Blue, 24, new Bind("MapLoader", "playGameScript", "playGamePressed", 0)))
               .Kid(Img("ProgressBack", Anchor.Bottom, -40, -36, 520, 22, R.Rgb(40, 48, 66), 0.5f)
                   .Kid(Img("Fill", Anchor.Left, 260, 0, 520, 22, R.Rgb(90, 180, 250), 0.5f, fill: 0f)))
               .Kid(Label("Percent", "0%", Anchor.Bottom, 270, -36, 80, 26, 20, R.Rgb(255, 255, 255)));
        // The button is passed by name, so the text must match the DownloadButton added above.
        DlcPanel.Add(harbour, "DownloadButton", "porto_verde", DlcPanel.PortoVerdeCaptions, DlcPanel.PortoVerdeAbout);

        var winter = m.Child(MapPage("WinterMap", "Pine Ridge", "A mountain village under snow. In the same download as Porto Verde.", R.Rgb(230, 236, 245), R.Rgb(160, 175, 200), true));
        winter.Hidden();
        // This page has no bar of its own; its download shows in the strip at the bottom of the
        // board.
        winter.Kid(Btn("DownloadButton", "Download and drive", Anchor.Bottom, 0, -98, 320, 56, Blue, 24, new Bind("MapLoader", "playGameScript", "playGamePressed", 1)));
        DlcPanel.Add(winter, "DownloadButton", "pine_ridge", DlcPanel.PineRidgeCaptions, DlcPanel.PineRidgeAbout);

        var premium = m.Child(MapPage("PremiumMap", "Airport Line", "An express line between the city and its airport: long, wide, fast roads.", R.Rgb(120, 80, 180), R.Rgb(230, 190, 60), false));
        premium.Hidden();
        // Unlock and Drive share one place, with Drive hidden at first; ShopMenu holds both, to
        // swap them. The price in both texts is read from ShopMenu's constant, so the board cannot
        // show a different one.
        premium.Kid(Label("Price", $"Unlock it for {Game.Shop.ShopMenu.PremiumMapPrice} premium coins, once; it comes in the same download.", Anchor.Bottom, 0, -128, 860, 30, 20, Gold))
               .Kid(Btn("UnlockButton", $"Unlock: {Game.Shop.ShopMenu.PremiumMapPrice} P", Anchor.Bottom, -170, -50, 300, 64, Violet, 24, ShopCall("buyPremiumMap")))
               .Kid(Btn("DriveButton", "Download and drive", Anchor.Bottom, -170, -50, 300, 64, Blue, 24, new Bind("MapLoader", "playGameScript", "playGamePressed", 2)).Hidden())
               .Kid(Btn("DiscordButton", "Join our Discord", Anchor.Bottom, 170, -50, 300, 64, R.Rgb(88, 101, 242), 24, ShopCall("openDiscord")));

        // Download progress seen from every page of the board.
        m.Child(Img("DownloadStrip", Anchor.Bottom, 0, -36, 700, 40, R.Rgb(0, 0, 0, 0), 0f, raycast: false))
            .Kid(Label("Caption", "Map download", Anchor.Left, 80, 0, 160, 26, 17, Muted, TextAlign.Left))
            .Kid(Img("Back", Anchor.Center, 40, 0, 400, 14, R.Rgb(40, 48, 66), 0.5f, raycast: false)
                .Kid(Img("Fill", Anchor.Left, 200, 0, 400, 14, R.Rgb(90, 180, 250), 0.5f, fill: 0f, raycast: false)))
            .Kid(Label("Percent", "0%", Anchor.Right, -50, 0, 80, 26, 17, R.Rgb(255, 255, 255)));
        return m;
    }

    /// <summary>A map-board page: name, a flat landscape picture (ground, hills, road) and a line about the map.</summary>
    static Obj MapPage(string name, string title, string about, int[] ground, int[] hills, bool trees)
    {
        // Returns the page visible; the caller hides it where needed and adds its buttons. The
        // trees flag picks the scenery, six trees or five blocks whose heights cycle through 90,
        // 120 and 150.
        var p = Box(name, Anchor.Center, 0, 40, 980, 480, CardColor);
        p.Kid(Label("Name", title, Anchor.Top, 0, 36, 600, 44, 32, R.Rgb(255, 255, 255), bold: true));
        var pic = p.Child(Img("Picture", Anchor.Center, 0, -40, 820, 200, R.Rgb(130, 180, 230), 0.06f));
        pic.Kid(Img("Hills", Anchor.Bottom, -120, -70, 560, 90, hills, 0.9f))
           .Kid(Img("Ground", Anchor.Bottom, 0, -35, 820, 70, ground, 0.05f))
           .Kid(Img("Road", Anchor.Bottom, 0, -30, 820, 18, R.Rgb(60, 62, 68), 0f));
        if (trees)
            for (int k = 0; k < 6; k++)
                pic.Child(Img($"Tree{k + 1}", Anchor.Bottom, -330 + 130 * k, -86, 34, 70, R.Rgb(30, 90, 50), 0.9f));
        else
            for (int k = 0; k < 5; k++)
                pic.Child(Img($"Block{k + 1}", Anchor.Bottom, -300 + 150 * k, -110 + 10 * (k % 2), 90, 90 + 30 * (k % 3), R.Rgb(150, 150, 165), 0.05f));
        p.Kid(Label("About", about, Anchor.Center, 0, 86, 860, 30, 20, Muted));
        return p;
    }

    // ---- shorthands ----

    static Bind Call(string method) => new(Menu, "gameStart", method);
    /// <summary>
    /// Method names are plain text, so the compiler does not notice when a method of the controller
    /// is renamed or misspelt here.
    /// </summary>
    static Bind ShopCall(string method) => new(Shop, "ShopMenu", method);

    static Obj Balances(string name)
    {
        // Both canvases use this bar under the same name, and the controllers look for the
        // children Money and Premium in it. The zeros are only the starting text.
        var bar = Img(name, Anchor.TopRight, -190, 44, 340, 56, R.Rgb(10, 14, 26, 220), 0.5f);
        bar.Kid(Circle("MoneyIcon", Anchor.Left, 34, 0, 36, Gold, "$", 22))
           .Kid(Label("Money", "0", Anchor.Left, 112, 0, 110, 36, 24, R.Rgb(255, 255, 255), TextAlign.Left, bold: true))
           .Kid(Circle("PremiumIcon", Anchor.Left, 186, 0, 36, Violet, "P", 22))
           .Kid(Label("Premium", "0", Anchor.Left, 264, 0, 110, 36, 24, R.Rgb(255, 255, 255), TextAlign.Left, bold: true));
        return bar;
    }

    /// <summary>
    /// A panel's background: unlike Img it takes the pointer by default, so that clicks on the
    /// panel do not go through to what lies behind it.
    /// </summary>
    static Obj Box(string name, Anchor anchor, float x, float y, float w, float h, int[] color, bool raycast = true) =>
        Img(name, anchor, x, y, w, h, color, 0.06f, raycast: raycast);

    /// <summary>
    /// Stretches over its parent, so no position or size is set; fill and raycast are left out too
    /// and stay at the component's own defaults.
    /// </summary>
    static Obj Cover(string name, int[] color) =>
        new Obj(name).With("Image", new Dictionary<string, object?> { ["Anchor"] = Anchor.Stretch, ["Color"] = color, ["CornerRadius"] = 0f });

    /// <summary>The "X" of a panel; Esc presses it too while its panel is open.</summary>
    static Obj CloseButton(string name, Bind onClick)
    {
        var b = Btn(name, "X", Anchor.TopRight, -38, 38, 48, 48, Danger, 24, onClick);
        // Relies on Btn adding the Button as the object's first component; if anything were
        // attached before it, the shortcut would land on the wrong one.
        b.Components[0].Fields["Shortcut"] = Engine.Key.Escape;
        return b;
    }

    static Obj Circle(string name, Anchor anchor, float x, float y, float d, int[] color, string letter, float fontSize)
    {
        // A square image with the corner value at 1, so the rounding makes a disc. It does not
        // take the pointer. An empty letter adds no label, as for the wheels in BusPicture.
        var o = Img(name, anchor, x, y, d, d, color, 1f, raycast: false);
        if (letter.Length > 0) o.Kid(Label("Letter", letter, Anchor.Stretch, 0, 0, d, d, fontSize, R.Rgb(30, 24, 10), bold: true));
        return o;
    }

    /// <summary>
    /// The base of all flat shapes here. The position runs from the anchor to the element's centre,
    /// with x growing to the right and y downwards, so something at the bottom edge needs a
    /// negative y: height 60 at y = -30 sits exactly on the edge.
    /// </summary>
    static Obj Img(string name, Anchor anchor, float x, float y, float w, float h, int[] color, float corner, float fill = 1f, bool raycast = false) =>
        new Obj(name).With("Image", new Dictionary<string, object?>
        {
            ["Anchor"] = anchor, ["Position"] = new Vector2(x, y), ["Size"] = new Vector2(w, h), ["Color"] = color,
            ["CornerRadius"] = corner, ["FillAmount"] = fill, ["RaycastTarget"] = raycast,
        });

    /// <summary>
    /// Placed by its centre like Img, whatever the text alignment: for left-aligned text to start
    /// at 50, a label 500 wide needs x = 300.
    /// </summary>
    static Obj Label(string name, string value, Anchor anchor, float x, float y, float w, float h, float size, int[] color,
        TextAlign align = TextAlign.Center, bool bold = false) =>
        new Obj(name).With("Text", new Dictionary<string, object?>
        {
            ["Value"] = value, ["Anchor"] = anchor, ["Position"] = new Vector2(x, y), ["Size"] = new Vector2(w, h),
            ["FontSize"] = size, ["Color"] = color, ["Align"] = align, ["Bold"] = bold,
        });

    /// <summary>
    /// Only the normal colour is given; hover and pressed are derived from it, 28 lighter and 28
    /// darker. With no bind passed, the action list is an empty array and not null.
    /// </summary>
    static Obj Btn(string name, string label, Anchor anchor, float x, float y, float w, float h, int[] color, float fontSize, params Bind[] onClick) =>
        new Obj(name).With("Button", new Dictionary<string, object?>
        {
            ["Label"] = label, ["Anchor"] = anchor, ["Position"] = new Vector2(x, y), ["Size"] = new Vector2(w, h),
            ["FontSize"] = fontSize, ["Normal"] = color, ["Hover"] = Shade(color, 28), ["Pressed"] = Shade(color, -28), ["OnClick"] = onClick,
        });

    /// <summary>
    /// Size and centre anchor are fixed, so the caller gives only the offset from the panel's
    /// middle. The single bind is wrapped because the field takes a list.
    /// </summary>
    static Obj Selector(string name, string label, string[] options, int index, float x, float y, Bind onChange) =>
        new Obj(name).With("Selector", new Dictionary<string, object?>
        {
            ["Label"] = label, ["Options"] = options, ["Index"] = index, ["Anchor"] = Anchor.Center,
            ["Position"] = new Vector2(x, y), ["Size"] = new Vector2(260, 52), ["OnValueChanged"] = new[] { onChange },
        });

    /// <summary>
    /// Shifts the three colour channels and keeps each within 0 to 255, so bright colours change
    /// less: (240, 150, 30) plus 28 gives (255, 178, 58). Alpha is carried over, or set to 255 when
    /// the array has no fourth value. The result is a new array, so the shared palette stays as it
    /// is.
    /// </summary>
    static int[] Shade(int[] c, int d) => new[] { Math.Clamp(c[0] + d, 0, 255), Math.Clamp(c[1] + d, 0, 255), Math.Clamp(c[2] + d, 0, 255), c.Length > 3 ? c[3] : 255 };
}
