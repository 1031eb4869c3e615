using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>Shorthands for the screen overlay: canvases, panels, texts and buttons in 1280x720 layout pixels.</summary>
public static class Ui
{
    public static Obj Canvas(string name, int sortOrder = 0) => new Obj(name).With("Canvas", new { SortOrder = sortOrder });

    public static Obj Panel(string name, Anchor anchor, float x, float y, float w, float h, int[]? color = null, bool raycast = true) =>
        new Obj(name).With("Image", new { Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(w, h), Color = color ?? R.Rgb(20, 24, 36, 230), RaycastTarget = raycast });

    public static Obj Fullscreen(string name, int[]? color = null) =>
        // Square corners: a cover rounded like a panel leaves the screen's corners showing what it covers.
        new Obj(name).With("Image", new { Anchor = Anchor.Stretch, Color = color ?? R.Rgb(10, 14, 24, 235), CornerRadius = 0f });

    public static Obj Text(string name, string value, Anchor anchor, float x, float y, float w, float h, float fontSize = 24, int[]? color = null, TextAlign align = TextAlign.Center) =>
        new Obj(name).With("Text", new { Value = value, Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(w, h), FontSize = fontSize, Color = color ?? R.Rgb(255, 255, 255), Align = align });

    /// <summary>A label over the world casts a dark shadow, so it reads over ground as light as the text.</summary>
    public static Obj Shadowed(Obj text)
    {
        text.Components[0].Fields["Shadow"] = R.Rgb(0, 0, 0, 230);
        return text;
    }

    public static Obj Button(string name, string label, Anchor anchor, float x, float y, float w, float h, params Bind[] onClick) =>
        new Obj(name).With("Button", new { Label = label, Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(w, h), OnClick = onClick });

    public static Obj Button(string name, string label, Anchor anchor, float x, float y, float w, float h, int[] normal, params Bind[] onClick) =>
        new Obj(name).With("Button", new
        {
            Label = label, Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(w, h), OnClick = onClick,
            Normal = normal, Hover = Lighter(normal, 30), Pressed = Lighter(normal, -30),
        });

    private static int[] Lighter(int[] c, int d) => new[] { Math.Clamp(c[0] + d, 0, 255), Math.Clamp(c[1] + d, 0, 255), Math.Clamp(c[2] + d, 0, 255), c.Length > 3 ? c[3] : 255 };
}
