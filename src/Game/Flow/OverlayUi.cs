/*
 * Builds overlay objects in code: a caller makes a root with Canvas, hangs a Box under it, then
 * adds Label and Button children to the box. Nothing is cached here, so each call creates new
 * objects and the caller keeps whatever references it needs later.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow;

/// <summary>Builds the overlays the game makes in code (pause menu, options, confirmations): panels, texts and buttons.</summary>
internal static class OverlayUi
{
    public static readonly Color Panel = new(18, 24, 40, 245);
    public static readonly Color Gold = new(250, 196, 40);
    public static readonly Color Muted = new(180, 190, 210);
    public static readonly Color Go = new(46, 160, 84);
    public static readonly Color Slate = new(64, 76, 104);
    public static readonly Color Danger = new(196, 58, 58);

    /// <summary>
    /// The root outlives scene loads and no existing one is looked for, so callers must guard
    /// against duplicates, as PauseMenu.Install does by searching the persistent roots by name.
    /// </summary>
    public static GameObject Canvas(World world, string name, int sortOrder)
    {
        var o = world.CreateObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        world.DontDestroyOnLoad(o);
        return o;
    }

    public static GameObject Box(GameObject parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var o = parent.World.CreateObject(name, parent);
        o.AddComponent(new Image { Anchor = Anchor.Center, Position = new Vector2(x, y), Size = new Vector2(w, h), Color = Panel, CornerRadius = 0.04f, DimBehind = true });
        return o;
    }

    /// <summary>
    /// The colour is nullable because Color.White is no compile-time constant and so cannot be a
    /// default value.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h, float size = 22, Color? color = null, TextAlign align = TextAlign.Center, Anchor anchor = Anchor.Center)
    {
        var o = parent.World.CreateObject(name, parent);
        return (Text)o.AddComponent(new Text { Value = text, Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(w, h), FontSize = size, Color = color ?? Color.White, Align = align });
    }

    /// <summary>
    /// The click handler is bound by name on the target component; passing nameof keeps the binding
    /// intact when the method is renamed.
    /// </summary>
    public static Button Button(GameObject parent, string name, string label, float x, float y, float w, float h, Color color, Component target, string method, int? arg = null, Anchor anchor = Anchor.Center)
    {
        var o = parent.World.CreateObject(name, parent);
        var b = new Button
        {
            Label = label, Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(w, h), FontSize = 22,
            Normal = color, Hover = Lighter(color, 25), Pressed = Lighter(color, -25),
        };
        b.OnClick.Add(new UIBinding { Target = target, Method = method, Arg = arg });
        o.AddComponent(b);
        return b;
    }

    /// <summary>
    /// Shifts each channel by d and keeps alpha: Go (46, 160, 84) becomes (71, 185, 109) at +25.
    /// Clamping comes before the byte cast, since 18 - 25 = -7 would otherwise wrap to 249.
    /// </summary>
    private static Color Lighter(Color c, int d) => new((byte)Math.Clamp(c.R + d, 0, 255), (byte)Math.Clamp(c.G + d, 0, 255), (byte)Math.Clamp(c.B + d, 0, 255), c.A);
}
