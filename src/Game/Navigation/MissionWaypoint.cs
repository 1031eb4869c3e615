using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Navigation;

/// <summary>
/// Keeps a screen marker over a target with its distance in whole metres; off screen it stays on the nearest edge,
/// and behind the viewer (this object) it goes to the side edge opposite the mirrored projection.
/// </summary>
public sealed class MissionWaypoint : GameComponent
{
    public Image? img;
    public GameObject? target;
    public Text? meter;
    public Vector3 offset;

    private long _metresShown = -1;
    private string? _metresText;

    protected override void Update()
    {
        if (target is not { IsDestroyed: false } t || img is null) return;
        var camera = Camera.Main(World);
        if (camera is null) return;

        var rect = img.PixelAdjustedRect();
        var screen = World.Services.TryGet<Screen>() ?? new Screen();
        int w = screen.Width, h = screen.Height;
        float minX = rect.Width * 0.5f, maxX = w - minX;
        float minY = rect.Height * 0.5f, maxY = h - minY;

        var projected = camera.WorldToScreen(t.Position + offset, w, h);
        float px = projected.X, py = projected.Y;

        var viewer = GameObject.Position;
        bool behind = Vector3.Dot(t.Position - viewer, GameObject.Forward) < 0f;
        // The side rule below reads the projection as mirrored whenever the target is behind the viewer. A camera
        // that is not the viewer (the chase view, behind the bus) sees a target just behind the bus in front of
        // itself, unmirrored: mirror it here, so that a stop behind on the right goes to the right edge.
        if (behind != projected.Z < 0f) px = w - px;
        if (behind)
            px = px < w / 2 ? maxX : minX;

        // Written out rather than Math.Clamp, which refuses a marker wider than the screen.
        px = px < minX ? minX : px > maxX ? maxX : px;
        py = py < minY ? minY : py > maxY ? maxY : py;
        img.SetScreenCenter(new Vector2(px, py));

        if (meter is not null)
        {
            // Written when the whole metres change, so a standing marker makes no text each frame.
            long metres = (long)Vector3.Distance(t.Position, viewer);
            if (metres != _metresShown || !ReferenceEquals(meter.text, _metresText))
            {
                meter.text = _metresText = metres.ToString(CultureInfo.InvariantCulture) + "m";
                _metresShown = metres;
            }
        }
    }
}
