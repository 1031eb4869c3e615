using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// Every bus of the game, built from one catalogue of looks: the drivable templates of every map, the garage's
/// showroom models, the phone's parked bus and the bus shop's pictures all take a bus's colours, length and decks
/// from <see cref="CityBuses"/> or <see cref="ShopBuses"/>, and every 3D bus is built by <see cref="Shell"/>. A
/// change to a bus's look, or to the bus model itself, is made here once.
/// </summary>
public static class BusParts
{
    /// <summary>
    /// A bus's look: template name, body and roof colours, length in metres, decks (2 = a double-decker) and which of
    /// the paint shop's two bodies it is (0, 1; -1 none): such a bus wears the paint job chosen there.
    /// </summary>
    public sealed record Look(string Name, int[] Body, int[] Roof, float Length = 11.8f, int Decks = 1, int PaintBody = -1)
    {
        /// <summary>Longer than a standard 12 m solo bus (drawn with more windows).</summary>
        public bool Long => Length > 12.5f;
    }

    /// <summary>The bus shop's seven buses ("selectBus" 1-7), in its order, as its pages show them.</summary>
    public static readonly Look[] ShopBuses =
    [
        new("ShopBus1", R.Rgb(236, 180, 40), R.Rgb(245, 245, 245), PaintBody: 0),
        new("ShopBus2", R.Rgb(210, 60, 50), R.Rgb(235, 235, 235)),
        new("ShopBus3", R.Rgb(60, 170, 90), R.Rgb(240, 240, 240)),
        new("ShopBus4", R.Rgb(180, 30, 40), R.Rgb(240, 240, 240), Decks: 2),
        new("ShopBus5", R.Rgb(40, 120, 210), R.Rgb(240, 240, 240), 13.2f),
        new("ShopBus6", R.Rgb(240, 240, 245), R.Rgb(190, 195, 205)),
        new("ShopBus7", R.Rgb(110, 180, 200), R.Rgb(245, 245, 245), PaintBody: 1),
    ];

    /// <summary>
    /// The city garage's own four buses ("busSet" 1-4), numbered apart from the shop's; the first is the shop's
    /// City Runner (after the shop's list, which it is taken from).
    /// </summary>
    public static readonly Look[] CityBuses =
    [
        ShopBuses[0] with { Name = "Bus1" },
        new("Bus2", R.Rgb(200, 40, 40), R.Rgb(230, 230, 230)),
        new("Bus3", R.Rgb(245, 245, 245), R.Rgb(200, 200, 200)),
        new("Bus4", R.Rgb(40, 150, 80), R.Rgb(240, 240, 240), 13.2f),
    ];

    /// <summary>The bus shop's seventh bus, owned from the start; the phone shows it parked in free drive.</summary>
    public static Look ShopBus7 => ShopBuses[6];

    /// <summary>Body, windows and wheels. With <paramref name="tagged"/> the painted parts carry "paint" / "paint2".</summary>
    public static Obj Shell(Obj bus, Look look, bool tagged)
    {
        float l = look.Length, half = l / 2;
        // The body is a shell, so that riders show through the windows: a painted lower half up to the window
        // line, a band above the windows, and wall strips between the panes and doors.
        const float sill = 1.5f, top = 2.85f, bottom = 0.55f, roofLine = 3.15f;
        // A double-decker's upper deck: a row of windows over the lower band, and its own band under the roof.
        const float upperTop = 4.15f, upperRoofLine = 4.45f;
        float roofY = look.Decks == 2 ? upperRoofLine + 0.05f : 3.2f;
        var body = bus.Child(Parts.Box("Body", new Vector3(0, (bottom + sill) / 2, 0), new Vector3(2.5f, sill - bottom, l), look.Body));
        bus.Child(Parts.Box("Band", new Vector3(0, (top + roofLine) / 2, 0), new Vector3(2.5f, roofLine - top, l), look.Body));
        var roof = bus.Child(Parts.Box("Roof", new Vector3(0, roofY, 0), new Vector3(2.4f, 0.12f, l - 0.3f), look.Roof));
        if (look.Decks == 2)
        {
            bus.Child(Parts.Box("UpperBand", new Vector3(0, (upperTop + upperRoofLine) / 2, 0), new Vector3(2.5f, upperRoofLine - upperTop, l), look.Body));
            foreach (var side in new[] { -1f, 1f })
            {
                bus.Child(Parts.Box(side < 0 ? "UpperWindowsL" : "UpperWindowsR", new Vector3(side * 1.265f, (roofLine + upperTop) / 2, 0), new Vector3(0.02f, upperTop - roofLine, l - 1.0f), R.Rgb(40, 60, 80, 120)));
                bus.Child(Parts.Box(side < 0 ? "UpperFrontPostL" : "UpperFrontPostR", new Vector3(side * 1.22f, (roofLine + upperTop) / 2, half - 0.25f), new Vector3(0.06f, upperTop - roofLine, 0.5f), look.Body));
                bus.Child(Parts.Box(side < 0 ? "UpperRearPostL" : "UpperRearPostR", new Vector3(side * 1.22f, (roofLine + upperTop) / 2, -half + 0.25f), new Vector3(0.06f, upperTop - roofLine, 0.5f), look.Body));
            }
            bus.Child(Parts.Box("UpperWindscreen", new Vector3(0, (roofLine + upperTop) / 2, half + 0.01f), new Vector3(2.3f, upperTop - roofLine - 0.1f, 0.02f), R.Rgb(60, 80, 100, 90)));
            bus.Child(Parts.Box("UpperRear", new Vector3(0, (roofLine + upperTop) / 2, -half - 0.01f), new Vector3(2.5f, upperTop - roofLine, 0.02f), look.Body));
        }
        if (tagged)
        {
            body.Tagged("paint");
            roof.Tagged("paint2");
        }
        var glass = R.Rgb(40, 60, 80, 120);
        float paneLength = 1.5f, gap = 0.25f, windowY = (sill + top) / 2, windowH = top - sill;
        int panes = (int)((l - 2.4f) / (paneLength + gap));
        float[] doors = [half - 1.0f, 0.3f, -half + 2.4f];
        foreach (var side in new[] { -1f, 1f })
        {
            var open = new List<(float From, float To)>();
            for (int k = 0; k < panes; k++)
            {
                float z = half - 1.9f - k * (paneLength + gap) - paneLength / 2;
                // The kerb side leaves room for the doors.
                if (side > 0 && doors.Any(d => MathF.Abs(z - d) < 1.3f)) continue;
                bus.Child(Parts.Box(side < 0 ? $"WindowL{k}" : $"WindowR{k}", new Vector3(side * 1.265f, windowY, z), new Vector3(0.02f, windowH, paneLength), glass));
                open.Add((z - paneLength / 2, z + paneLength / 2));
            }
            if (side > 0) open.AddRange(doors.Select(d => (d - 0.6f, d + 0.6f)));
            float from = -half;
            int n = 0;
            foreach (var (a, b) in open.OrderBy(o => o.From).Append((half, half)))
            {
                if (a - from > 0.01f)
                    bus.Child(Parts.Box($"Wall{(side < 0 ? "L" : "R")}{n++}", new Vector3(side * 1.22f, windowY, (from + a) / 2), new Vector3(0.06f, windowH, a - from), look.Body));
                from = MathF.Max(from, b);
            }
        }
        foreach (var side in new[] { -1f, 1f })
            bus.Child(Parts.Box(side < 0 ? "RearPostL" : "RearPostR", new Vector3(side * 1.125f, windowY, -half + 0.03f), new Vector3(0.25f, windowH, 0.06f), look.Body));
        bus.Child(Parts.Box("Windscreen", new Vector3(0, 2.2f, half + 0.01f), new Vector3(2.3f, 1.6f, 0.02f), R.Rgb(60, 80, 100, 90)));
        bus.Child(Parts.Box("RearWindow", new Vector3(0, windowY, -half - 0.01f), new Vector3(2.0f, windowH, 0.02f), glass));
        // Destination signs: amber on black, front and back.
        bus.Child(Parts.Box("SignFrame", new Vector3(0, 3.12f, half + 0.015f), new Vector3(2.1f, 0.36f, 0.02f), R.Rgb(15, 15, 15)));
        bus.Child(Parts.Box("DestinationSign", new Vector3(0, 3.12f, half + 0.03f), new Vector3(1.7f, 0.22f, 0.02f), R.Rgb(255, 170, 0)));
        bus.Child(Parts.Box("RearSign", new Vector3(0, 3.0f, -half - 0.02f), new Vector3(0.8f, 0.22f, 0.02f), R.Rgb(255, 170, 0)));
        // Lights and bumpers.
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            bus.Child(Parts.Box(x < 0 ? "HeadlightL" : "HeadlightR", new Vector3(x, 0.95f, half + 0.02f), new Vector3(0.35f, 0.2f, 0.02f), R.Rgb(255, 250, 220)));
            bus.Child(Parts.Box(x < 0 ? "TaillightL" : "TaillightR", new Vector3(x, 1.0f, -half - 0.02f), new Vector3(0.25f, 0.35f, 0.02f), R.Rgb(200, 20, 20)));
        }
        bus.Child(Parts.Box("BumperFront", new Vector3(0, 0.65f, half + 0.05f), new Vector3(2.5f, 0.25f, 0.1f), R.Rgb(40, 40, 40)));
        bus.Child(Parts.Box("BumperRear", new Vector3(0, 0.65f, -half - 0.05f), new Vector3(2.5f, 0.25f, 0.1f), R.Rgb(40, 40, 40)));
        // Wheels stand a little proud of the body so they show from the side; grey hubs on the outside.
        foreach (var (n, x, z) in new[] { ("WheelFL", -1.2f, half - 2.3f), ("WheelFR", 1.2f, half - 2.3f), ("WheelRL", -1.2f, -half + 2.6f), ("WheelRR", 1.2f, -half + 2.6f) })
        {
            bus.Child(Parts.Box(n, new Vector3(x, 0.5f, z), new Vector3(1.0f, 0.36f, 1.0f), R.Rgb(25, 25, 25), mesh: "cylinder")).Rot(0, 0, 90);
            bus.Child(Parts.Box(n + "Hub", new Vector3(x + MathF.Sign(x) * 0.19f, 0.5f, z), new Vector3(0.5f, 0.02f, 0.5f), R.Rgb(170, 170, 175), mesh: "cylinder")).Rot(0, 0, 90);
        }
        // The driver's place, seen from the cockpit view: dashboard, wheel and seat.
        bus.Child(Parts.Box("Dashboard", new Vector3(0, 1.7f, half - 0.4f), new Vector3(2.3f, 0.6f, 0.7f), R.Rgb(35, 35, 40)));
        bus.Child(Parts.Box("SteeringWheel", new Vector3(-0.7f, 1.95f, half - 1.0f), new Vector3(0.5f, 0.05f, 0.5f), R.Rgb(20, 20, 20), mesh: "cylinder")).Rot(60, 0, 0);
        bus.Child(Parts.Box("DriverSeat", new Vector3(-0.7f, 1.1f, half - 1.9f), new Vector3(0.6f, 1.2f, 0.15f), R.Rgb(30, 30, 60)));
        BusShapeParts.Add(bus, look);
        return bus;
    }

    /// <summary>The parts of a built shell in the bus's body colour: those a paint job covers.</summary>
    public static IEnumerable<Obj> BodyColoured(Obj bus, Look look) =>
        // Every such part was given the look's own colour array, so the array itself tells them from a part that
        // only happens to have the same colour.
        bus.Children.Where(c => c.Components.Any(k => k.Type == "MeshRenderer" && ReferenceEquals(k.Fields.GetValueOrDefault("Color"), look.Body)));

    /// <summary>For a bus that is one of the paint shop's bodies: the component that puts the chosen paint job on it.</summary>
    private static Obj Painted(Obj bus, Look look) => look.PaintBody < 0 ? bus : bus.With("BusPaint", new
    {
        body = look.PaintBody,
        parts = BodyColoured(bus, look).Select(p => R.Of("./" + p.Name)).ToArray(),
        texture = PaintShopScene.Textures.Select(t => new { texture = t }).ToArray(),
    });

    /// <summary>A drivable city bus template tagged "Player".</summary>
    public static Obj Template(Look look, bool stations)
    {
        float half = look.Length / 2;
        var bus = new Obj(look.Name).Tagged("Player")
            .With("Rigidbody", new { Mass = 12000f })
            .With("BoxCollider", new { Center = new Vector3(0, 1.75f, 0), Size = new Vector3(2.5f, 2.8f, look.Length) })
            .With("VehicleController", new { ChassisSize = new Vector3(2.5f, 2.8f, look.Length), TankCapacity = 250f })
            .With("AudioSource")
            .With("EngineSound")
            .With("DrivingRules");
        if (stations) bus.With("trigger");
        Shell(bus, look, tagged: true);
        BusLampParts.Add(bus, look);
        bus.Child(Parts.Box("Chassis", new Vector3(0, 0.5f, 0), new Vector3(2.3f, 0.3f, look.Length - 0.4f), R.Rgb(30, 30, 30))).Tagged("sasiu");

        // Hinged doors on the kerb side: each pivot sits at the door's top edge and is turned round, so that a
        // -60 degree turn about its own z axis swings the leaf out and up.
        foreach (var (n, z) in new[] { ("FrontDoor", half - 1.0f), ("MiddleDoor", 0.3f) })
        {
            var pivot = bus.Child(new Obj(n).Tagged("doors").At(1.28f, 3.0f, z).Rot(0, 180, 0));
            pivot.Child(Parts.Box("Leaf", new Vector3(0, -1.25f, 0), new Vector3(0.06f, 2.4f, 1.2f), R.Rgb(60, 70, 80, 220)));
        }

        // The rear door slides out and back.
        var closed = new Vector3(1.28f, 1.6f, -half + 2.4f);
        var open = closed + new Vector3(0.25f, 0, -1.2f);
        bus.Child(Parts.Box("RearDoor", closed, new Vector3(0.06f, 2.4f, 1.2f), R.Rgb(60, 70, 80, 220)))
            .Tagged("animatiiOpenDoor")
            .With("Animation", new
            {
                Clips = new object[]
                {
                    new { Name = "New Animation", Length = 0.8f, FromPosition = closed, ToPosition = open },
                    new { Name = "close", Length = 0.8f, FromPosition = open, ToPosition = closed },
                },
            });

        for (int k = 0; k < 5; k++)
            bus.Child(Parts.Point($"Standing{k}", new Vector3(k % 2 == 0 ? -0.4f : 0.4f, 0.7f, 2.5f - k * 0.9f), "busZones"));
        for (int k = 0; k < 6; k++)
        {
            // A seated figure's hips are 0.9 above its feet, so the point sits that far under the cushion, which
            // is at the window sill: the rider shows from the chest up, as through a real bus window.
            var seat = bus.Child(Parts.Point($"Seat{k}", new Vector3(k % 2 == 0 ? -0.75f : 0.75f, 0.6f, -1.5f - (k / 2) * 1.1f), "sit"));
            seat.Child(Parts.Box("Cushion", new Vector3(0, 0.85f, 0.12f), new Vector3(0.7f, 0.1f, 0.6f), R.Rgb(30, 60, 140)));
            seat.Child(Parts.Box("Backrest", new Vector3(0, 1.25f, -0.22f), new Vector3(0.7f, 0.8f, 0.08f), R.Rgb(30, 60, 140)));
        }
        bus.Child(Parts.Point("DoorStep", new Vector3(2.0f, 0.1f, 0.3f), "zone"));
        bus.Child(Parts.Point("Facing", new Vector3(0, 1, 0), "Respawn"));
        OnFootParts.EntryVolume(bus, half);
        return Painted(bus, look);
    }

    /// <summary>
    /// A showroom or parked model: looks like the bus (with the paint shop's paint job, for one of its bodies) and
    /// carries none of its tags; a paintable one carries the "paint" / "paint2" parts so that a paint tried on shows on it.
    /// </summary>
    public static Obj Display(string name, Look look, Vector3 at, bool paintable = false) => Painted(Shell(new Obj(name).At(at).Rot(0, 30, 0), look, tagged: paintable), look);
}
