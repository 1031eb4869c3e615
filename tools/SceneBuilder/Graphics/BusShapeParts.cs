using System.Numerics;

namespace SceneBuilder;

/// <summary>What makes a box a bus: a rounded roof edge at the front, wheel arches over the wheels, mirrors on arms.</summary>
public static class BusShapeParts
{
    public static void Add(Obj bus, BusParts.Look look)
    {
        float half = look.Length / 2;
        var trim = R.Rgb(35, 35, 40);
        // The roof's front edge rounds down onto the windscreen: a lying cylinder across the bus.
        bus.Child(Parts.Box("RoofCurve", new Vector3(0, 3.0f, half - 0.15f), new Vector3(0.5f, 2.46f, 0.5f), look.Body, mesh: "cylinder")).Rot(0, 0, 90);
        foreach (var (n, x, z) in new[] { ("ArchFL", -1.26f, half - 2.3f), ("ArchFR", 1.26f, half - 2.3f), ("ArchRL", -1.26f, -half + 2.6f), ("ArchRR", 1.26f, -half + 2.6f) })
            bus.Child(Parts.Box(n, new Vector3(x, 0.62f, z), new Vector3(1.3f, 0.06f, 1.3f), trim, mesh: "cylinder")).Rot(0, 0, 90);
        foreach (var (side, x) in new[] { ("L", -1.0f), ("R", 1.0f) })
        {
            bus.Child(Parts.Box($"MirrorArm{side}", new Vector3(x * 1.35f, 2.55f, half + 0.25f), new Vector3(0.5f, 0.05f, 0.05f), trim));
            bus.Child(Parts.Box($"Mirror{side}", new Vector3(x * 1.6f, 2.25f, half + 0.25f), new Vector3(0.08f, 0.55f, 0.28f), trim));
        }
    }
}
