using Engine;
using Engine.Rendering;

namespace Engine.UI;

public enum TextAlign { Left, Center, Right }

public sealed class Text : UIElement
{
    public string Value = "";
    public float FontSize = 24;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>A shadow a little below and to the right, for a label over the world, which can be as light as the text.</summary>
    public Color Shadow = Color.Clear;

    public Text() => RaycastTarget = false;

    /// <summary>The name the game's components use for the label's content.</summary>
    public string text { get => Value; set => Value = value; }
}

public enum FillMethod { Horizontal, Vertical, Radial }

public sealed class Image : UIElement
{
    public Color Color = new(30, 30, 40, 220);
    public string? Texture;
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public float CornerRadius = 0.15f;
    public Color Outline = Color.Clear;
    /// <summary>A panel in front of the rest: the screen behind it is dimmed while it shows.</summary>
    public bool DimBehind;

    public float fillAmount { get => FillAmount; set => FillAmount = Math.Clamp(value, 0f, 1f); }
}

/// <summary>A button: its own background colours for the normal, hovered and pressed states, a label and bindings run on click.</summary>
public sealed class Button : UIElement
{
    public string Label = "";
    public float FontSize = 22;
    public Color Normal = new(45, 110, 200);
    public Color Hover = new(70, 140, 230);
    public Color Pressed = new(30, 80, 160);
    public Color LabelColor = Color.White;
    public string? Icon;
    public bool Interactable = true;
    /// <summary>A key that presses the button too (the door button answers O), while the button is shown.</summary>
    public Key Shortcut = Key.None;
    public List<UIBinding> OnClick = new();

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; private set; }

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        ClickCount++;
        foreach (var b in OnClick.ToArray()) b.Invoke();
    }

    protected override void OnCloned() => OnClick = new List<UIBinding>(OnClick);
}

public sealed class Toggle : UIElement
{
    public string Label = "";
    public bool IsOn;
    public List<UIBinding> OnValueChanged = new();

    public void Set(bool on)
    {
        if (on == IsOn) return;
        IsOn = on;
        foreach (var b in OnValueChanged.ToArray()) b.Invoke(on ? 1 : 0);
    }

    public void Click()
    {
        if (IsActiveAndEnabled) Set(!IsOn);
    }
}

/// <summary>A choice among options, shown as "&lt; option &gt;"; a change passes the new index to the bindings.</summary>
public sealed class Selector : UIElement
{
    public string Label = "";
    public string[] Options = Array.Empty<string>();
    public int Index;
    public List<UIBinding> OnValueChanged = new();

    public void Select(int index)
    {
        if (Options.Length == 0 || index == Index) return;
        Index = ((index % Options.Length) + Options.Length) % Options.Length;
        foreach (var b in OnValueChanged.ToArray()) b.Invoke(Index);
    }

    public void Next() => Select(Index + 1);
    public void Previous() => Select(Index - 1);

    /// <summary>A click on the left half goes back, on the right half goes on.</summary>
    public void ClickAt(float screenX)
    {
        if (!IsActiveAndEnabled) return;
        var r = ScreenRect();
        if (screenX < r.X + r.Width / 2) Previous();
        else Next();
    }
}

public sealed class InputField : UIElement
{
    public string Value = "";
    public string Placeholder = "";
    public int MaxLength = 32;
    public float FontSize = 22;
    public List<UIBinding> OnEndEdit = new();

    public bool IsFocused { get; internal set; }

    public void Type(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (Value.Length > 0) Value = Value[..^1]; }
            else if (!char.IsControl(ch) && Value.Length < MaxLength) Value += ch;
        }
    }

    public void EndEdit()
    {
        IsFocused = false;
        foreach (var b in OnEndEdit.ToArray()) b.Invoke();
    }
}
