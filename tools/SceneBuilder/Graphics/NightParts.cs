using System.Numerics;

namespace SceneBuilder;

/// <summary>What lights up after dark: street lamps with their pools of light, lit windows, cars' lamps.</summary>
public static class NightParts
{
    public static readonly int[] LampLight = R.Rgb(255, 232, 160), WindowLight = R.Rgb(205, 170, 100), PoolLight = R.Rgb(66, 60, 42);
    public static readonly int[] HeadLight = R.Rgb(255, 250, 225), TailLight = R.Rgb(235, 35, 30);

    /// <summary>Makes a part glow in <paramref name="color"/> while the lamps are on.</summary>
    public static Obj Glow(Obj part, int[] color, float grow = 1.04f) => part.With("LampGlow", new { Color = color, Grow = grow });

    /// <summary>A street lamp standing at <paramref name="at"/>, its head reaching out over the road towards <paramref name="overRoad"/>.</summary>
    public static Obj StreetLamp(string name, Vector3 at, Vector3 overRoad)
    {
        var lamp = new Obj(name).At(at);
        lamp.Child(Parts.Box("Pole", new Vector3(0, 3, 0), new Vector3(0.15f, 6, 0.15f), R.Rgb(70, 70, 75), mesh: "cylinder"));
        var reach = overRoad * 1.2f;
        lamp.Child(Glow(Parts.Box("Head", new Vector3(reach.X, 6.1f, reach.Z), new Vector3(0.6f, 0.25f, 0.6f), R.Rgb(225, 220, 200)), LampLight));
        lamp.Child(Pool(new Vector3(reach.X + overRoad.X * 1.5f, 0, reach.Z + overRoad.Z * 1.5f)));
        return lamp;
    }

    /// <summary>The lamp's light on the ground: seen only at night.</summary>
    public static Obj Pool(Vector3 at, float across = 8f) =>
        new Obj("Pool").At(at + new Vector3(0, 0.035f, 0)).Size(across, 0.01f, across)
            .With("LampGlow", new { Color = PoolLight, Grow = 1f, Mesh = "cylinder" });
}
