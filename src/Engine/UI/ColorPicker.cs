using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What the main square of a <see cref="ColorPicker"/> spans: saturation across and value down, or hue across and value down.</summary>
public enum PickerMode { SaturationValue, HueValue }

/// <summary>
/// A colour picker: a frame whose child <see cref="PickerImage"/>s (hue ring, square, alpha strip, swatches) choose a
/// colour by pointer presses and drags, and whose hex field (RRGGBB or RRGGBBAA, with or without '#') types one.
/// Every time it redraws its markers — when it is shown, on each press or drag update on a picker image, when its
/// mode changes, when a hex value is typed or confirmed, and when its colour is set from outside — it calls
/// <see cref="OnRedraw"/> with the number of its picker images that are shown.
/// </summary>
public sealed class ColorPicker : UIElement
{
    public float Hue;          // degrees, 0-360
    public float Saturation = 1f;
    public float Value = 1f;
    public float Alpha = 1f;
    public PickerMode Mode;
    public InputField? HexField;
    public Color Background = new(24, 28, 40, 235);
    public List<UIBinding> OnRedraw = new();

    private string _shownHex = "";

    public ColorPicker() => RaycastTarget = false;

    /// <summary>How many times the markers were redrawn.</summary>
    public int Redraws { get; private set; }

    /// <summary>The chosen colour; setting it from outside redraws the markers.</summary>
    public Color Color
    {
        get => FromHsv(Hue, Saturation, Value, Alpha);
        set
        {
            SetRgb(value);
            Redraw();
        }
    }

    public string Hex => ToHex(Color);

    protected override void OnEnable() => Redraw();

    protected override void OnCloned() => OnRedraw = new List<UIBinding>(OnRedraw);

    /// <summary>A pointer press or drag on one of the picker's images, at (u, v) in 0..1 across and down the image.</summary>
    public void Pick(PickerImage image, Vector2 uv)
    {
        uv = Vector2.Clamp(uv, Vector2.Zero, Vector2.One);
        switch (image.Kind)
        {
            case PickerKind.HueRing:
                var d = uv - new Vector2(0.5f);
                if (d.LengthSquared() > 1e-6f) Hue = (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 360f) % 360f;
                break;
            case PickerKind.Square:
                if (Mode == PickerMode.SaturationValue) Saturation = uv.X;
                else Hue = uv.X * 360f % 360f;
                Value = 1f - uv.Y;
                break;
            case PickerKind.Alpha:
                Alpha = uv.X;
                break;
            case PickerKind.Swatches when image.Swatches.Length > 0:
                var c = image.Swatches[Math.Clamp((int)(uv.X * image.Swatches.Length), 0, image.Swatches.Length - 1)];
                SetRgb(c with { A = (byte)MathF.Round(Alpha * 255f) });
                break;
        }
        Redraw();
    }

    /// <summary>Button operation: the main square switches between its two modes.</summary>
    public void NextMode()
    {
        Mode = Mode == PickerMode.SaturationValue ? PickerMode.HueValue : PickerMode.SaturationValue;
        Redraw();
    }

    /// <summary>Bound to the hex field's end of edit: takes a valid value, and shows the colour's own hex again.</summary>
    public void HexConfirmed()
    {
        if (HexField != null && TryParseHex(HexField.Value, out var c)) SetRgb(c);
        _shownHex = "";
        Redraw();
    }

    protected override void Update()
    {
        // A value typed into the hex field takes effect as soon as it reads as a colour.
        if (HexField == null || HexField.Value == _shownHex) return;
        _shownHex = HexField.Value;
        if (!TryParseHex(HexField.Value, out var c)) return;
        SetRgb(c);
        Redraw(keepField: true);
    }

    private void Redraw(bool keepField = false)
    {
        Redraws++;
        if (HexField != null && !keepField && !HexField.IsFocused)
        {
            HexField.Value = Hex;
            _shownHex = HexField.Value;
        }
        int images = ShownImages();
        foreach (var b in OnRedraw.ToArray()) b.Invoke(images);
    }

    /// <summary>Picker images under this picker that are shown.</summary>
    public int ShownImages()
    {
        int n = 0;
        foreach (var o in GameObject.SelfAndDescendants())
            if (o.GetComponent<PickerImage>() is { } img && img.IsActiveAndEnabled) n++;
        return n;
    }

    private void SetRgb(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), delta = max - min;
        if (delta > 1e-6f)
        {
            float h = max == r ? (g - b) / delta % 6f : max == g ? (b - r) / delta + 2f : (r - g) / delta + 4f;
            Hue = (h * 60f + 360f) % 360f;
        }
        Saturation = max <= 0 ? 0 : delta / max;
        Value = max;
        Alpha = c.A / 255f;
    }

    public static Color FromHsv(float hue, float saturation, float value, float alpha = 1f)
    {
        float h = (hue % 360f + 360f) % 360f / 60f, s = Math.Clamp(saturation, 0f, 1f), v = Math.Clamp(value, 0f, 1f);
        float c = v * s, x = c * (1 - MathF.Abs(h % 2 - 1)), m = v - c;
        var (r, g, b) = (int)h switch { 0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x) };
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new Color(B(r + m), B(g + m), B(b + m), B(alpha));
    }

    public static string ToHex(Color c) => c.A == 255 ? $"#{c.R:X2}{c.G:X2}{c.B:X2}" : $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";

    public static bool TryParseHex(string text, out Color color)
    {
        color = Color.White;
        var t = text.Trim().TrimStart('#');
        if (t.Length is not (6 or 8) || !uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (t.Length == 6) v = v << 8 | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

public enum PickerKind { HueRing, Square, Alpha, Swatches }

/// <summary>One picking surface of the <see cref="ColorPicker"/> above it; presses and drags on it choose the colour.</summary>
public sealed class PickerImage : UIElement
{
    public PickerKind Kind;

    /// <summary>The colours of a swatch strip, left to right.</summary>
    public Color[] Swatches =
    [
        new(220, 30, 40), new(245, 130, 20), new(250, 210, 40), new(60, 170, 70), new(30, 150, 200),
        new(40, 70, 190), new(130, 50, 170), new(245, 245, 245), new(120, 120, 125), new(20, 20, 22),
    ];

    public ColorPicker? Picker
    {
        get
        {
            for (var o = GameObject.Parent; o != null; o = o.Parent)
                if (o.GetComponent<ColorPicker>() is { } p) return p;
            return null;
        }
    }

    /// <summary>The pointer pressed or dragged at a screen pixel.</summary>
    public void PointerAt(Vector2 pixel)
    {
        if (!IsActiveAndEnabled) return;
        var r = ScreenRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        Picker?.Pick(this, new Vector2((pixel.X - r.X) / r.Width, (pixel.Y - r.Y) / r.Height));
    }
}
