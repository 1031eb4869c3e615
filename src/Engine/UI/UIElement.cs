using System.Numerics;

namespace Engine.UI;

public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

/// <summary>The screen the UI is laid out on (the window's size in pixels); the canvas scales a 1280x720 layout to it.</summary>
public sealed class Screen
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Scale => Height / ReferenceHeight;
}

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Base of everything drawn on the screen overlay. An element sits at <see cref="Anchor"/> of its parent element's
/// rectangle (the whole screen under a <see cref="Canvas"/>), offset by <see cref="Position"/> to its centre, in layout
/// pixels of the 1280x720 reference; <see cref="Anchor.Stretch"/> fills the parent, inset by <see cref="Inset"/>.
/// </summary>
public abstract class UIElement : Component
{
    public Anchor Anchor = Anchor.Center;
    public Vector2 Position;
    public Vector2 Size = new(100, 30);
    public float Inset;
    /// <summary>Whether the element catches clicks (and so hides what lies under it).</summary>
    public bool RaycastTarget = true;

    public Rect ScreenRect()
    {
        var screen = World.Services.TryGet<Screen>() ?? new Screen();
        var parentRect = ParentRect(screen);
        float s = screen.Scale;
        if (Anchor == Anchor.Stretch)
            return new Rect(parentRect.X + Inset * s, parentRect.Y + Inset * s, parentRect.Width - 2 * Inset * s, parentRect.Height - 2 * Inset * s);
        float ax = Anchor switch { Anchor.TopLeft or Anchor.Left or Anchor.BottomLeft => 0, Anchor.TopRight or Anchor.Right or Anchor.BottomRight => 1, _ => 0.5f };
        float ay = Anchor switch { Anchor.TopLeft or Anchor.Top or Anchor.TopRight => 0, Anchor.BottomLeft or Anchor.Bottom or Anchor.BottomRight => 1, _ => 0.5f };
        float cx = parentRect.X + parentRect.Width * ax + Position.X * s;
        float cy = parentRect.Y + parentRect.Height * ay + Position.Y * s;
        float w = Size.X * s, h = Size.Y * s;
        return new Rect(cx - w / 2, cy - h / 2, w, h);
    }

    private Rect ParentRect(Screen screen)
    {
        for (var p = GameObject.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<UIElement>() is { } e) return e.ScreenRect();
            if (p.GetComponent<Canvas>() != null) break;
        }
        return new Rect(0, 0, screen.Width, screen.Height);
    }

    /// <summary>The rectangle rounded to whole pixels, as drawn.</summary>
    public Rect PixelAdjustedRect()
    {
        var r = ScreenRect();
        return new Rect(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
    }

    /// <summary>Moves the element so that its centre is at a screen pixel (used by markers that follow the world).</summary>
    public void SetScreenCenter(Vector2 pixel)
    {
        var screen = World.Services.TryGet<Screen>() ?? new Screen();
        Anchor = Anchor.TopLeft;
        var parent = ParentRect(screen);
        Position = (pixel - new Vector2(parent.X, parent.Y)) / screen.Scale;
    }
}

/// <summary>Root of a screen overlay; its UI children are laid out on the whole screen. Higher <see cref="SortOrder"/> draws on top.</summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    protected override void OnEnable() => World.UI.CanvasShown(this);
    protected override void OnDisable() => World.UI.CanvasHidden(this);
}
