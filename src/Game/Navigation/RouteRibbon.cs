using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Navigation;

/// <summary>
/// Lays the GPS path on the road in the 3D view: a flat translucent ribbon just above the asphalt, along the lane the
/// bus drives in (<see cref="DrivingLane"/>: the path's straight runs moved onto their roads' centre lines, then
/// <see cref="LaneOffset"/> to the right), one strip from corner to corner. Rebuilt when the agent finds a new path;
/// hidden while the GPS has no target.
/// </summary>
public sealed class RouteRibbon : GameComponent
{
    public GPSPathAgent? agent;
    public GameObject? mapPlane;
    public GameObject? minimapPlane;
    public float Height = 0.045f;
    public float Width = 1.4f;
    /// <summary>Metres from the road's centre line to the middle of the right-hand lane.</summary>
    public float LaneOffset = 3.5f;
    public Color Color = new(40, 175, 255, 150);

    private readonly List<GameObject> _strips = new();
    private readonly List<(Vector3 From, Vector3 To)> _runs = new();
    private readonly DrivingLane _lane = new() { SquareCorners = true };
    private Vector2[]? _shown;
    private bool _visible;

    /// <summary>Strips now laid on the road (for tests and the HUD).</summary>
    public int StripCount { get; private set; }

    /// <summary>The strips now laid, each from one lane point to the next (city positions at the ribbon's height).</summary>
    public IReadOnlyList<(Vector3 From, Vector3 To)> Strips => _runs;

    protected override void Update()
    {
        bool want = agent?.Target is { IsDestroyed: false } && agent.path is { Length: > 1 } && mapPlane != null && minimapPlane != null;
        if (!want)
        {
            if (_visible) Lay(0);
            _visible = false;
            _shown = null;
            return;
        }
        var path = agent!.path!;
        if (ReferenceEquals(path, _shown) && _visible) return;
        _shown = path;
        _visible = true;
        Runs(path);
        Lay(_runs.Count);
    }

    private void Runs(Vector2[] path)
    {
        _runs.Clear();
        _lane.LaneOffset = LaneOffset;
        if (!_lane.Build(path, agent!.grid, minimapPlane!.Position.Y - mapPlane!.Position.Z)) return;
        var lift = new Vector3(0f, mapPlane.Position.Y + Height, 0f);
        var points = _lane.Points;
        for (int i = 1; i < points.Count; i++)
            if (Vector3.DistanceSquared(points[i - 1], points[i]) > 1e-6f) _runs.Add((points[i - 1] + lift, points[i] + lift));
    }

    private void Lay(int count)
    {
        while (_strips.Count < count)
        {
            var strip = World.CreateObject("RibbonStrip");
            strip.SetParent(GameObject, keepWorld: true);
            var r = strip.AddComponent<MeshRenderer>();
            r.Mesh = "cube";
            r.Color = Color;
            r.CastShadows = false;
            _strips.Add(strip);
        }
        for (int i = 0; i < _strips.Count; i++)
        {
            var strip = _strips[i];
            bool used = i < count;
            if (strip.ActiveSelf != used) strip.SetActive(used);
            if (!used) continue;
            var (from, to) = _runs[i];
            var along = to - from;
            float length = along.Length();
            // Each strip reaches half a width past its ends, so the corners close.
            strip.Position = (from + to) / 2f;
            strip.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            strip.LocalScale = new Vector3(Width, 0.01f, length + Width);
        }
        StripCount = count;
    }
}
