/*
 * Checks that input the world marks as blocked stays hidden from the game but is kept underneath,
 * and that focus changes reach components once per change. The two input tests load a scene whose
 * one button calls ping on a FocusRec, by pointer or by the O key, so its click count tells
 * whether a press got through. Input is set between steps, and a step then lets the UI act on it.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// The scene text names this type and its ping method as strings, so renaming either one breaks the
/// button's binding.
/// </summary>
public sealed class FocusRec : Component
{
    public List<bool> Reports = new();
    public int Clicks;
    protected override void OnApplicationFocus(bool hasFocus) => Reports.Add(hasFocus);
    public void ping() => Clicks++;
}

public sealed class OverlayInputTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Logic", "components": [ { "type": "FocusRec" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Go", "components": [ { "type": "Button", "fields": { "Size": [200, 50], "Shortcut": "O",
                "OnClick": [ { "target": {"ref":"Logic"}, "component": "FocusRec", "method": "ping" } ] } } ] } ] } ] }
        """;

    /// <summary>
    /// Blocking is set before the mouse and W go down, so with blocked true the game has no moment
    /// in which to see the press.
    /// </summary>
    private static void Press(World w, bool blocked)
    {
        w.Input.Blocked = blocked;
        w.Input.MousePosition = new Vector2(640, 360);
        w.Input.SetMouseButton(0, true);
        w.Input.SetKey(Key.W, true);
    }

    [Fact]
    public void While_an_overlay_is_up_the_game_sees_no_input_and_the_overlay_sees_it_all()
    {
        var w = TestWorld.FromScene(Scene);
        w.Step(0.02f);
        var rec = w.Find("Logic")!.GetComponent<FocusRec>()!;

        Press(w, blocked: true);
        Assert.True(w.Input.RawMouseButtonDown(0));
        Assert.Equal(new Vector2(640, 360), w.Input.RawMousePosition);
        Assert.False(w.Input.GetMouseButtonDown(0));
        w.Step(0.02f);
        Assert.False(w.Input.GetKey(Key.W));
        Assert.Equal(0, w.Input.Axis("Vertical"));
        // A click asked for by path is refused too, not only one made with the pointer.
        Assert.False(w.UI.Click("Canvas/Go"));
        w.Input.SetMouseButton(0, false);
        w.Input.SetKey(Key.O, true);
        w.Step(0.02f);
        Assert.Equal(0, rec.Clicks);

        // Once the overlay is gone the same controls answer again.
        w.Input.Blocked = false;
        // W was never let go, and no step has run since the block was lifted, so the held state
        // was kept underneath all along.
        Assert.True(w.Input.GetKey(Key.W));
        Assert.True(w.UI.Click("Canvas/Go"));
        Assert.Equal(1, rec.Clicks);
    }

    [Fact]
    public void A_key_held_through_an_overlay_is_released_under_it_and_pressed_again_once_it_is_gone()
    {
        var w = TestWorld.FromScene(Scene);
        w.Step(0.02f);
        var rec = w.Find("Logic")!.GetComponent<FocusRec>()!;

        // O goes down in the frame the overlay comes: the game does not see it then.
        w.Input.Blocked = true;
        w.Input.SetKey(Key.O, true);
        w.Step(0.02f);
        w.Step(0.02f);
        Assert.Equal(0, rec.Clicks);
        Assert.False(w.Input.GetKey(Key.O));

        // The overlay goes while O is still held: the game gets the press, once.
        w.Input.Blocked = false;
        w.Step(0.02f);
        Assert.Equal(1, rec.Clicks);
        w.Step(0.02f);
        Assert.Equal(1, rec.Clicks);
        Assert.True(w.Input.GetKey(Key.O));
    }

    [Fact]
    public void Focus_reports_reach_the_active_components_once_per_change()
    {
        var w = TestWorld.FromScene(Scene);
        w.Step(0.02f);
        var rec = w.Find("Logic")!.GetComponent<FocusRec>()!;
        Assert.False(w.HasFocus);
        w.ReportFocus(true);
        w.ReportFocus(true);
        w.ReportFocus(false);
        w.Find("Logic")!.SetActive(false);
        w.ReportFocus(true);
        // The repeated true adds nothing, and the last true comes while Logic is hidden: the
        // world's own flag changes, but the recorder keeps just true, false.
        Assert.Equal(new[] { true, false }, rec.Reports);
        Assert.True(w.HasFocus);
    }
}
