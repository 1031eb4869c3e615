using System.Numerics;
using Engine;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The radio of the driving maps: a "Radio (R)" button on the dashboard (the speed block), and the radio panel that
/// takes the dashboard's place, with the player's own display and station buttons. The player sits on an object
/// of its own, so that hiding the panel leaves the radio playing.
/// </summary>
public static class RadioParts
{
    private static readonly int[] Lcd = R.Rgb(16, 34, 28), LcdText = R.Rgb(120, 255, 170), Dim = R.Rgb(90, 190, 130);

    public static void Add(SceneDoc doc, Obj hud)
    {
        const string root = "Radio";
        var dashboard = hud.Children.First(c => c.Name == "SpeedPanel");
        Bind Panel(string method) => new(root, "RadioforPlayer", method);
        Bind Player(string method) => new(root, "RadioPlayer", method);

        var open = dashboard.Child(Ui.Button("RadioButton", "Radio ({key:R})", Anchor.Top, 0, -(8 + 20), 140, 40, R.Rgb(40, 60, 52), Panel("click")));
        open.Components[0].Fields["Shortcut"] = Key.R;
        open.Components[0].Fields["FontSize"] = 18f;

        const float w = 470, h = 170;
        var panel = hud.Child(Ui.Panel("RadioPanel", Anchor.BottomLeft, HudParts.MarginX + w / 2, -(HudParts.MarginY + h / 2), w, h, R.Rgb(14, 18, 28, 230)).Hidden());
        var display = panel.Child(Ui.Panel("Display", Anchor.Top, 0, 10 + 46, w - 20, 92, Lcd, raycast: false));
        display.Components[0].Fields["Outline"] = R.Rgb(60, 110, 85);
        var station = display.Child(Ui.Text("Station", "", Anchor.Top, 0, 6 + 14, w - 40, 28, 22, LcdText));
        var title = display.Child(Ui.Text("Title", "", Anchor.Center, 0, 2, w - 40, 26, 18, LcdText));
        var state = display.Child(Ui.Text("State", "", Anchor.Bottom, 0, -(6 + 10), w - 40, 20, 14, Dim));

        float y = -(10 + 22);
        panel.Child(Ui.Button("Previous", "\u2190", Anchor.Bottom, -180, y, 70, 44, R.Rgb(60, 70, 90), Player("PreviousStation")));
        panel.Child(Ui.Button("Play", "Play", Anchor.Bottom, -85, y, 100, 44, R.Rgb(40, 140, 80), Panel("Play")));
        panel.Child(Ui.Button("Stop", "Stop", Anchor.Bottom, 25, y, 100, 44, R.Rgb(170, 50, 40), Panel("stop")));
        panel.Child(Ui.Button("Next", "\u2192", Anchor.Bottom, 120, y, 70, 44, R.Rgb(60, 70, 90), Player("NextStation")));
        var close = panel.Child(Ui.Button("Close", "Close", Anchor.Bottom, 195, y, 60, 44, R.Rgb(90, 90, 105), Panel("close")));
        close.Components[0].Fields["Shortcut"] = Key.R;
        close.Components[0].Fields["FontSize"] = 16f;

        doc.Add(new Obj(root)
            .With("RadioPlayer", new { stationText = R.Of(station.Path), titleText = R.Of(title.Path), stateText = R.Of(state.Path) })
            .With("RadioforPlayer", new { radioCanvas = R.Of(panel.Path), torkCanvas = R.Of(dashboard.Path), Radio = R.Of(root) }));
    }
}
