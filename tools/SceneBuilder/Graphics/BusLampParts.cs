using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// The driven bus's lamps and the component that works them: amber indicators at the four corners, beams in front
/// of the headlights (shown while they are on), and the matching lamps on the dashboard for the cockpit view.
/// </summary>
public static class BusLampParts
{
    public static void Add(Obj bus, BusParts.Look look)
    {
        float half = look.Length / 2;
        var amber = R.Rgb(110, 70, 20);
        foreach (var (side, x) in new[] { ("L", -1.2f), ("R", 1.2f) })
        {
            bus.Child(Parts.Box($"IndicatorF{side}", new Vector3(x, 1.2f, half + 0.02f), new Vector3(0.18f, 0.14f, 0.03f), amber));
            bus.Child(Parts.Box($"IndicatorB{side}", new Vector3(x, 1.45f, -half - 0.02f), new Vector3(0.18f, 0.14f, 0.03f), amber));
            bus.Child(Parts.Box($"IndicatorS{side}", new Vector3(x * 1.04f, 1.0f, half - 1.8f), new Vector3(0.03f, 0.12f, 0.25f), amber));
            bus.Child(Parts.Box($"Beam{side}", new Vector3(x * 0.8f, 0.6f, half + 6f), new Vector3(1.6f, 0.05f, 11f), R.Rgb(255, 250, 200, 45)).Hidden());
        }
        // On the dashboard, in the driver's view: left and right arrows and the headlight lamp.
        bus.Child(Parts.Box("DashIndicatorL", new Vector3(-0.95f, 2.01f, half - 0.55f), new Vector3(0.1f, 0.02f, 0.1f), amber));
        bus.Child(Parts.Box("DashIndicatorR", new Vector3(-0.45f, 2.01f, half - 0.55f), new Vector3(0.1f, 0.02f, 0.1f), amber));
        bus.Child(Parts.Box("DashHeadlight", new Vector3(-0.7f, 2.01f, half - 0.45f), new Vector3(0.1f, 0.02f, 0.1f), R.Rgb(150, 150, 140)));
        bus.With("BusLamps", new
        {
            headlights = new[] { R.Of("./HeadlightL"), R.Of("./HeadlightR"), R.Of("./DashHeadlight") },
            beams = new[] { R.Of("./BeamL"), R.Of("./BeamR") },
            brakeLights = new[] { R.Of("./TaillightL"), R.Of("./TaillightR") },
            leftIndicators = new[] { R.Of("./IndicatorFL"), R.Of("./IndicatorBL"), R.Of("./IndicatorSL"), R.Of("./DashIndicatorL") },
            rightIndicators = new[] { R.Of("./IndicatorFR"), R.Of("./IndicatorBR"), R.Of("./IndicatorSR"), R.Of("./DashIndicatorR") },
        });
    }
}
