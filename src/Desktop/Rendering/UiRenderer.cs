/*
 * Draws a world's UI elements with raylib, and short window notices when asked. Draw takes the
 * elements in the UI system's order and hands each to a helper for its type; the helpers work in
 * pixels and end in shared routines for text, rounded boxes and cached textures. The constructor
 * loads fonts into GPU textures, so it needs an open raylib window, and Dispose must run before
 * that window closes. The catalogue behind T is shared state: Draw replaces it from the world, and
 * Follow sets it where no world is drawn.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Engine.UI.Image;
using Rect = Engine.UI.Rect;
using Game.Languages;

namespace Desktop.Rendering;

/// <summary>Draws the screen overlay in the UI system's drawing order.</summary>
public sealed class UiRenderer : IDisposable
{
    // The packages for Windows, macOS and the Linux archive carry the fonts in content/fonts; Debian's package and a
    // checkout use the system's copy (fonts-dejavu-core).
    private const string SystemFontDir = "/usr/share/fonts/truetype/dejavu";
    public const string RegularFontFile = "DejaVuSans.ttf";
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";
    /// <summary>
    /// Pixel height the glyphs are rasterised at. DrawTextEx scales them from here, so text of size
    /// 16 is drawn at a quarter, and sizes well above 64 look soft.
    /// </summary>
    private const int FontBaseSize = 64;

    private readonly string _textureDir;
    /// <summary>
    /// A null value means the name was looked up and gave no usable picture, so the disk is not
    /// tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new();
    /// <summary>
    /// True when the regular font came from a file. raylib's built-in font belongs to raylib, so
    /// Dispose must not unload it.
    /// </summary>
    private readonly bool _ownsFonts;

    public UiRenderer(string contentDir)
    {
        _textureDir = Path.Combine(contentDir, "textures");
        var regular = LoadFont(FontPath(contentDir, RegularFontFile));
        var bold = LoadFont(FontPath(contentDir, BoldFontFile));
        _ownsFonts = regular != null;
        Font = regular ?? Raylib.GetFontDefault();
        // The bold font falls back to whatever Font became, so both properties can hold the same
        // font; Dispose checks for that.
        BoldFont = bold ?? Font;
    }

    public Font Font { get; }
    public Font BoldFont { get; }

    /// <summary>
    /// The copy in the content folder wins. The system path is returned without a check that it
    /// exists; LoadFont makes that check and answers null.
    /// </summary>
    public static string FontPath(string contentDir, string file)
    {
        var shipped = Path.Combine(contentDir, "fonts", file);
        return File.Exists(shipped) ? shipped : Path.Combine(SystemFontDir, file);
    }

    private static Font? LoadFont(string path)
    {
        if (!File.Exists(path)) return null;
        // Latin-1, Latin Extended-A, Romanian's comma-below letters and the few punctuation marks the texts use.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat(Enumerable.Range(0x218, 4))
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606 }).ToArray();
        // Only these characters get a glyph: the ranges are start and count, so 32 to 126, 160 to
        // 383 and 0x218 to 0x21B, plus the listed marks. A language that needs other letters must
        // have them added above.
        var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font)) return null;
        // Glyphs are nearly always drawn at another size than they were rasterised at, and
        // bilinear filtering smooths that scaling.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>A text in the player's language (the world's catalogue, as of the last drawn frame).</summary>
    public string T(string text) => _catalogue.Translate(text);

    /// <summary>
    /// Starts as a fresh catalogue so that T can be called before the first Draw or Follow.
    /// </summary>
    private Catalogue _catalogue = new();

    /// <summary>Translates with this catalogue from now on (a renderer that draws no world: the overlays').</summary>
    public void Follow(Catalogue catalogue) => _catalogue = catalogue;

    public void Draw(World world)
    {
        // Read anew on each call, so a change of language shows on the next frame; it also
        // overrides a catalogue set earlier through Follow.
        _catalogue = Catalogue.Of(world);
        var screen = world.Services.TryGet<Screen>() ?? new Screen();
        float s = screen.Scale;
        // Later elements paint over earlier ones, so the order is also the depth. An element that
        // matches no case below is skipped.
        foreach (var e in world.UI.DrawOrder())
        {
            var r = e.PixelAdjustedRect();
            switch (e)
            {
                case Image img:
                    // A panel in front dims what was drawn before it, so nothing behind it competes with it.
                    if (img.DimBehind) Raylib.DrawRectangle(0, 0, screen.Width, screen.Height, new RColor(0, 0, 0, 130));
                    DrawImage(world, img, r);
                    break;
                case Text t:
                    if (t.Shadow.A > 0)
                    {
                        // At least one pixel, so the shadow still shows on small screens: a scale
                        // of 0.5 gives 0.75, raised to 1.
                        float off = MathF.Max(1f, 1.5f * s);
                        // Drawn before the text so that the text covers it. While Drawn is set, a
                        // shadowed text is listed twice, the shifted copy first.
                        DrawText(t.Bold ? BoldFont : Font, T(t.Value), r with { X = r.X + off, Y = r.Y + off }, t.FontSize * s, t.Shadow.ToRaylib(), t.Align);
                    }
                    DrawText(t.Bold ? BoldFont : Font, T(t.Value), r, t.FontSize * s, t.Color.ToRaylib(), t.Align);
                    break;
                case Button b: DrawButton(world, b, r, s); break;
                case Toggle t: DrawToggle(t, r, s); break;
                case Selector sel: DrawSelector(sel, r, s); break;
                case InputField f: DrawInputField(world, f, r, s); break;
                case MinimapView m: MinimapRenderer.Draw(world, m, r); break;
                case ColorPicker cp: DrawColorPicker(cp, r, s); break;
                case PickerImage pi when pi.Picker is { } owner: DrawPickerImage(owner, pi, r, s); break;
            }
        }
    }

    /// <summary>A short notice of the window itself (F12's "Screenshot saved"), near the top of the screen.</summary>
    public void DrawNotice(string text)
    {
        // Scaled from the window's own height, since a notice has no world to take a Screen from.
        float s = Raylib.GetScreenHeight() / Screen.ReferenceHeight;
        text = T(text);
        // The width is estimated from the translated text's length, which is why T comes first: 20
        // characters give 320, raised to 360, and 30 give 460, before scaling.
        float w = MathF.Max(360, 14 * text.Length + 40) * s, h = 50 * s;
        var r = new Rect((Raylib.GetScreenWidth() - w) / 2, 90 * s, w, h);
        Rounded(r, 0.3f, new RColor(18, 24, 40, 230));
        DrawText(BoldFont, text, r, 24 * s, new RColor(250, 196, 40, 255), TextAlign.Center);
    }

    private void DrawImage(World world, Image img, Rect r)
    {
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        // An empty image draws nothing at all, not even its outline.
        if (fill <= 0) return;
        var color = img.Color.ToRaylib();
        var tex = img.Texture != null ? Texture(world, img.Texture) : null;
        // A partly filled radial image is a plain pie in the image's colour, without texture or
        // outline. It starts at the top and runs clockwise: a fill of 0.25 goes from -90 to 0
        // degrees, the right-hand side. A full one goes on below and is drawn as a whole picture
        // or box.
        if (img.FillMethod == FillMethod.Radial && fill < 1f)
        {
            var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            Raylib.DrawCircleSector(center, MathF.Min(r.Width, r.Height) / 2, -90, -90 + 360 * fill, 48, color);
            return;
        }
        // Horizontal fill grows from the left, vertical from the bottom: 100 pixels high at 0.25
        // leaves a strip 25 high that starts 75 down.
        var shown = img.FillMethod switch
        {
            FillMethod.Horizontal => r with { Width = r.Width * fill },
            FillMethod.Vertical => r with { Y = r.Y + r.Height * (1 - fill), Height = r.Height * fill },
            _ => r,
        };
        if (tex is { } t)
        {
            // The texture is cut, not squeezed, by the fill.
            var src = new Rectangle(0, 0, t.Width, t.Height);
            // The source is cut by the same fraction and from the same side as the shown
            // rectangle, which keeps the picture's scale.
            if (img.FillMethod == FillMethod.Horizontal) src.Width *= fill;
            else if (img.FillMethod == FillMethod.Vertical) { src.Y += t.Height * (1 - fill); src.Height *= fill; }
            Raylib.DrawTexturePro(t, src, Rl(shown), Vector2.Zero, 0, color);
        }
        else
        {
            Rounded(shown, img.CornerRadius, color);
        }
        // Framed with the full rectangle, not the filled part, so a half-empty bar still shows its
        // whole extent.
        if (img.Outline.A > 0) Raylib.DrawRectangleRoundedLinesEx(Rl(r), img.CornerRadius, 8, 2, img.Outline.ToRaylib());
    }

    private void DrawButton(World world, Button b, Rect r, float s)
    {
        // The order sets the priority: disabled beats pressed, and pressed beats hovered.
        var c = !b.Interactable ? b.Normal.Scale(0.6f) : b.IsPressed ? b.Pressed : b.IsHovered ? b.Hover : b.Normal;
        Rounded(r, 0.25f, c.ToRaylib());
        var label = r;
        if (b.Icon != null && Texture(world, b.Icon) is { } icon)
        {
            // A square icon, held to 0.4 of the width so that the label keeps room. A 200 x 50
            // button gets a 40-pixel icon 5 pixels in, and the label is centred in the 155 pixels
            // from 45 on.
            float side = MathF.Min(r.Height * 0.8f, r.Width * 0.4f);
            var iconRect = new Rect(r.X + r.Height * 0.1f, r.Y + (r.Height - side) / 2, side, side);
            Raylib.DrawTexturePro(icon, new Rectangle(0, 0, icon.Width, icon.Height), Rl(iconRect), Vector2.Zero, 0, RColor.White);
            label = r with { X = iconRect.X + side, Width = r.Width - side - r.Height * 0.1f };
        }
        var lc = b.LabelColor.ToRaylib();
        if (!b.Interactable) lc.A = 150;
        DrawText(BoldFont, T(b.Label), label, b.FontSize * s, lc, TextAlign.Center);
    }

    private void DrawToggle(Toggle t, Rect r, float s)
    {
        // The box is at most 28 units high and centred vertically, so a tall toggle gets more room
        // but not a bigger box.
        float side = MathF.Min(r.Height, 28 * s);
        var box = new Rect(r.X, r.Y + (r.Height - side) / 2, side, side);
        Rounded(box, 0.3f, new RColor(235, 235, 240, 255));
        if (t.IsOn) Rounded(new Rect(box.X + side * 0.2f, box.Y + side * 0.2f, side * 0.6f, side * 0.6f), 0.3f, new RColor(45, 110, 200, 255));
        DrawText(Font, T(t.Label), r with { X = box.X + side + 10 * s, Width = r.Width - side - 10 * s }, 22 * s, RColor.White, TextAlign.Left);
    }

    private void DrawSelector(Selector sel, Rect r, float s)
    {
        Rounded(r, 0.25f, new RColor(30, 36, 52, 230));
        // An index out of range shows the nearest option, and an empty list shows only the arrows.
        var option = sel.Options.Length > 0 ? sel.Options[Math.Clamp(sel.Index, 0, sel.Options.Length - 1)] : "";
        DrawText(BoldFont, $"<  {T(option)}  >", r, 22 * s, RColor.White, TextAlign.Center);
        // The label stands outside the selector's rectangle, ending 10 units left of it, so a
        // layout must leave about 310 units free there.
        if (sel.Label.Length > 0)
            DrawText(Font, T(sel.Label), new Rect(r.X - 310 * s, r.Y, 300 * s, r.Height), 22 * s, RColor.White, TextAlign.Right);
    }

    private void DrawInputField(World world, InputField f, Rect r, float s)
    {
        Rounded(r, 0.2f, new RColor(245, 245, 248, 255));
        if (f.IsFocused) Raylib.DrawRectangleRoundedLinesEx(Rl(r), 0.2f, 8, 2, new RColor(45, 110, 200, 255));
        float size = f.FontSize * s;
        var inner = r with { X = r.X + 10 * s, Width = r.Width - 20 * s };
        bool empty = f.Value.Length == 0;
        // Only the placeholder is translated; what the player typed is shown as it is.
        DrawText(Font, empty ? T(f.Placeholder) : f.Value, inner, size, empty ? new RColor(140, 140, 150, 255) : new RColor(20, 20, 30, 255), TextAlign.Left);
        // The caret blinks once a second: time doubled and cut to a whole number is even for the
        // first half second and odd for the next.
        if (f.IsFocused && (long)(world.Time.TimeSinceStart * 2) % 2 == 0)
        {
            // Measured with the same font, size and spacing as DrawText uses, or the caret would
            // drift from the end of the text. In an empty field it stands at the left, before the
            // placeholder.
            float w = empty ? 0 : Raylib.MeasureTextEx(Font, f.Value, size, 0).X;
            float x = inner.X + w + 2;
            Raylib.DrawRectangleRec(new Rectangle(x, r.Y + r.Height * 0.2f, MathF.Max(2, s * 2), r.Height * 0.6f), new RColor(20, 20, 30, 255));
        }
    }

    /// <summary>
    /// Draws just the panel and the preview; the ring, square, alpha strip and swatches are
    /// PickerImage elements with their own place in the drawing order.
    /// </summary>
    private static void DrawColorPicker(ColorPicker p, Rect r, float s)
    {
        Rounded(r, 0.08f, p.Background.ToRaylib());
        // The chosen colour, top right, on a checker so that its alpha shows.
        var preview = new Rect(r.X + r.Width - 58 * s, r.Y + 10 * s, 48 * s, 48 * s);
        Checker(preview, 8 * s);
        Raylib.DrawRectangleRec(Rl(preview), p.Color.ToRaylib());
        Raylib.DrawRectangleLinesEx(Rl(preview), MathF.Max(1, 2 * s), RColor.White);
    }

    /// <summary>
    /// Draws one part of a picker from the owner's current values and changes none of them.
    /// </summary>
    private static void DrawPickerImage(ColorPicker p, PickerImage img, Rect r, float s)
    {
        float line = MathF.Max(1.5f, 2 * s);
        switch (img.Kind)
        {
            case PickerKind.HueRing:
            {
                var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // The ring is 72 segments in steps of 5 degrees, each half a degree too long so
                // that no seam shows, and coloured by the hue at its middle.
                float outer = MathF.Min(r.Width, r.Height) / 2, inner = outer * 0.72f;
                // Screen angles run clockwise from the right, as the picker reads them.
                for (int a = 0; a < 360; a += 5)
                    Raylib.DrawRing(c, inner, outer, a, a + 5.5f, 2, ColorPicker.FromHsv(a + 2.5f, 1, 1).ToRaylib());
                // Hue is used directly as the screen angle. Y grows downwards, so a hue of 90 puts
                // the marker at the bottom of the ring.
                float rad = p.Hue * MathF.PI / 180f, mid = (inner + outer) / 2;
                var at = c + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * mid;
                Marker(at, (outer - inner) * 0.45f, line);
                break;
            }
            case PickerKind.Square:
            {
                if (p.Mode == PickerMode.SaturationValue)
                    Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, RColor.White, ColorPicker.FromHsv(p.Hue, 1, 1).ToRaylib());
                else
                {
                    // A gradient blends only two colours, and hue 0 and 360 are both red, so the
                    // spectrum is built from 24 bands of 15 degrees. Each is drawn a little wide
                    // to cover gaps left by cutting positions to whole pixels.
                    const int bands = 24;
                    float w = r.Width / bands;
                    for (int k = 0; k < bands; k++)
                        Raylib.DrawRectangleGradientH((int)(r.X + k * w), (int)r.Y, (int)MathF.Ceiling(w) + 1, (int)r.Height,
                            ColorPicker.FromHsv(k * 360f / bands, p.Saturation, 1).ToRaylib(), ColorPicker.FromHsv((k + 1) * 360f / bands, p.Saturation, 1).ToRaylib());
                }
                // Black fades in from top to bottom over the colours, which gives value 1 at the
                // top and 0 at the bottom in both modes.
                Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, new RColor(0, 0, 0, 0), RColor.Black);
                float u = p.Mode == PickerMode.SaturationValue ? p.Saturation : p.Hue / 360f;
                // Must match the axes painted above: a value of 0.75 in a square 200 high puts the
                // marker 50 pixels below the top.
                Marker(new Vector2(r.X + u * r.Width, r.Y + (1 - p.Value) * r.Height), 7 * s, line);
                break;
            }
            case PickerKind.Alpha:
            {
                // Cells of half the height give two rows of checks, which show through where the
                // gradient is transparent.
                Checker(r, r.Height / 2);
                var c = p.Color.ToRaylib();
                Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, c with { A = 0 }, c with { A = 255 });
                // Alpha 0 is the left end and 1 the right; the handle is 6 units wide and centred
                // on this point.
                float x = r.X + p.Alpha * r.Width;
                Raylib.DrawRectangleRec(new Rectangle(x - 3 * s, r.Y - 2 * s, 6 * s, r.Height + 4 * s), RColor.White);
                Raylib.DrawRectangleLinesEx(new Rectangle(x - 3 * s, r.Y - 2 * s, 6 * s, r.Height + 4 * s), 1, RColor.Black);
                break;
            }
            case PickerKind.Swatches:
            {
                int n = img.Swatches.Length;
                if (n == 0) break;
                float w = r.Width / n;
                var chosen = p.Color;
                for (int k = 0; k < n; k++)
                {
                    var box = new Rect(r.X + k * w + 2 * s, r.Y, w - 4 * s, r.Height);
                    Rounded(box, 0.25f, img.Swatches[k].ToRaylib());
                    var sw = img.Swatches[k];
                    // Alpha is left out of the comparison, so a swatch stays marked while the
                    // player changes only the transparency.
                    if (sw.R == chosen.R && sw.G == chosen.G && sw.B == chosen.B)
                        Raylib.DrawRectangleRoundedLinesEx(Rl(box), 0.25f, 6, line, RColor.White);
                }
                break;
            }
        }
    }

    /// <summary>A ring a marker shows where the chosen colour sits: white with a dark edge, seen on light and dark.</summary>
    private static void Marker(Vector2 at, float radius, float line)
    {
        // The white ring lies inside the radius and the dark one is a single pixel outside it.
        Raylib.DrawRing(at, radius - line, radius, 0, 360, 24, RColor.White);
        Raylib.DrawRing(at, radius, radius + 1, 0, 360, 24, new RColor(0, 0, 0, 200));
    }

    private static void Checker(Rect r, float cell)
    {
        Raylib.DrawRectangleRec(Rl(r), new RColor(230, 230, 230, 255));
        // A cell of zero would never advance the loops below, and the minimum of 2 also limits how
        // many rectangles are drawn.
        cell = MathF.Max(2, cell);
        for (float y = 0; y < r.Height; y += cell)
        for (float x = ((int)(y / cell) % 2) * cell; x < r.Width; x += 2 * cell)
            Raylib.DrawRectangleRec(new Rectangle(r.X + x, r.Y + y, MathF.Min(cell, r.Width - x), MathF.Min(cell, r.Height - y)), new RColor(170, 170, 175, 255));
    }

    /// <summary>
    /// When set, every text drawn is added here with its rectangle (the host empties it as a frame begins): what an
    /// input script's texts command writes. Null, and nothing kept, unless a script runs.
    /// </summary>
    public static List<(string Text, Rect Where)>? Drawn { get; set; }

    /// <summary>Text inside a rectangle: aligned horizontally, centred vertically, one line per '\n'.</summary>
    public static void DrawText(Font font, string text, Rect r, float size, RColor color, TextAlign align)
    {
        // Returns before the text is recorded, so empty texts do not appear in Drawn.
        if (text.Length == 0 || size <= 0) return;
        Drawn?.Add((text, r));
        var lines = text.Split('\n');
        float lineHeight = size * 1.15f;
        // Centres the block of lines, then each line in its own slot. Size 20 with two lines in a
        // height of 100: lines are 23 apart, the block is 46 high and starts at 27, and the first
        // text at 28.5.
        float y = r.Y + (r.Height - lineHeight * lines.Length) / 2 + (lineHeight - size) / 2;
        foreach (var line in lines)
        {
            // Each line is measured and aligned by itself. Nothing is wrapped or clipped, so a
            // line wider than the rectangle runs out of it.
            var m = Raylib.MeasureTextEx(font, line, size, 0);
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - m.X,
                _ => r.X + (r.Width - m.X) / 2,
            };
            // Glyphs blur between pixels, so the position is rounded here only; y itself keeps its
            // fraction, and rounding does not add up over the lines.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Loads a picture on its first use, in the middle of a frame, and keeps it until Dispose; a
    /// file changed on disk later is not picked up.
    /// </summary>
    private Texture2D? Texture(World world, string name)
    {
        if (_textures.TryGetValue(name, out var cached)) return cached;
        Texture2D? tex = null;
        // Folders in the name are dropped: "icons/bus" is looked for as "bus" and then "bus.png"
        // in the texture folder.
        var file = Path.GetFileName(name);
        var path = new[] { file, file + ".png" }.Select(f => Path.Combine(_textureDir, f)).FirstOrDefault(File.Exists);
        if (path != null)
        {
            var t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                tex = t;
            }
        }
        if (tex == null) world.Log.Write($"ui: texture '{name}' not found in {_textureDir}; drawn as colour");
        // Failures are stored too, which keeps the log line above to one for each name.
        _textures[name] = tex;
        return tex;
    }

    private static void Rounded(Rect r, float roundness, RColor c)
    {
        // Bars and boxes can shrink to nothing, so an empty or fully transparent rectangle is left
        // out here for the callers.
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        if (roundness <= 0) Raylib.DrawRectangleRec(Rl(r), c);
        else Raylib.DrawRectangleRounded(Rl(r), Math.Clamp(roundness, 0, 1), 8, c);
    }

    private static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        if (_ownsFonts)
        {
            Raylib.UnloadFont(Font);
            // When bold fell back to the regular font both share one texture, and unloading it
            // twice would free the same data again.
            if (BoldFont.Texture.Id != Font.Texture.Id) Raylib.UnloadFont(BoldFont);
        }
    }
}
