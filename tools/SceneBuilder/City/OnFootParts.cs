using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.City;

namespace SceneBuilder;

/// <summary>
/// Leaving the bus on foot, on every drivable map: the driver figure with its camera, the on-foot controls, the
/// get-out button on the driving HUD, the bus's exit point and entry volume, and <c>playerOut</c>.
/// </summary>
public static class OnFootParts
{
    public const string Root = "OnFoot";
    private static readonly int[] PanelColor = R.Rgb(14, 18, 28, 200);

    /// <summary>The bus's exit point beside the front door, which is also the volume the figure gets back in from.</summary>
    public static Obj EntryVolume(Obj bus, float half) =>
        bus.Child(new Obj("ExitPoint").Tagged("busToPlayer").At(2.4f, 0, half - 1.0f).Rot(0, 0, 0)
            .With("BoxCollider", new
            {
                IsTrigger = true, Size = new Vector3(1.6f, 2.2f, 2.6f), Center = new Vector3(0, 1.1f, 0),
                Layer = CollisionLayers.OnFoot, IgnoreLayers = CollisionLayers.AllButOnFoot,
            }));

    /// <summary>
    /// Adds the figure, the on-foot canvas and <c>playerOut</c> to a map, the get-out button to its driving HUD
    /// (<paramref name="hud"/>, which becomes "torkCanvas") and the tag to its camera rig.
    /// </summary>
    /// <returns>The on-foot canvas, for the fuel stations' refuel buttons.</returns>
    public static Obj Add(SceneDoc doc, Obj hud, Obj cameraRig, Vector3 at)
    {
        hud.Tagged("torkCanvas");
        cameraRig.Tagged("torkCamera");
        var getOut = hud.Child(Ui.Button("buttonGetOut", "Get out ({key:F})", Anchor.BottomRight, -(HudParts.MarginX + 85), -(HudParts.MarginY + 68 + 12 + 28), 170, 56,
            R.Rgb(40, 120, 70), new Bind(Root, "playerOut", "buttonClick")));
        getOut.Components[0].Fields["Shortcut"] = Key.F;
        hud.With("ExitButton", new { button = getOut });

        doc.Add(new Obj(Root).With("playerOut"));

        var driver = new Obj("Driver").Tagged("playerCivil").At(at)
            .With("Rigidbody", new { IsKinematic = true, UseGravity = false })
            .With("BoxCollider", new { IsTrigger = true, Size = new Vector3(0.6f, 1.8f, 0.4f), Center = new Vector3(0, 0.95f, 0), Layer = CollisionLayers.OnFoot })
            .With("Animator")
            .With("ontrigger")
            .With("OnFootController", new { cameraObject = R.Of("Driver/PlayerCamera") });
        // The driver's uniform: dark blue shirt and a cap.
        Parts.Figure(driver, R.Rgb(30, 50, 110));
        driver.Child(Parts.Box("Cap", new Vector3(0, 1.86f, 0.03f), new Vector3(0.32f, 0.08f, 0.36f), R.Rgb(20, 30, 70)));
        driver.Child(new Obj("PlayerCamera").At(0, 3, -4).With("Camera", new { FarClip = 1500f, Depth = 1f }));
        doc.Add(driver);

        var canvas = doc.Add(Ui.Canvas("playerCanvas", 10).Tagged("playerCanvas"));
        // Money and the bus's fuel, as on the driving HUD, so refuelling shows.
        var fuel = FuelParts.Gauge(canvas, PanelColor);
        var purse = canvas.Child(Ui.Panel("MoneyPanel", Anchor.TopRight, -(HudParts.MarginX + 120), HudParts.MarginY + 24, 240, 48, PanelColor, raycast: false));
        var money = purse.Child(Ui.Text("Money", "0", Anchor.Center, 0, 0, 220, 40, 30, R.Rgb(120, 230, 120), TextAlign.Right));
        purse.Child(Ui.Text("Sign", "$", Anchor.Left, 10 + 10, 0, 20, 40, 30, R.Rgb(120, 230, 120), TextAlign.Left));
        canvas.With("DrivingHud", new { FuelBar = R.Of(fuel.Path), MoneyText = R.Of(money.Path) });
        HudParts.MenuButton(canvas);

        var getIn = canvas.Child(Ui.Button("buttonGetIn", "Get in ({key:F})", Anchor.BottomRight, -(HudParts.MarginX + 85), -(HudParts.MarginY + 34), 170, 68,
            R.Rgb(40, 120, 70), new Bind(Root, "playerOut", "urca")).Tagged("busenterbutton"));
        getIn.Components[0].Fields["Shortcut"] = Key.F;
        canvas.Child(HudParts.ControlsLine("{key:W}/{key:S} walk   {key:A}/{key:D} step aside   {key:LeftShift} run   {key:Q}/{key:E} or right mouse drag look   {key:F} get in   {key:G} refuel (hold)", 760));
        return canvas;
    }
}
