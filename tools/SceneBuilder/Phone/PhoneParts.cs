using System.Numerics;
using Engine;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The in-game phone of the driving maps: a phone button (P) on the HUD, and a canvas of its own with a phone body
/// that slides up, the balance, the app buttons and their pages, and the free-drive bus it shows.
/// </summary>
public static class PhoneParts
{
    private static readonly int[] Body = R.Rgb(18, 18, 22), ScreenColor = R.Rgb(24, 36, 62), Page = R.Rgb(14, 22, 40), Dim = R.Rgb(170, 180, 195);

    /// <summary>What the phone's map view shows: the player marker, the road grid and the centre point on the minimap plane, the radius in plane units, and the marked places.</summary>
    public sealed record MapView(string Marker, string Grid, string Centre, float Radius, float WorldToPlane, params (string Path, int[] Color)[] Landmarks);

    /// <summary>
    /// <paramref name="hud"/> is the driving interface the phone replaces; the phone button sits beside its Menu button,
    /// whose top edge is <paramref name="top"/>. <paramref name="gle"/> is the free-drive bus, hidden in the scene.
    /// </summary>
    public static Obj Add(SceneDoc doc, Obj hud, float top, Obj gle, MapView? map = null)
    {
        const string root = "Phone";
        var phoneObj = new Obj(root);
        Bind P(string method) => new(root, "phone", method);

        SetShortcut(hud.Child(Ui.Button("PhoneButton", "Phone ({key:P})", Anchor.TopLeft, HudParts.MarginX + 150 + 70, top + 25, 140, 50, R.Rgb(40, 40, 52), P("onButtonClick"))), Key.P);

        var canvas = doc.Add(Ui.Canvas("PhoneCanvas", 30).Hidden());
        canvas.Child(new Obj("Shade").With("Image", new { Anchor = Anchor.Stretch, Color = R.Rgb(0, 0, 0, 110), CornerRadius = 0f }));
        var body = canvas.Child(new Obj("Body").With("Image", new
        {
            Anchor = Anchor.Center, Position = new Vector2(0, 0), Size = new Vector2(360, 690), Color = Body, CornerRadius = 0.14f, Outline = R.Rgb(90, 90, 100),
        }).With("PhoneSlide"));
        body.Child(Ui.Panel("Speaker", Anchor.Top, 0, 16, 70, 8, R.Rgb(55, 55, 62), raycast: false));
        body.Child(Ui.Panel("Camera", Anchor.Top, 52, 16, 10, 10, R.Rgb(40, 40, 70), raycast: false));
        var screen = body.Child(Ui.Panel("Screen", Anchor.Center, 0, -6, 328, 602, ScreenColor, raycast: false));
        screen.Child(Ui.Text("Carrier", "CityNet", Anchor.TopLeft, 12 + 50, 6 + 10, 100, 20, 14, Dim, TextAlign.Left));
        screen.Child(Ui.Text("Battery", "87%", Anchor.TopRight, -(12 + 30), 6 + 10, 60, 20, 14, Dim, TextAlign.Right));
        screen.Child(Ui.Text("BalanceLabel", "Balance", Anchor.Top, 0, 40 + 12, 300, 24, 18, Dim));
        var t1 = screen.Child(Ui.Text("Balance", "0", Anchor.Top, 0, 66 + 22, 300, 44, 38, R.Rgb(120, 230, 120)));

        // The apps: three by three, each a coloured tile with its name.
        (string Name, string Label, string Method, int[] Color)[] apps =
        [
            ("MapApp", "Map", "mapClick", R.Rgb(40, 150, 90)),
            ("JobsApp", "Jobs", "Jobs", R.Rgb(230, 160, 20)),
            ("TimerApp", "Timer", "clickTimer", R.Rgb(80, 110, 220)),
            ("PremiumApp", "Premium", "premiuum", R.Rgb(180, 140, 20)),
            ("InstagramApp", "Insta", "instagram", R.Rgb(200, 60, 140)),
            ("FacebookApp", "Face", "facebook", R.Rgb(50, 90, 180)),
            ("YoutubeApp", "Tube", "youtube", R.Rgb(210, 40, 40)),
            ("MenuApp", "Menu", "Menu", R.Rgb(90, 90, 105)),
        ];
        for (int k = 0; k < apps.Length; k++)
        {
            var (name, label, method, color) = apps[k];
            float x = (k % 3 - 1) * 100, y = 140 + (k / 3) * 104 + 45;
            screen.Child(Ui.Button(name, label, Anchor.Top, x, y, 88, 88, color, P(method))).Components[0].Fields["FontSize"] = 18f;
        }
        var home = body.Child(Ui.Button("HomeButton", "", Anchor.Bottom, 0, -(6 + 14), 120, 26, R.Rgb(70, 70, 80), P("onButtonClickClose")));
        SetShortcut(home, Key.P);
        screen.Child(Ui.Text("Hint", "{key:P} or the bar below: back to driving", Anchor.Bottom, 0, -(10 + 10), 300, 20, 13, Dim));

        // The pages open over the apps, inside the screen.
        var mapView = screen.Child(Ui.Panel("MapView", Anchor.Center, 0, 20, 320, 560, Page).Hidden());
        mapView.Child(Ui.Text("Title", "Map", Anchor.Top, 0, 8 + 14, 300, 28, 22));
        if (map is { } m)
        {
            mapView.Child(new Obj("Map").With("MinimapView", new
            {
                Anchor = Anchor.Center, Position = new Vector2(0, -4), Size = new Vector2(304, 420),
                Follow = R.Of(m.Marker), CenterOn = R.Of(m.Centre), Grid = R.Of(m.Grid), Radius = m.Radius, RotateWithFollow = false,
                WorldToPlaneOffset = m.WorldToPlane, LineWidth = 3f,
                Landmarks = m.Landmarks.Select(l => new { Target = R.Of(l.Path), Color = l.Color }).ToArray(),
            }));
        }
        mapView.Child(Ui.Button("Close", "Close", Anchor.Bottom, 0, -(10 + 22), 140, 44, R.Rgb(90, 90, 105), P("close")));

        var notice = screen.Child(Ui.Panel("JobNotice", Anchor.Top, 0, 450 + 40, 310, 80, R.Rgb(230, 160, 20, 245)).Hidden());
        notice.Child(Ui.Text("Label", "The GPS now leads\nto the job point", Anchor.Center, 0, 0, 300, 70, 22, R.Rgb(20, 20, 20)));

        var timeToStay = screen.Child(Ui.Panel("TimerPage1", Anchor.Center, 0, 20, 320, 560, Page).Hidden());
        timeToStay.Child(Ui.Text("Title", "Timer", Anchor.Top, 0, 10 + 14, 300, 28, 24));
        timeToStay.Child(Ui.Text("Body", "After a route the job points\nrest for ten minutes before\nthey offer the next one.", Anchor.Center, 0, -40, 300, 120, 18));
        timeToStay.Child(Ui.Button("Next", "Show time", Anchor.Bottom, 0, -(10 + 22), 160, 44, R.Rgb(80, 110, 220), P("timerr")));
        var timer = screen.Child(Ui.Panel("TimerPage2", Anchor.Center, 0, 20, 320, 560, Page).Hidden());
        timer.Child(Ui.Text("Title", "Timer", Anchor.Top, 0, 10 + 14, 300, 28, 24));
        var left = timer.Child(Ui.Text("Left", "", Anchor.Center, 0, -40, 300, 100, 24, R.Rgb(255, 214, 40)));
        timer.With("PhoneCooldown", new { label = R.Of(left.Path) }).With("PanelSwitch", new { Target = R.Of(timer.Path) });
        timer.Child(Ui.Button("Close", "Close", Anchor.Bottom, 0, -(10 + 22), 140, 44, R.Rgb(90, 90, 105), new Bind(timer.Path, "PanelSwitch", "Hide")));

        var premium = screen.Child(Ui.Panel("PremiumPage", Anchor.Center, 0, 20, 320, 560, Page).Hidden());
        premium.Child(Ui.Text("Title", "Premium", Anchor.Top, 0, 10 + 14, 300, 28, 24, R.Rgb(255, 214, 40)));
        premium.Child(Ui.Text("Body", "Premium coins buy buses in\nthe bus shop. Earn them with\nthe main menu's social links.", Anchor.Center, 0, -40, 300, 120, 18));
        premium.Child(Ui.Button("Close", "Close", Anchor.Bottom, 0, -(10 + 22), 140, 44, R.Rgb(90, 90, 105), P("closePremium")));

        phoneObj.With("phone", new
        {
            mainCanvas = R.Of(hud.Path), phoneCanvas = R.Of(canvas.Path), avertizare = R.Of(notice.Path), premium = R.Of(premium.Path),
            timeToStay = R.Of(timeToStay.Path), timer = R.Of(timer.Path), t1 = R.Of(t1.Path), mapView = R.Of(mapView.Path), gle = R.Of(gle.Path),
        });
        // First in scene order, so that the phone's start reads "route" as the visit was chosen: the city set-up
        // clears it once the route's bus stands at its start, and read after that every route visit would look
        // like free drive.
        doc.Objects.Insert(0, phoneObj);
        return phoneObj;
    }

    private static Obj SetShortcut(Obj button, Key key)
    {
        button.Components[0].Fields["Shortcut"] = key;
        return button;
    }

    /// <summary>The whole of a map that has a GPS: a centre point on its minimap plane, the GPS's grid, its player marker.</summary>
    public static MapView WholeMap(Obj gps, Vector2 min, Vector2 max, float offset)
    {
        var plane = gps.Children.First(c => c.Name == "minimapPlane");
        var centre = plane.Child(new Obj("MapCentre").At((min.X + max.X) / 2, (min.Y + max.Y) / 2, 0));
        var marker = plane.Children.First(c => c.Name == "playerMarker");
        return new MapView(marker.Path, gps.Path, centre.Path, MathF.Max(max.X - min.X, max.Y - min.Y) / 2, offset);
    }

    /// <summary>
    /// A map without a GPS (the forest loop): a minimap plane of its own above the world, with the roads as its grid
    /// and a player marker that GPSManager keeps over the bus; returns what the phone's map view needs.
    /// </summary>
    public static MapView FlatMap(SceneDoc doc, float offset, float z, Vector2 min, Vector2 max, params (float X, float Z, float W, float D)[] roads)
    {
        var map = doc.Add(new Obj("PhoneMap"));
        var plane = map.Child(new Obj("minimapPlane").At(0, offset, z));
        map.Child(new Obj("mapPlane"));
        var marker = plane.Child(new Obj("playerMarker"));
        var centre = plane.Child(new Obj("Centre").At((min.X + max.X) / 2, (min.Y + max.Y) / 2, 0));
        const float tile = 4f;
        map.With("NavGridArea", new
        {
            GridIndex = -1, Width = (int)((max.X - min.X) / tile) + 1, Height = (int)((max.Y - min.Y) / tile) + 1, TileSize = tile,
            Origin = new Vector2(min.X, min.Y + offset), WalkableRects = roads.SelectMany(r => new[] { r.X, r.Z + offset, r.W, r.D }).ToArray(),
        });
        map.With("GPSManager", new { mapPlane = R.Of("PhoneMap/mapPlane"), playerMarker = R.Of(marker.Path), minimapPlane = R.Of(plane.Path) });
        return new MapView(marker.Path, map.Path, centre.Path, MathF.Max(max.X - min.X, max.Y - min.Y) / 2, offset);
    }
}
