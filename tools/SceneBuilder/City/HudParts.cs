using Engine;
using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The driving HUD shared by the maps, in 1280x720 layout pixels. Positions are element centres offset from the
/// anchor, so every offset below is half the element's size plus a margin from the screen edge.
/// </summary>
public static class HudParts
{
    /// <summary>
    /// The target marker (104 x 44) is pinned to the screen edge when its target is off screen; the HUD's boxes stand
    /// inside that band, so the pinned marker never hides behind them: in from the sides by the marker's width, from
    /// the top and bottom by its height, plus a gap.
    /// </summary>
    public const float MarkerWidth = 104, MarkerHeight = 44;
    public const float MarginX = MarkerWidth + 8, MarginY = MarkerHeight + 8;
    /// <summary>The vertical margin (also used where one margin serves both sides of a corner element).</summary>
    public const float Margin = MarginY;

    private static readonly int[] PanelColor = R.Rgb(14, 18, 28, 200), Dim = R.Rgb(170, 180, 195);

    /// <summary>Speed and gear, fuel gauge, money, the camera button and the controls hint; DrivingHud on the canvas.</summary>
    public static void Gauges(Obj hud, string cameraRig)
    {
        // Speed block, bottom left: big digits, the unit, the gear, and the fuel gauge along its foot.
        const float w = 280, h = 132;
        var block = hud.Child(Ui.Panel("SpeedPanel", Anchor.BottomLeft, MarginX + w / 2, -(MarginY + h / 2), w, h, PanelColor, raycast: false));
        var speed = block.Child(Ui.Text("Speed", "0", Anchor.TopLeft, 16 + 75, 12 + 36, 150, 72, 64, align: TextAlign.Right));
        block.Child(Ui.Text("Unit", "km/h", Anchor.TopLeft, 172 + 30, 30 + 26, 60, 30, 22, Dim, TextAlign.Left));
        block.Child(Ui.Text("GearLabel", "GEAR", Anchor.TopRight, -(12 + 24), 14 + 10, 48, 20, 14, Dim));
        var gear = block.Child(Ui.Text("Gear", "1", Anchor.TopRight, -(12 + 24), 34 + 18, 48, 36, 32, R.Rgb(255, 214, 40)));
        block.Child(Ui.Text("FuelLabel", "FUEL", Anchor.BottomLeft, 16 + 22, -(14 + 9), 44, 18, 14, Dim, TextAlign.Left));
        const float barW = 196, barH = 14;
        block.Child(Ui.Panel("FuelBack", Anchor.BottomLeft, 66 + barW / 2, -(16 + barH / 2), barW, barH, R.Rgb(50, 50, 55, 230), raycast: false));
        var fuel = block.Child(Ui.Panel("FuelBar", Anchor.BottomLeft, 66 + barW / 2, -(16 + barH / 2), barW, barH, R.Rgb(240, 180, 30), raycast: false));

        // Money, top right.
        var purse = hud.Child(Ui.Panel("MoneyPanel", Anchor.TopRight, -(MarginX + 120), MarginY + 24, 240, 48, PanelColor, raycast: false));
        var money = purse.Child(Ui.Text("Money", "0", Anchor.Center, 0, 0, 220, 40, 30, R.Rgb(120, 230, 120), TextAlign.Right));
        purse.Child(Ui.Text("Sign", "$", Anchor.Left, 10 + 10, 0, 20, 40, 30, R.Rgb(120, 230, 120), TextAlign.Left));

        hud.With("DrivingHud", new { SpeedText = R.Of(speed.Path), GearText = R.Of(gear.Path), FuelBar = R.Of(fuel.Path), MoneyText = R.Of(money.Path) });
        RoadRuleParts.Hud(hud);

        hud.Child(Ui.Button("buttonCamera", "Camera ({key:C})", Anchor.BottomRight, -(MarginX + 170 + 12 + 75), -(MarginY + 34), 150, 68, R.Rgb(60, 70, 90),
            new Bind(cameraRig, "VehicleCameraRig", "NextView")));
        hud.Child(ControlsLine("{key:W}/{key:S} throttle and brake   {key:A}/{key:D} steer   {key:Space} handbrake   {key:O} doors   {key:C} camera   {key:F} get out", 620));
    }

    /// <summary>The line of keys along the foot of the screen. It lies over the road, whose white paint is as light as
    /// the text, so it casts a dark shadow.</summary>
    public static Obj ControlsLine(string text, float width) =>
        Ui.Shadowed(Ui.Text("Controls", text, Anchor.Bottom, 0, -(6 + 10), width, 20, 15, R.Rgb(235, 235, 235)));

    /// <summary>Back to the main menu, top left; <paramref name="top"/> leaves room for panels above it.</summary>
    public static void MenuButton(Obj hud, float top = MarginY)
    {
        hud.With("backToMenu");
        hud.Child(Ui.Button("Menu", "Menu", Anchor.TopLeft, MarginX + 70, top + 25, 140, 50, new Bind(hud.Path, "backToMenu", "goMenu")));
    }

    /// <summary>The target marker's fields, for the drivable buses: the HUD's yellow tag and its distance label.</summary>
    public static object Waypoint => new { img = R.Of("canvas/WaypointMarker"), meter = R.Of("canvas/WaypointMarker/Distance"), offset = new Vector3(0, 4, 0) };

    /// <summary>The bus doors of a map: the door button on the HUD and the door system that turns and slides them.</summary>
    public static void Doors(SceneDoc doc, Obj hud) => DoorSystem(doc, hud.Child(new Obj("buttonDoors")));

    /// <summary>The door system that turns and slides the doors, and the HUD's door button bound to it.</summary>
    public static void DoorSystem(SceneDoc doc, Obj doorButton)
    {
        doc.Add(new Obj("DoorSystem")
            .With("AudioSource")
            .With("openDoor", new { open = "door_open", close = "door_close" })
            .Kid(new Obj("OpenSound").With("AudioSource", new { Clip = "door_open" }))
            .Kid(new Obj("CloseSound").With("AudioSource", new { Clip = "door_close" }))
            .With("animscript", new { audio = R.Of("DoorSystem/OpenSound"), audioClose = R.Of("DoorSystem/CloseSound") }));
        doorButton.With("Button", HudParts.DoorButton(new[] { new Bind("DoorSystem", "openDoor", "openCloseDoor"), new Bind("DoorSystem", "animscript", "buttonClicked") }));
    }

    public static object DoorButton(params Bind[] onClick) => new
    {
        Label = "Doors ({key:O})", Anchor = Anchor.BottomRight, Position = new Vector2(-(MarginX + 85), -(MarginY + 34)), Size = new Vector2(170, 68),
        FontSize = 24, OnClick = onClick, Shortcut = Key.O,
    };

    /// <summary>The minimap under the money, following the player marker over the GPS grid.</summary>
    public static Obj Minimap(Obj hud, string follow, string grid, float worldToPlane, params (string Path, int[] Color)[] landmarks) =>
        hud.Child(new Obj("Minimap").With("MinimapView", new
        {
            Anchor = Anchor.TopRight, Position = new Vector2(-(MarginX + 120), MarginY + 48 + 10 + 120), Size = new Vector2(240, 240),
            Follow = R.Of(follow), Grid = R.Of(grid), Radius = 80f, RotateWithFollow = true,
            WorldToPlaneOffset = worldToPlane,
            Landmarks = landmarks.Select(l => new { Target = R.Of(l.Path), Color = l.Color }).ToArray(),
        }));
}
