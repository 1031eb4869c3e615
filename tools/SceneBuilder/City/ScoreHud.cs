using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The route score on a driving HUD: the rules' notice (bottom centre, above the route notice), the timetable line,
/// and the result panel shown after the pay (stars, the four marks, the route time, the score, "New best!", share and
/// close), all driven by RouteScoring.
/// </summary>
public static class ScoreHud
{
    private static readonly int[] PanelColor = R.Rgb(14, 18, 28, 240), Gold = R.Rgb(255, 214, 40), Dim = R.Rgb(190, 198, 210);

    /// <param name="source">"feedback" (the city's route feedback on the HUD) or "jobs" and the job manager's path.</param>
    public static Obj Add(Obj hud, string map, string[] labels, float[] stageMetres, int stagesPerRoute, (string Field, string Path) source, string timetablePath)
    {
        var notice = hud.Child(Ui.Panel("RulesNotice", Anchor.Bottom, 0, -(HudParts.MarginY + 56 + 12 + 22), 460, 44, R.Rgb(170, 40, 30, 235), raycast: false).Hidden());
        var noticeText = notice.Child(Ui.Text("Label", "", Anchor.Center, 0, 0, 450, 40, 18));

        var panel = hud.Child(Ui.Panel("ResultPanel", Anchor.Center, 0, -10, 640, 440, PanelColor).Hidden());
        var title = panel.Child(Ui.Text("Title", "", Anchor.Top, 0, 14 + 18, 600, 36, 28, Gold));
        var stars = panel.Child(Ui.Text("Stars", "", Anchor.Top, 0, 54 + 24, 400, 48, 44, Gold));
        var best = panel.Child(Ui.Panel("NewBest", Anchor.TopRight, -(20 + 70), 56 + 22, 140, 44, R.Rgb(220, 60, 140), raycast: false).Hidden());
        best.Child(Ui.Text("Label", "New best!", Anchor.Center, 0, 0, 136, 40, 22));
        var paid = panel.Child(Ui.Text("Paid", "", Anchor.Top, 0, 108 + 13, 600, 26, 20, R.Rgb(120, 230, 120)));
        var marks = Enumerable.Range(0, 4).Select(i =>
            panel.Child(Ui.Text($"Mark{i}", "", Anchor.TopLeft, 40 + 280, 146 + 32 * i + 14, 560, 28, 19, align: TextAlign.Left))).ToArray();
        var time = panel.Child(Ui.Text("Time", "", Anchor.TopLeft, 40 + 280, 280 + 14, 560, 28, 19, Dim, TextAlign.Left));
        var total = panel.Child(Ui.Text("Total", "", Anchor.Top, 0, 318 + 20, 600, 40, 32, Gold));
        string path = hud.Path;
        if (!hud.Components.Any(c => c.Type == "AudioSource")) hud.With("AudioSource", new { Volume = 0.9f });
        panel.Child(Ui.Button("ShareButton", "Share", Anchor.BottomLeft, 30 + 90, -(16 + 26), 180, 52, R.Rgb(40, 150, 140), new Bind(path, "RouteScoring", "shareResult")));
        panel.Child(Ui.Button("CloseButton", "Close", Anchor.BottomRight, -(30 + 90), -(16 + 26), 180, 52, R.Rgb(120, 40, 40), new Bind(path, "RouteScoring", "closeResult")));

        var fields = new Dictionary<string, object?>
        {
            ["map"] = map, ["routeLabels"] = labels, ["stageMetres"] = stageMetres, ["stagesPerRoute"] = stagesPerRoute,
            [source.Field] = R.Of(source.Path), ["timetableText"] = R.Of(timetablePath),
            ["notice"] = notice, ["noticeText"] = R.Of(noticeText.Path), ["sound"] = R.Of(hud.Path),
            ["resultPanel"] = panel, ["resultTitle"] = R.Of(title.Path), ["resultStars"] = R.Of(stars.Path), ["resultTotal"] = R.Of(total.Path),
            ["resultTime"] = R.Of(time.Path), ["resultPaid"] = R.Of(paid.Path), ["resultMarks"] = marks.Select(m => R.Of(m.Path)).ToArray(), ["newBest"] = best,
        };
        hud.With("RouteScoring", fields);
        return panel;
    }
}
