/*
 * Builds scene objects in code, from plain boxes up to shelters and people, and hands them back
 * unattached, so the caller must add them to a parent or the document. Box is the base piece:
 * Building, Shelter and Figure are made of it. Figure differs in that it adds body parts to an
 * object it is given, which lets Passenger and Walker set up components first and then wrap the
 * result. The only shared state is the shirt palette.
 */
using System.Numerics;
using Game.City;

namespace SceneBuilder;

/// <summary>Pieces the maps are put together from: boxes, volumes, buildings, people and buses.</summary>
public static class Parts
{
    /// <summary>
    /// The position is the box's centre, not its base, so a box standing on the ground needs a y of
    /// half its height.
    /// </summary>
    public static Obj Box(string name, Vector3 at, Vector3 size, int[] color, bool solid = false, string mesh = "cube")
    {
        var o = new Obj(name).At(at).Size(size.X, size.Y, size.Z).With("MeshRenderer", new { Mesh = mesh, Color = color });
        // The collider gets no fields, so its dimensions are left to the component's defaults;
        // non-solid boxes are only drawn.
        if (solid) o.With("BoxCollider");
        return o;
    }

    /// <summary>An invisible trigger volume with a tag, for the bus: the driver on foot does not set it off.</summary>
    public static Obj Volume(string name, string tag, Vector3 at, Vector3 size, float yaw = 0) =>
        new Obj(name).Tagged(tag).At(at).Rot(0, yaw, 0).With("BoxCollider", new { IsTrigger = true, Size = size, Center = new Vector3(0, size.Y / 2, 0), IgnoreLayers = Game.City.CollisionLayers.NotTheBus });

    /// <summary>
    /// An empty object that carries just a position and heading; a null tag leaves it untagged.
    /// </summary>
    public static Obj Point(string name, Vector3 at, string? tag = null, float yaw = 0)
    {
        var o = new Obj(name).At(at).Rot(0, yaw, 0);
        if (tag != null) o.Tagged(tag);
        return o;
    }

    /// <summary>
    /// Takes the centre of the footprint at ground level and lifts it by half the height: 10 high
    /// at y 0 is centred at y 5 and spans 0 to 10.
    /// </summary>
    public static Obj Building(string name, Vector3 at, Vector3 size, int[] color)
    {
        var b = Box(name, at + new Vector3(0, size.Y / 2, 0), size, color, solid: true);
        return b;
    }

    /// <summary>A bus-stop shelter: roof, back wall, two posts and a sign.</summary>
    public static Obj Shelter(string name, Vector3 at, float yaw)
    {
        var s = new Obj(name).At(at).Rot(0, yaw, 0);
        // Pieces are placed relative to the shelter's ground-level origin, with the open side
        // towards local -X. None is solid, so they get no colliders.
        s.Child(Box("Roof", new Vector3(0, 2.6f, 0), new Vector3(1.6f, 0.1f, 4), R.Rgb(60, 70, 80)));
        s.Child(Box("Back", new Vector3(0.7f, 1.3f, 0), new Vector3(0.05f, 2.4f, 4), R.Rgb(170, 210, 230, 140)));
        s.Child(Box("PostA", new Vector3(-0.7f, 1.3f, 1.9f), new Vector3(0.08f, 2.6f, 0.08f), R.Rgb(90, 90, 90)));
        s.Child(Box("PostB", new Vector3(-0.7f, 1.3f, -1.9f), new Vector3(0.08f, 2.6f, 0.08f), R.Rgb(90, 90, 90)));
        s.Child(Box("Sign", new Vector3(-0.8f, 2.9f, 2.2f), new Vector3(0.05f, 0.5f, 0.5f), R.Rgb(20, 90, 200)));
        s.Child(Box("Bench", new Vector3(0.4f, 0.45f, 0), new Vector3(0.5f, 0.1f, 3), R.Rgb(120, 80, 40)));
        return s;
    }

    /// <summary>A person made of primitives: legs, body, arms, head.</summary>
    public static Obj Figure(Obj o, int[] shirt)
    {
        // The origin is at the feet: legs span 0 to 0.9 and the head 1.57 to 1.87. The driver's
        // cap is placed separately at 1.86, so a change in height must move it too.
        o.Child(Box("LegL", new Vector3(-0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f), R.Rgb(40, 40, 70)));
        o.Child(Box("LegR", new Vector3(0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f), R.Rgb(40, 40, 70)));
        o.Child(Box("Body", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.65f, 0.28f), shirt));
        o.Child(Box("ArmL", new Vector3(-0.34f, 1.15f, 0), new Vector3(0.14f, 0.6f, 0.16f), shirt));
        o.Child(Box("ArmR", new Vector3(0.34f, 1.15f, 0), new Vector3(0.14f, 0.6f, 0.16f), shirt));
        o.Child(Box("Head", new Vector3(0, 1.72f, 0), new Vector3(0.3f, 0.3f, 0.3f), R.Rgb(230, 190, 150), mesh: "sphere"));
        return o;
    }

    private static readonly int[][] Shirts =
    [
        R.Rgb(200, 40, 40), R.Rgb(40, 140, 60), R.Rgb(230, 180, 30), R.Rgb(60, 90, 200), R.Rgb(150, 60, 160), R.Rgb(240, 240, 240),
    ];

    /// <summary>
    /// Wraps round the palette, so 7 gives entry 1; a negative k can produce a negative index and
    /// throw. The returned array is the shared one, so callers must not alter it.
    /// </summary>
    public static int[] Shirt(int k) => Shirts[k % Shirts.Length];

    /// <summary>A boarding passenger waiting at a stop.</summary>
    public static Obj Passenger(string name, Vector3 at, float yaw, int k) =>
        Figure(new Obj(name).At(at).Rot(0, yaw, 0)
            .With("NavAgent", new { Speed = 1.6f, StoppingDistance = 0.1f })
            .With("Animator")
            .With("busPassagers", new { position = new[] { at } }), Shirt(k));

    /// <summary>A walker template: walks to the bus door and sits.</summary>
    public static Obj Walker(string name, int k) =>
        Figure(new Obj(name).Tagged("People")
            .With("Animator")
            .With("AudioSource")
            .With("WaypointController", new { movementSpeed = 1.4f, rotationSpeed = 4f })
            .With("audioAI", new { audioSource = new[] { "voice1", "voice2", "voice3" } }), Shirt(k + 3));
}
