using System.Numerics;
using Engine;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// Fuel stations: a lane under a canopy with a pump on the kerb side, the fuel gun resting on the pump, the spray
/// it gives while refuelling, and the refuel button on the on-foot controls. The low-fuel notice on the driving HUD.
/// </summary>
public static class FuelParts
{
    /// <summary>Litres per second of holding the refuel button: a press (one frame) adds nearly a litre, and an
    /// empty 250 l tank fills in about five seconds of holding.</summary>
    public const float RefillSpeed = 50f;

    public static readonly int[] MapColor = R.Rgb(255, 110, 40);

    /// <summary>
    /// A station whose lane centre is <paramref name="at"/>, for a bus heading <paramref name="yaw"/>; the pump stands
    /// <paramref name="kerb"/> metres to the bus's right.
    /// </summary>
    public static Obj Station(Obj parent, Obj onFootCanvas, string name, Vector3 at, float yaw, float kerb = 4.5f, int buttonSlot = 0)
    {
        var st = parent.Child(new Obj(name).At(at).Rot(0, yaw, 0)
            .With("BoxCollider", new { Size = new Vector3(5f, 4f, 16f), Center = new Vector3(0, 2f, 0) }));
        st.Child(Parts.Box("Pad", new Vector3(0, 0.02f, 0), new Vector3(5.6f, 0.02f, 16f), R.Rgb(205, 200, 190)));
        st.Child(Parts.Box("Canopy", new Vector3(kerb / 2, 5.6f, 0), new Vector3(kerb + 4.5f, 0.4f, 12f), R.Rgb(235, 235, 235)));
        st.Child(Parts.Box("CanopyBand", new Vector3(kerb / 2, 5.6f, 0), new Vector3(kerb + 4.6f, 0.25f, 12.1f), R.Rgb(220, 60, 30)));
        foreach (var z in new[] { -5.5f, 5.5f })
            st.Child(Parts.Box($"Post{(z < 0 ? "S" : "N")}", new Vector3(kerb + 1.2f, 2.8f, z), new Vector3(0.3f, 5.6f, 0.3f), R.Rgb(200, 200, 200), solid: true));
        var pump = st.Child(Parts.Box("Pump", new Vector3(kerb, 1.0f, 0), new Vector3(0.8f, 2.0f, 1.1f), R.Rgb(220, 60, 30), solid: true));
        st.Child(Parts.Box("PumpScreen", new Vector3(kerb - 0.41f, 1.5f, 0), new Vector3(0.02f, 0.4f, 0.6f), R.Rgb(30, 40, 30)));
        st.Child(Parts.Box("Sign", new Vector3(kerb + 1.2f, 7.0f, 0), new Vector3(0.3f, 1.6f, 3.2f), R.Rgb(255, 200, 40)));

        // The gun rests in its holder on the pump; while the driver stands at the station it is at the bus's filler
        // (the bus's right side by the front door, for a bus standing in the lane, where the driver gets out).
        var normal = st.Child(Parts.Point("GunRest", new Vector3(kerb - 0.5f, 1.1f, 0.3f), yaw: -90));
        var fuelPosition = st.Child(Parts.Point("FuelPosition", new Vector3(1.55f, 1.2f, 6.2f), yaw: -90));
        var gun = st.Child(new Obj("FuelGun").At(normal.Position!.Value).Rot(0, -90, 0));
        gun.Child(Parts.Box("Grip", new Vector3(0, -0.08f, -0.08f), new Vector3(0.08f, 0.2f, 0.1f), R.Rgb(30, 30, 30)));
        gun.Child(Parts.Box("Body", new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.1f, 0.3f), R.Rgb(40, 140, 60)));
        gun.Child(Parts.Box("Nozzle", new Vector3(0, 0.02f, 0.22f), new Vector3(0.04f, 0.04f, 0.2f), R.Rgb(170, 170, 170), mesh: "cylinder")).Rot(90, 0, 0);
        // The jet splashes off the filler and drips down the bus's side, so it shows outside the body.
        var spray = gun.Child(new Obj("Spray").At(0, 0.02f, 0.34f).Rot(20, 180, 0).With("ParticleEffect", new
        {
            MaxParticles = 60, Rate = 100f, Duration = 0.25f, Lifetime = 0.55f, Speed = 1.4f, Spread = 0.5f, Gravity = 6f, Size = 0.09f, Color = R.Rgb(250, 190, 40),
        }));
        // A finer mist inside the jet; played with it.
        spray.Child(new Obj("Mist").With("ParticleEffect", new
        {
            MaxParticles = 30, Rate = 50f, Duration = 0.25f, Lifetime = 0.4f, Speed = 0.8f, Spread = 1.0f, Size = 0.06f, Gravity = 2f, Color = R.Rgb(255, 240, 200),
        }));

        var button = onFootCanvas.Child(Ui.Button($"Refuel{name}", "Refuel (hold {key:G})", Anchor.Bottom, 0, -(HudParts.Margin + 40 + 70 * buttonSlot), 260, 64,
            R.Rgb(220, 110, 20), new Bind(st.Path, "FuelStation", "Fill")).Hidden().With("HoldToRepeat"));
        button.Components[0].Fields["Shortcut"] = Key.G;

        st.With("FuelStation", new
        {
            fuelGun = gun, buttonFuel = button, fuelPosition, particle = R.Of(spray.Path), normal, refillSpeed = RefillSpeed,
        });
        return st;
    }

    /// <summary>The bus's fuel gauge, bottom left, for a canvas without the driving gauges; returns its bar.</summary>
    public static Obj Gauge(Obj canvas, int[] panelColor)
    {
        const float w = 280, h = 60, barW = 170, barH = 16;
        var block = canvas.Child(Ui.Panel("FuelPanel", Anchor.BottomLeft, HudParts.MarginX + w / 2, -(HudParts.MarginY + h / 2), w, h, panelColor, raycast: false));
        block.Child(Ui.Text("FuelLabel", "BUS FUEL", Anchor.Left, 12 + 36, 0, 72, 20, 14, R.Rgb(170, 180, 195), TextAlign.Left));
        block.Child(Ui.Panel("FuelBack", Anchor.Left, 94 + barW / 2, 0, barW, barH, R.Rgb(50, 50, 55, 230), raycast: false));
        return block.Child(Ui.Panel("FuelBar", Anchor.Left, 94 + barW / 2, 0, barW, barH, R.Rgb(240, 180, 30), raycast: false));
    }

    /// <summary>The low-fuel notice on the driving HUD and its <c>FuelWarning</c>, which also reddens the fuel bar (the gauges' own, or <paramref name="bar"/>).</summary>
    public static void Warning(Obj hud, string? bar = null)
    {
        var notice = hud.Child(Ui.Panel("LowFuel", Anchor.Bottom, 0, -(HudParts.Margin + 40 + 150), 460, 56, R.Rgb(200, 50, 30, 235), raycast: false).Hidden());
        var label = notice.Child(Ui.Text("Label", "Low fuel - find a fuel station", Anchor.Center, 0, 0, 440, 48, 26));
        hud.With("FuelWarning", new { notice, label = R.Of(label.Path), bar = R.Of(bar ?? hud.Path + "/SpeedPanel/FuelBar") });
    }
}
