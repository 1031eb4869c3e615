using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The route's feedback on the driving HUD: the route panel under the Menu button, a short notice above the
/// gauges, the pay-out text and close button of the finish panel and the cash sound; all driven by RouteFeedback.
/// </summary>
public static class RouteHud
{
    /// <summary>Top edge of the Menu and Phone buttons: under the route's station map.</summary>
    public const float MenuTop = HudParts.MarginY + 90 + 12;

    private static readonly int[] PanelColor = R.Rgb(14, 18, 28, 215), Dim = R.Rgb(170, 180, 195), Gold = R.Rgb(255, 214, 40);

    /// <summary>The route panel's top and bottom edges.</summary>
    public const float PanelTop = MenuTop + 50 + 12, PanelBottom = PanelTop + 148;

    public static void Add(Obj hud, Obj finishPanel, Obj finishLabel, string agentPath)
    {
        const float w = 360, h = PanelBottom - PanelTop, top = PanelTop;
        var panel = hud.Child(Ui.Panel("RoutePanel", Anchor.TopLeft, HudParts.MarginX + w / 2, top + h / 2, w, h, PanelColor, raycast: false).Hidden());
        var route = panel.Child(Ui.Text("Route", "", Anchor.TopLeft, 12 + 168, 8 + 14, 336, 28, 20, Gold, TextAlign.Left));
        var next = panel.Child(Ui.Text("NextStop", "", Anchor.TopLeft, 12 + 168, 38 + 13, 336, 26, 17, align: TextAlign.Left));
        var people = panel.Child(Ui.Text("Passengers", "", Anchor.TopLeft, 12 + 168, 66 + 12, 336, 24, 16, align: TextAlign.Left));
        var stage = panel.Child(Ui.Text("Stage", "", Anchor.TopLeft, 12 + 168, 92 + 11, 336, 22, 15, Dim, TextAlign.Left));
        panel.Child(Ui.Text("Timetable", "", Anchor.TopLeft, 12 + 168, 116 + 11, 336, 22, 16, Gold, TextAlign.Left));

        // Between the speed block and the camera button, above the bottom band.
        var notice = hud.Child(Ui.Panel("RouteNotice", Anchor.Bottom, 0, -(HudParts.MarginY + 28), 376, 56, R.Rgb(20, 90, 150, 235), raycast: false).Hidden());
        var noticeText = notice.Child(Ui.Text("Label", "", Anchor.Center, 0, 0, 366, 50, 18));

        finishPanel.With("PanelSwitch", new { Target = finishPanel });
        finishPanel.Child(Ui.Button("CloseButton", "X", Anchor.TopRight, -(10 + 22), 10 + 22, 44, 44, R.Rgb(196, 58, 58),
            new Bind(finishPanel.Path, "PanelSwitch", "Hide")));

        hud.With("AudioSource", new { Volume = 0.9f });
        hud.With("RouteFeedback", new
        {
            agent = R.Of(agentPath), panel, routeText = R.Of(route.Path), nextStopText = R.Of(next.Path),
            passengersText = R.Of(people.Path), stageText = R.Of(stage.Path), notice, noticeText = R.Of(noticeText.Path),
            finishText = R.Of(finishLabel.Path), cashSound = R.Of(hud.Path),
            routeNames = RouteBook.Names, stopNames = RouteBook.AllStops,
        });
    }
}
