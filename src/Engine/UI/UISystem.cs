using System.Numerics;

namespace Engine.UI;

/// <summary>Pointer and keyboard handling of the screen overlay, shared by the window and headless input scripts.</summary>
public sealed class UISystem
{
    private readonly World _world;
    private UIElement? _pressed;
    private InputField? _focused;
    // The picker image held down since the press, and where the pointer last was for it: each move is a drag update.
    private PickerImage? _dragging;
    private Vector2 _dragAt;
    // Shown canvases in the order they were shown (scene order at load); kept by the canvases themselves so that
    // the overlay never has to scan the whole scene.
    private readonly List<Canvas> _canvases = new();

    internal void CanvasShown(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void CanvasHidden(Canvas c) => _canvases.Remove(c);

    public UISystem(World world) => _world = world;

    /// <summary>Elements in drawing order: canvases by sort order, each depth-first; later ones are drawn on top.</summary>
    public List<UIElement> DrawOrder()
    {
        var list = new List<UIElement>();
        FillDrawOrder(list);
        return list;
    }

    // The frame's own draw order, filled again at each frame's input; the lists are reused so a frame allocates nothing.
    private readonly List<UIElement> _frameOrder = new();
    private readonly List<Canvas> _shown = new();

    private void FillDrawOrder(List<UIElement> list)
    {
        list.Clear();
        // Shown canvases by sort order; equal orders keep the order they were shown in.
        _shown.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.GameObject.IsDestroyed) continue;
            int at = _shown.Count;
            while (at > 0 && _shown[at - 1].SortOrder > c.SortOrder) at--;
            _shown.Insert(at, c);
        }
        for (int i = 0; i < _shown.Count; i++) Collect(_shown[i].GameObject, list);
        _shown.Clear();
    }

    private static void Collect(GameObject o, List<UIElement> list)
    {
        if (!o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIElement e && e.Enabled) list.Add(e);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], list);
    }

    public UIElement? HitTest(Vector2 point) => HitTest(DrawOrder(), point);

    private static bool RunsWhilePaused(UIElement e)
    {
        var root = e.GameObject;
        while (root.Parent != null) root = root.Parent;
        foreach (var c in root.Components)
            if (c is IRunsWhilePaused) return true;
        return false;
    }

    private static UIElement? HitTest(List<UIElement> order, Vector2 point)
    {
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i].RaycastTarget && order[i].ScreenRect().Contains(point))
                return order[i];
        return null;
    }

    /// <summary>Runs at the start of a frame: hover states, press and release (a click is a release over the pressed element).</summary>
    public void ProcessInput()
    {
        var input = _world.Input;
        var order = _frameOrder;
        FillDrawOrder(order);
        var over = HitTest(order, input.MousePosition);
        // While the game is paused only the panels that run while paused (the pause menu, the options) answer: the
        // map's buttons around them take no click and no key.
        bool paused = _world.Paused;
        if (paused && over != null && !RunsWhilePaused(over)) over = null;
        foreach (var e in order)
        {
            if (e is not Button b) continue;
            b.IsHovered = b == over;
            b.IsPressed = b == _pressed && input.GetMouseButton(0);
        }
        if (_focused == null)
            foreach (var e in order)
                if (e is Button { Shortcut: not Key.None } b && input.GetKeyDown(b.Shortcut) && (!paused || RunsWhilePaused(b))) b.Click();
        if (input.GetMouseButtonDown(0))
        {
            _pressed = over;
            _dragging = over as PickerImage;
            _dragAt = input.MousePosition;
            _dragging?.PointerAt(input.MousePosition);
        }
        else if (_dragging != null && input.GetMouseButton(0) && input.MousePosition != _dragAt)
        {
            _dragAt = input.MousePosition;
            _dragging.PointerAt(input.MousePosition);
        }
        if (input.GetMouseButtonUp(0))
        {
            _dragging = null;
            if (over != null && over == _pressed) Activate(over, input.MousePosition);
            else if (over is not InputField) Unfocus();
            _pressed = null;
        }
        if (_focused != null)
        {
            if (!_focused.IsActiveAndEnabled) Unfocus();
            else
            {
                _focused.Type(input.TypedText);
                if (!input.Blocked && input.RawKeyDown(Key.Backspace)) _focused.Type("\b");
                if (!input.Blocked && input.RawKeyDown(Key.Enter)) Unfocus();
                // Esc leaves the field first; it closes nothing else this frame.
                if (!input.Blocked && input.RawKeyDown(Key.Escape))
                {
                    Unfocus();
                    input.Consume(Key.Escape);
                }
            }
        }
        input.TextEntry = _focused != null;
    }

    private void Unfocus()
    {
        var f = _focused;
        _focused = null;
        f?.EndEdit();
    }

    private void Activate(UIElement e, Vector2 point)
    {
        switch (e)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Click(); break;
            case Selector s: s.ClickAt(point.X); break;
            case InputField f:
                if (_focused != f) Unfocus();
                _focused = f;
                f.IsFocused = true;
                break;
        }
    }

    /// <summary>Clicks the control of the object at that path (scripts, tests). False when there is none to click.</summary>
    public bool Click(string path)
    {
        // Nothing below a full-screen overlay can be pressed, by the pointer or by a script.
        if (_world.Input.Blocked) return false;
        var o = _world.Find(path);
        var e = o?.GetComponent<UIElement>();
        if (e == null || !e.IsActiveAndEnabled) return false;
        if (e is Selector s) { s.Next(); return true; }
        if (e is PickerImage p) { p.PointerAt(e.ScreenRect().Center); return true; }
        if (e is not (Button or Toggle or InputField)) return false;
        Activate(e, e.ScreenRect().Center);
        return true;
    }

    public InputField? Focused => _focused;
}
