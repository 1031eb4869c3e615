using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// The city as data: a 5 x 5 grid of blocks between six north-south and six east-west roads, the job points,
/// start points and the eight routes. Positions are world metres (X east, Z north, Y up).
/// </summary>
public static class CityLayout
{
    public const float Pitch = 74f;         // road centre to road centre
    public const float RoadWidth = 14f;
    public const float Sidewalk = 3f;
    public const int Roads = 6;              // roads per direction, 0..5
    public const float Extent = Pitch * (Roads - 1);

    /// <summary>The minimap sits far above the city; its y is the city's z plus this.</summary>
    public const float MinimapOffset = 1000f;
    public const float MinimapZ = -200f;

    /// <summary>A point on north-south road i at northing z.</summary>
    public static Vector3 NS(int i, float z) => new(i * Pitch, 0, z);

    /// <summary>A point on east-west road j at easting x.</summary>
    public static Vector3 EW(int j, float x) => new(x, 0, j * Pitch);

    /// <summary>A stop on a road: where, and the yaw of a bus driving through it (0 = north, 90 = east).</summary>
    public sealed record Stop(Vector3 At, float Yaw)
    {
        /// <summary>The kerb on the bus's right, where shelters and waiting people stand.</summary>
        public Vector3 Kerb(float extra = 0f)
        {
            var right = Vector3.Transform(Vector3.UnitX, Engine.MathUtil.FromEuler(0, Yaw, 0));
            return At + right * (RoadWidth / 2 + Sidewalk / 2 + extra);
        }
    }

    public sealed record Route(int Level, int Zone, int LIndex, Stop Boarding, Stop Stage1, Stop Stage2, Stop Final, bool SharesBoarding = false)
    {
        public string Stage1Tag => Level == 1 ? "statia2lvl1" : $"statia1L{Level}";
        public string Stage2Tag => Level == 1 ? "lvl1Final" : $"statia2L{Level}";
    }

    public sealed record JobPoint(int Zone, Vector3 At, float Yaw, Vector3 Start);

    /// <summary>Scene order matters: the city set-up takes job point element 0 = zone 2, 1 = zone 1, 2 = zone 3.</summary>
    public static readonly JobPoint[] JobPoints =
    [
        new(2, NS(3, 185), 0, NS(3, 150) + new Vector3(3.5f, 0, 0)),
        new(1, NS(1, 40), 0, NS(1, 8) + new Vector3(3.5f, 0, 0)),
        new(3, EW(4, 333), 90, EW(4, 300) + new Vector3(0, 0, -3.5f)),
    ];

    private static Stop N(int road, float z) => new(NS(road, z), 0);
    private static Stop S(int road, float z) => new(NS(road, z), 180);
    private static Stop E(int road, float x) => new(EW(road, x), 90);
    private static Stop W(int road, float x) => new(EW(road, x), 270);

    /// <summary>
    /// Levels 4 and 6 show the same route object of zone 2, so they share their boarding stop (and its
    /// people); only their stages and final stops differ.
    /// </summary>
    public static readonly Route[] Routes =
    [
        new(1, 1, 0, N(1, 110), N(1, 128), E(3, 120), N(2, 260)),
        new(2, 1, 1, E(1, 110), E(1, 130), N(3, 110), W(2, 30)),
        new(3, 1, 2, W(0, 260), W(0, 240), N(2, 40), E(1, 330)),
        new(4, 2, 0, N(3, 260), N(3, 280), W(4, 180), S(1, 230)),
        new(5, 2, 1, E(3, 260), E(3, 280), S(5, 190), W(1, 330)),
        new(6, 2, 0, N(3, 260), N(3, 280), E(4, 270), S(4, 110), SharesBoarding: true),
        new(7, 3, 1, S(5, 330), S(5, 310), W(2, 260), N(4, 40)),
        new(8, 3, 2, W(5, 250), W(5, 230), S(2, 190), E(1, 190)),
    ];

    /// <summary>The shortest way along the streets from the boarding stop through both stages to the final stop.</summary>
    public static float StreetMetres(Route r) => StreetMetres(r.Boarding, r.Stage1) + StreetMetres(r.Stage1, r.Stage2) + StreetMetres(r.Stage2, r.Final);

    /// <summary>The shortest way along the grid between two stops (each on a north-south or an east-west road).</summary>
    public static float StreetMetres(Stop a, Stop b)
    {
        bool aNs = OnNorthSouthRoad(a), bNs = OnNorthSouthRoad(b);
        var (p, q) = (a.At, b.At);
        if (aNs != bNs) return MathF.Abs(p.X - q.X) + MathF.Abs(p.Z - q.Z);
        // On the same road: straight along it; on two parallel roads: along the first to a crossing road, across, and on.
        if (aNs && p.X == q.X) return MathF.Abs(p.Z - q.Z);
        if (!aNs && p.Z == q.Z) return MathF.Abs(p.X - q.X);
        float best = float.MaxValue;
        for (int k = 0; k < Roads; k++)
        {
            float cross = k * Pitch;
            best = MathF.Min(best, aNs
                ? MathF.Abs(p.Z - cross) + MathF.Abs(p.X - q.X) + MathF.Abs(cross - q.Z)
                : MathF.Abs(p.X - cross) + MathF.Abs(p.Z - q.Z) + MathF.Abs(cross - q.X));
        }
        return best;
    }

    private static bool OnNorthSouthRoad(Stop s) => MathF.Abs(MathF.Sin(s.Yaw * MathF.PI / 180f)) < 0.5f;

    public static readonly Vector3 Pozitie = NS(0, 150) + new Vector3(3.5f, 0, 0);
    public static readonly Vector3 ShopZone = NS(5, 110) + new Vector3(3.5f, 0, 0);
    public static readonly Vector3 PozitieShop = NS(5, 60) + new Vector3(3.5f, 0, 0);
    public static readonly Vector3 Garage = NS(5, 20);
    public static readonly Vector3 InfoIcon = EW(5, 185);

    /// <summary>Targets 0 and 27-38 (additional-map routes do not run here): sensible places around town.</summary>
    public static readonly Vector3[] SpareTargets =
    [
        NS(0, 150), EW(1, 37), EW(1, 333), EW(2, 37), EW(2, 333), EW(3, 37),
        EW(3, 333), EW(4, 37), EW(4, 185), NS(2, 333), NS(3, 333), NS(4, 37), NS(4, 333),
    ];

    /// <summary>Road and sidewalk strips as rectangles in the ground plane (x, z, width, depth).</summary>
    public static IEnumerable<(float X, float Z, float W, float D)> Strips(float width)
    {
        float half = width / 2;
        for (int k = 0; k < Roads; k++)
        {
            yield return (k * Pitch - half, -half, width, Extent + width);
            yield return (-half, k * Pitch - half, Extent + width, width);
        }
    }

    public static float[] WalkRects(float yShift = 0f) =>
        Strips(RoadWidth + 2 * Sidewalk).SelectMany(s => new[] { s.X, s.Z + yShift, s.W, s.D }).ToArray();
}
