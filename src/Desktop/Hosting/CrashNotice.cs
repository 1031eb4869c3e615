using Desktop.Platform;
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Rect = Engine.UI.Rect;

namespace Desktop.Hosting;

/// <summary>
/// The start after a crash says so over the menu: "The game closed unexpectedly last time", the report's name, a
/// button that opens the data folder where the report lies (to send it to us) and one that closes the notice. It is
/// shown once per report; a run without a window only logs it and leaves it for the next windowed start.
/// </summary>
public sealed class CrashNotice(FolderOpener opener) : IOverlay
{
    public const string Title = "The game closed unexpectedly last time";
    public const string Saved = "A report was saved: {0}";
    private Action<string> _log = _ => { };

    public string? ReportPath { get; private set; }
    public bool IsOpen { get; private set; }
    public bool BlocksInput => IsOpen;

    /// <summary>Labels of the buttons, left to right: the first opens the folder, the second closes.</summary>
    public static IReadOnlyList<string> Buttons => ["Open folder", "Close"];

    public void Attach(string dataDir, bool window, Action<string> log)
    {
        _log = log;
        var report = CrashReport.Unseen(dataDir);
        if (report == null) return;
        log($"crash report from the last run: {report}");
        if (!window) return;
        ReportPath = report;
        IsOpen = true;
        CrashReport.MarkSeen(report);
    }

    public void Choose(int button)
    {
        if (!IsOpen) return;
        if (button == 0) opener.Open(Path.GetDirectoryName(ReportPath!)!, _log);
        IsOpen = false;
    }

    private static Rect Panel(int w, int h, float s) => new((w - 620 * s) / 2, (h - 230 * s) / 2, 620 * s, 230 * s);

    private static Rect Button(Rect panel, float s, int i) =>
        new(panel.X + 40 * s + i * 280 * s, panel.Y + panel.Height - 80 * s, 260 * s, 56 * s);

    public void Update(InputState input, float dt, int width, int height, bool takesInput)
    {
        if (!IsOpen || !takesInput) return;
        float s = height / 720f;
        var panel = Panel(width, height, s);
        if (input.RawMouseButtonUp(0))
            for (int i = 0; i < Buttons.Count; i++)
                if (Button(panel, s, i).Contains(input.RawMousePosition)) Choose(i);
        if (input.RawKeyDown(Key.Escape)) IsOpen = false;
    }

    public void Draw(UiRenderer ui, int width, int height)
    {
        if (!IsOpen) return;
        float s = height / 720f;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        var panel = Panel(width, height, s);
        Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y, panel.Width, panel.Height), 0.06f, 8, new Color(245, 246, 250, 255));
        UiRenderer.DrawText(ui.BoldFont, ui.T(Title), new Rect(panel.X, panel.Y + 24 * s, panel.Width, 40 * s), 28 * s, new Color(20, 24, 40, 255), Engine.UI.TextAlign.Center);
        UiRenderer.DrawText(ui.Font, string.Format(ui.T(Saved), Path.GetFileName(ReportPath)), new Rect(panel.X + 20 * s, panel.Y + 76 * s, panel.Width - 40 * s, 30 * s),
            18 * s, new Color(90, 96, 110, 255), Engine.UI.TextAlign.Center);
        for (int i = 0; i < Buttons.Count; i++)
        {
            var r = Button(panel, s, i);
            var colour = i == 0 ? new Color(45, 110, 200, 255) : new Color(120, 128, 146, 255);
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.3f, 8, colour);
            UiRenderer.DrawText(ui.BoldFont, ui.T(Buttons[i]), r, 22 * s, Color.White, Engine.UI.TextAlign.Center);
        }
    }
}
