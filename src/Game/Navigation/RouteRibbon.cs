using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Navigation;

/// <summary>
/// Lays the GPS path on the road in the 3D view: a flat translucent ribbon just above the asphalt, one strip per
/// straight run of the path (the path's points are minimap-plane points: x kept, city z = y − minimapPlane.y +
/// mapPlane.z). Rebuilt when the agent finds a new path; hidden while the GPS has no target.
/// </summary>
public sealed class RouteRibbon : GameComponent
{
    public GPSPathAgent? agent;
    public GameObject? mapPlane;
    public GameObject? minimapPlane;
    public float Height = 0.045f;
    public float Width = 1.4f;
    public Color Color = new(40, 175, 255, 150);

    private readonly List<GameObject> _strips = new();
    private readonly List<(Vector3 From, Vector3 To)> _runs = new();
    private Vector2[]? _shown;
    private bool _visible;

    /// <summary>Strips now laid on the road (for tests and the HUD).</summary>
    public int StripCount { get; private set; }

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

    // Collinear points are one run: the strips follow the streets, not the 4 m grid steps.
    private void Runs(Vector2[] path)
    {
        _runs.Clear();
        var start = ToCity(path[0]);
        var prev = start;
        Vector3 dir = default;
        for (int i = 1; i < path.Length; i++)
        {
            var p = ToCity(path[i]);
            var d = p - prev;
            if (d.LengthSquared() < 1e-6f) continue;
            d = Vector3.Normalize(d);
            if (dir != default && Vector3.Dot(d, dir) < 0.999f)
            {
                _runs.Add((start, prev));
                start = prev;
            }
            dir = d;
            prev = p;
        }
        if (Vector3.DistanceSquared(start, prev) > 1e-6f) _runs.Add((start, prev));
    }

    private Vector3 ToCity(Vector2 p) => new(p.X, mapPlane!.Position.Y + Height, p.Y - minimapPlane!.Position.Y + mapPlane.Position.Z);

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
