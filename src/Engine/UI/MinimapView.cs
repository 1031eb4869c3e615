using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something the minimap marks with a dot (the GPS target); found among the scene's active components.</summary>
public interface IMinimapTarget
{
    GameObject? MinimapTarget { get; }
}

/// <summary>
/// Small dots that a component puts on the minimap in colours that change (the signals at the crossings); found among
/// the scene's active components, read every frame that draws the map.
/// </summary>
public interface IMinimapDots
{
    int DotCount { get; }
    Vector3 DotPosition(int index);
    Color DotColor(int index);
}

/// <summary>A world place the minimap marks with a square of its colour while the object is shown.</summary>
public sealed class MinimapLandmark
{
    public GameObject? Target;
    public Color Color = new(255, 214, 40);
}

/// <summary>
/// A HUD window onto the minimap plane (a plane of constant z whose x/y carry the map): the region within
/// <see cref="Radius"/> plane units of <see cref="Follow"/> (the player marker), with the road tiles of
/// <see cref="Grid"/>, every minimap <see cref="LineRenderer"/>, the marker as an arrow and the target as a dot.
/// With <see cref="RotateWithFollow"/> the map turns so that the marker always points up.
/// </summary>
public sealed class MinimapView : UIElement
{
    public GameObject? Follow;

    /// <summary>When set, the view stays centred on this plane point (a whole-map view); the marker still shows <see cref="Follow"/>.</summary>
    public GameObject? CenterOn;

    /// <summary>Plane units from the centre to the nearer edge of the view.</summary>
    public float Radius = 60f;

    public bool RotateWithFollow = true;
    public Color BackgroundColor = new(22, 26, 34, 235);
    public Color RoadColor = new(92, 98, 112);
    public Color LineColor = new(40, 175, 255);
    public Color MarkerColor = new(255, 214, 40);
    public Color TargetColor = new(235, 64, 64);

    /// <summary>Width of minimap lines in layout pixels (scaled with the screen like every UI size).</summary>
    public float LineWidth = 5f;

    public NavGridArea? Grid;

    /// <summary>Places of the 3D world marked on the map (job points, the garage) while their objects are shown.</summary>
    public List<MinimapLandmark> Landmarks = new();

    /// <summary>World z plus this gives the plane's y: the same projection the GPS uses for the player.</summary>
    public float WorldToPlaneOffset;

    public MinimapView() => RaycastTarget = false;

    /// <summary>Where a world object lies on the minimap plane.</summary>
    public Vector2 PlanePoint(GameObject worldObject) => new(worldObject.Position.X, worldObject.Position.Z + WorldToPlaneOffset);

    /// <summary>The plane point at the centre of the view.</summary>
    public Vector2 Center => CenterOn is { IsDestroyed: false } c ? new Vector2(c.Position.X, c.Position.Y)
        : Follow is { IsDestroyed: false } f ? new Vector2(f.Position.X, f.Position.Y) : Vector2.Zero;

    /// <summary>Unit direction the followed marker points along in the plane (its local up); +y without a marker.</summary>
    public Vector2 Heading
    {
        get
        {
            if (Follow is not { IsDestroyed: false } f) return Vector2.UnitY;
            var up = Vector3.Transform(Vector3.UnitY, f.Rotation);
            var h = new Vector2(up.X, up.Y);
            return h.LengthSquared() < 1e-10f ? Vector2.UnitY : Vector2.Normalize(h);
        }
    }

    public float PixelsPerUnit(Rect rect) => MathF.Min(rect.Width, rect.Height) / (2f * MathF.Max(Radius, 1e-3f));

    /// <summary>Screen pixel (y down) of a plane point inside the view's rectangle.</summary>
    public Vector2 ToScreen(Vector2 planePoint, Rect rect)
    {
        var d = planePoint - Center;
        float s = PixelsPerUnit(rect);
        Vector2 offset;
        if (RotateWithFollow)
        {
            var h = Heading;
            var right = new Vector2(h.Y, -h.X);
            offset = new Vector2(Vector2.Dot(d, right), -Vector2.Dot(d, h));
        }
        else offset = new Vector2(d.X, -d.Y);
        return rect.Center + offset * s;
    }

    /// <summary>Clockwise screen angle in degrees by which the plane is turned in the view (0 without rotation).</summary>
    public float MapRotationDegrees()
    {
        if (!RotateWithFollow) return 0f;
        var h = Heading;
        return MathF.Atan2(-h.X, h.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>Screen direction (y down) of the marker's arrow.</summary>
    public Vector2 MarkerDirectionOnScreen()
    {
        if (RotateWithFollow) return new Vector2(0, -1);
        var h = Heading;
        return new Vector2(h.X, -h.Y);
    }

    /// <summary>The first target offered by an active component of the scene, if any. The components that offer
    /// one are looked up twice a second (drawing asks every frame); the target they name is read each time.</summary>
    public GameObject? CurrentTarget()
    {
        double now = World.Time.TimeSinceStart;
        if (_targetsFoundAt < 0 || now - _targetsFoundAt >= 0.5 || now < _targetsFoundAt)
        {
            _targets = World.FindObjectsOfType<IMinimapTarget>();
            _targetsFoundAt = now;
        }
        foreach (var t in _targets)
            if (t is Component { IsActiveAndEnabled: false }) continue;
            else if (t.MinimapTarget is { IsDestroyed: false } o) return o;
        return null;
    }

    /// <summary>The components that put dots on the map, looked up twice a second like the targets.</summary>
    public IMinimapDots[] DotSources()
    {
        double now = World.Time.TimeSinceStart;
        if (_dotsFoundAt < 0 || now - _dotsFoundAt >= 0.5 || now < _dotsFoundAt)
        {
            _dots = World.FindObjectsOfType<IMinimapDots>();
            _dotsFoundAt = now;
        }
        return _dots;
    }

    private IMinimapTarget[] _targets = [];
    private double _targetsFoundAt = -1;
    private IMinimapDots[] _dots = [];
    private double _dotsFoundAt = -1;
}
