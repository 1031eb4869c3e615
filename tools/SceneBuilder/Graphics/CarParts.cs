/*
 * Builds a car from plain boxes and cylinders, sized by a Kind and coloured by a paint. Car stacks
 * body, cabin and roof upwards from a fixed ground clearance, then adds wheels and lamps at
 * offsets from the body's edges, so a new Kind needs only its measures. GraphicsParts.ParkRow
 * picks from both tables by a running number.
 */
using System.Numerics;

namespace SceneBuilder;

/// <summary>Cars of a few kinds and colours: a painted body, a glass cabin, wheels and lamps, all generated here.</summary>
public static class CarParts
{
    /// <summary>
    /// BodyHeight is counted from the underside, not from the ground; a negative CabinShift moves
    /// the cabin towards the rear.
    /// </summary>
    public sealed record Kind(string Name, float Length, float Width, float BodyHeight, float CabinHeight, float CabinLength, float CabinShift);

    public static readonly Kind[] Kinds =
    [
        new("Hatch", 3.9f, 1.75f, 0.75f, 0.6f, 2.1f, -0.3f),
        new("Sedan", 4.6f, 1.8f, 0.7f, 0.55f, 2.3f, -0.1f),
        new("Van", 5.0f, 1.95f, 1.0f, 0.9f, 3.4f, -0.5f),
        new("Taxi", 4.6f, 1.8f, 0.7f, 0.55f, 2.3f, -0.1f),
    ];

    /// <summary>
    /// ParkRow takes entry (n * 5) % 9, which visits all nine paints before repeating; with a count
    /// divisible by 5 it would skip most of them.
    /// </summary>
    public static readonly int[][] Paints =
    [
        R.Rgb(200, 30, 30), R.Rgb(30, 70, 170), R.Rgb(230, 230, 235), R.Rgb(25, 25, 30), R.Rgb(150, 155, 165),
        R.Rgb(40, 120, 60), R.Rgb(240, 170, 30), R.Rgb(110, 40, 120), R.Rgb(90, 60, 40),
    ];

    /// <summary>A car standing on the ground at its origin, facing +z. Brake lamps are named "BrakeL"/"BrakeR".</summary>
    public static Obj Car(string name, Kind kind, int[] paint, bool lit = false)
    {
        var car = new Obj(name);
        // The kind's name decides here, so a taxi ignores the paint it is given.
        if (kind.Name == "Taxi") paint = R.Rgb(245, 200, 20);
        float l = kind.Length, w = kind.Width, half = l / 2;
        const float clearance = 0.3f;
        // For the Hatch the body spans 0.3 to 1.05 and the cabin ends at 1.65, where the roof
        // sits.
        float bodyTop = clearance + kind.BodyHeight;
        car.Child(Parts.Box("Body", new Vector3(0, clearance + kind.BodyHeight / 2, 0), new Vector3(w, kind.BodyHeight, l), paint));
        car.Child(Parts.Box("Cabin", new Vector3(0, bodyTop + kind.CabinHeight / 2, kind.CabinShift), new Vector3(w - 0.12f, kind.CabinHeight, kind.CabinLength), R.Rgb(50, 65, 80)));
        car.Child(Parts.Box("Roof", new Vector3(0, bodyTop + kind.CabinHeight + 0.03f, kind.CabinShift), new Vector3(w - 0.2f, 0.06f, kind.CabinLength - 0.1f), paint));
        if (kind.Name == "Taxi")
            car.Child(Parts.Box("TaxiSign", new Vector3(0, bodyTop + kind.CabinHeight + 0.15f, kind.CabinShift), new Vector3(0.6f, 0.18f, 0.25f), R.Rgb(250, 250, 240)));
        // A centre height of 0.33 is half the 0.66 diameter, so the wheels touch the ground; the
        // quarter turn lays the cylinder's axis across the car.
        foreach (var (n, x, z) in new[] { ("WheelFL", -w / 2 + 0.1f, half - 0.8f), ("WheelFR", w / 2 - 0.1f, half - 0.8f), ("WheelRL", -w / 2 + 0.1f, -half + 0.8f), ("WheelRR", w / 2 - 0.1f, -half + 0.8f) })
            car.Child(Parts.Box(n, new Vector3(x, 0.33f, z), new Vector3(0.66f, 0.24f, 0.66f), R.Rgb(20, 20, 20), mesh: "cylinder")).Rot(0, 0, 90);
        foreach (var x in new[] { -w / 2 + 0.3f, w / 2 - 0.3f })
        {
            // Half the lamp's thickness is added to the body's end, so it sits on the face and is
            // not buried in it.
            var head = car.Child(Parts.Box(x < 0 ? "HeadL" : "HeadR", new Vector3(x, clearance + kind.BodyHeight * 0.6f, half + 0.01f), new Vector3(0.35f, 0.15f, 0.02f), R.Rgb(250, 245, 220)));
            var tail = car.Child(Parts.Box(x < 0 ? "BrakeL" : "BrakeR", new Vector3(x, clearance + kind.BodyHeight * 0.6f, -half - 0.01f), new Vector3(0.3f, 0.15f, 0.02f), R.Rgb(120, 10, 10)));
            // A moving car drives with its lamps on after dark.
            if (lit)
            {
                NightParts.Glow(head, NightParts.HeadLight, 1.3f);
                NightParts.Glow(tail, NightParts.TailLight, 1.2f);
            }
        }
        return car;
    }
}
