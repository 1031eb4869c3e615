using System.Numerics;
using Engine.Navigation;

namespace Game.Navigation;

/// <summary>
/// The right-hand lane along a GPS path. The path is a chain of grid points in the minimap plane that keeps to some
/// row of road tiles, often the kerb's; turned into the city's x/z, its one-tile jogs are smoothed away, what is left
/// is cut into straight runs (each turned onto the street's axis when it nearly lies along it), every run is moved
/// onto its road's centre line as the GPS grid's walkable tiles span the road, and then <see cref="LaneOffset"/> to
/// its right. Consecutive runs meet where their lanes cross, so a corner stays inside the crossing.
/// The bus driver follows it; the route ribbon is drawn along it.
/// </summary>
public sealed class DrivingLane
{
    /// <summary>Metres from the road's centre line to the middle of the right-hand lane.</summary>
    public float LaneOffset = 3.5f;
    /// <summary>How far (metres) the corner of a right turn is moved out into the crossing.</summary>
    public float RightTurnSwing;
    /// <summary>How far a grid point may stand out of a straight run before it starts a new run (metres).</summary>
    public float Tolerance = 4.5f;
    /// <summary>A first run shorter than this (the step off the start tile) is not a street to keep to.</summary>
    public float ShortestFirstRun = 6f;
    /// <summary>Kerb to kerb, as the GPS grid's tiles cover it, wider than any street: a crossing.</summary>
    public float MaxRoadWidth = 26f;
    /// <summary>Whether the path's diagonal steps are dropped, so the streets' lanes meet in the crossings (<see cref="SquareOff"/>).</summary>
    public bool SquareCorners;

    private readonly List<Vector3> _points = new();
    private readonly List<int> _keep = new();
    private readonly List<(Vector3 From, Vector3 To)> _runs = new();
    private readonly List<Vector3> _lane = new();
    private readonly List<float> _centres = new();

    /// <summary>The lane's points in the city (y = 0): the start of the first run, every corner, the end of the last run.</summary>
    public IReadOnlyList<Vector3> Points => _lane;

    /// <summary>The straight runs on their roads' centre lines (city x/z, y = 0).</summary>
    public IReadOnlyList<(Vector3 From, Vector3 To)> Runs => _runs;

    /// <summary>
    /// Builds the lane along <paramref name="path"/> (minimap-plane points) on <paramref name="grid"/> (the GPS grid,
    /// whose y is the city's z plus <paramref name="gridZ"/>; without one the runs stay where the path lies).
    /// False when the path leaves nothing to follow.
    /// </summary>
    public bool Build(IReadOnlyList<Vector2> path, NavGrid? grid, float gridZ)
    {
        _lane.Clear();
        _runs.Clear();
        if (path.Count < 2) return false;
        _points.Clear();
        foreach (var p in path) _points.Add(new Vector3(p.X, 0f, p.Y - gridZ));
        _keep.Clear();
        Simplify(0, _points.Count - 1, SquareCorners ? MathF.Min(Tolerance, 2f) : Tolerance);
        _keep.Add(0);
        _keep.Add(_points.Count - 1);
        _keep.Sort();
        for (int k = 1; k < _keep.Count; k++)
        {
            var a = _points[_keep[k - 1]];
            var b = _points[_keep[k]];
            if (Vector3.DistanceSquared(a, b) < 1e-4f) continue;
            _runs.Add(AlongAxis(a, b));
        }
        while (_runs.Count > 1 && Vector3.Distance(_runs[0].From, _runs[0].To) < ShortestFirstRun) _runs.RemoveAt(0);
        if (_runs.Count == 0) return false;
        if (SquareCorners) SquareOff();

        if (grid != null)
            for (int i = 0; i < _runs.Count; i++)
            {
                var (a, b) = _runs[i];
                var shift = Right(b - a) * CentreShift(grid, a, b, gridZ);
                _runs[i] = (a + shift, b + shift);
            }
        for (int i = 0; i < _runs.Count; i++)
        {
            var (a, b) = _runs[i];
            var right = Right(b - a);
            if (i == 0) _lane.Add(a + right * LaneOffset);
            if (i + 1 < _runs.Count)
            {
                var (c, d) = _runs[i + 1];
                var right2 = Right(d - c);
                var corner = Intersect(a + right * LaneOffset, b - a, c + right2 * LaneOffset, d - c) ?? b + right * LaneOffset;
                // Into a right turn a bus swings wide, or its inner side runs over the corner of the kerb.
                if (RightTurnSwing != 0f && Vector3.Dot(right, Flat(d - c)) > 0.3f)
                {
                    var outward = Flat(b - a) - Flat(d - c);
                    if (outward.LengthSquared() > 1e-4f) corner += Vector3.Normalize(outward) * RightTurnSwing;
                }
                _lane.Add(corner);
            }
            else _lane.Add(b + right * LaneOffset);
        }
        return true;
    }

    /// <summary>The horizontal unit vector of <paramref name="v"/> (+z when it has none).</summary>
    public static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    /// <summary>The horizontal unit vector to the right of a heading.</summary>
    public static Vector3 Right(Vector3 heading)
    {
        var f = Flat(heading);
        return new Vector3(f.Z, 0f, -f.X);
    }

    /// <summary>Where the line through p along r meets the line through q along s (x/z); null when they run parallel.</summary>
    public static Vector3? Intersect(Vector3 p, Vector3 r, Vector3 q, Vector3 s)
    {
        float cross = r.X * s.Z - r.Z * s.X;
        if (MathF.Abs(cross) < 1e-4f * r.Length() * s.Length()) return null;
        var qp = q - p;
        float t = (qp.X * s.Z - qp.Z * s.X) / cross;
        return p + r * t;
    }

    /// <summary>
    /// The grid path cuts corners with diagonal steps across the crossing and over the kerb's corner, and changes its
    /// row of tiles with a diagonal step: those steps are dropped, so the streets on either side meet where their
    /// lanes cross. A street first or last is drawn out to beside where the path starts or ends.
    /// </summary>
    private void SquareOff()
    {
        if (!_runs.Exists(r => OnAxis(r.To - r.From))) return;
        bool cutFirst = false, cutLast = false;
        for (int i = _runs.Count - 1; i >= 0; i--)
        {
            var d = _runs[i].To - _runs[i].From;
            if (OnAxis(d) || d.Length() >= 2f * MaxRoadWidth) continue;
            if (i == 0) cutFirst = true;
            if (i == _runs.Count - 1) cutLast = true;
            _runs.RemoveAt(i);
        }
        if (cutFirst) _runs[0] = (Beside(_runs[0], _points[0]), _runs[0].To);
        if (cutLast) _runs[^1] = (_runs[^1].From, Beside(_runs[^1], _points[^1]));
    }

    // The point of the run's line across from p.
    private static Vector3 Beside((Vector3 From, Vector3 To) run, Vector3 p)
    {
        var dir = Flat(run.To - run.From);
        return run.From + dir * Vector3.Dot(p - run.From, dir);
    }

    private static bool OnAxis(Vector3 d) => MathF.Abs(d.X) < 1e-3f * MathF.Abs(d.Z) || MathF.Abs(d.Z) < 1e-3f * MathF.Abs(d.X);

    private void Simplify(int first, int last, float tolerance) => Simplify(_points, _keep, first, last, tolerance);

    /// <summary>Douglas-Peucker: adds to <paramref name="keep"/> the points between first and last that stand out of
    /// the line between their neighbours by more than the tolerance.</summary>
    internal static void Simplify(List<Vector3> points, List<int> keep, int first, int last, float tolerance)
    {
        if (last <= first + 1) return;
        var a = points[first];
        var ab = points[last] - a;
        float len = MathF.Max(1e-4f, new Vector2(ab.X, ab.Z).Length());
        int worst = -1;
        float worstD = tolerance;
        for (int i = first + 1; i < last; i++)
        {
            var ap = points[i] - a;
            float d = MathF.Abs(ab.X * ap.Z - ab.Z * ap.X) / len;
            if (d > worstD) { worstD = d; worst = i; }
        }
        if (worst < 0) return;
        keep.Add(worst);
        Simplify(points, keep, first, worst, tolerance);
        Simplify(points, keep, worst, last, tolerance);
    }

    // Streets run north-south or east-west; a run within 12 degrees of one is turned onto it about its middle.
    internal static (Vector3 From, Vector3 To) AlongAxis(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float angle = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float snapped = MathF.Round(angle / 90f) * 90f;
        if (MathF.Abs(angle - snapped) > 12f) return (a, b);
        var mid = (a + b) / 2f;
        float half = new Vector2(d.X, d.Z).Length() / 2f;
        float rad = snapped * MathF.PI / 180f;
        var axis = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        return (mid - axis * half, mid + axis * half);
    }

    /// <summary>
    /// How far to the right of the run (a to b) the middle of its road lies: across the run, at a few points
    /// along it, the grid's walkable tiles span the road from kerb to kerb. Points where the span is wider
    /// than a road (a crossing) say nothing.
    /// </summary>
    private float CentreShift(NavGrid grid, Vector3 a, Vector3 b, float gridZ) => CentreShift(grid, a, b, gridZ, MaxRoadWidth, _centres);

    /// <summary>The same for any caller, with its own list for the samples.</summary>
    internal static float CentreShift(NavGrid grid, Vector3 a, Vector3 b, float gridZ, float maxRoadWidth, List<float> centres)
    {
        var right = Right(b - a);
        float length = Vector3.Distance(a, b);
        centres.Clear();
        bool Walkable(Vector3 p) => grid.IsWalkableAt(new Vector2(p.X, p.Z + gridZ));
        for (int k = 1; k <= 5; k++)
        {
            var p = a + (b - a) * (k / 6f);
            if (length < 12f && k != 3) continue;
            // A run drawn through the kerb's half-covered tiles may lie just off the road.
            float onto = 0f;
            for (float o = 0.5f; o <= 6f && !Walkable(p + right * onto); o += 0.5f)
                onto = Walkable(p + right * o) ? o : Walkable(p - right * o) ? -o : 0f;
            if (!Walkable(p + right * onto)) continue;
            p += right * onto;
            float lo = 0f, hi = 0f;
            while (hi < maxRoadWidth && Walkable(p + right * (hi + 0.5f))) hi += 0.5f;
            while (lo < maxRoadWidth && Walkable(p - right * (lo + 0.5f))) lo += 0.5f;
            if (hi + lo >= maxRoadWidth) continue;
            centres.Add(onto + (hi - lo) / 2f);
        }
        if (centres.Count == 0) return 0f;
        centres.Sort();
        return centres[centres.Count / 2];
    }
}
