using System.Runtime.InteropServices;
using Desktop.Platform;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Game;
using Game.Services;
using Game.Settings;
using Raylib_cs;
using Rect = Engine.UI.Rect;

namespace Desktop.Social;

/// <summary>Puts text on the desktop's clipboard; a seam so tests need no display.</summary>
public interface IClipboard
{
    /// <exception cref="InvalidOperationException">The text could not be put on the clipboard.</exception>
    void SetText(string text);
}

/// <summary>The window's own clipboard (raylib's, through the windowing library): needs no clipboard program.</summary>
public sealed class WindowClipboard : IClipboard
{
    public void SetText(string text)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("there is no window to own the clipboard");
        Raylib.SetClipboardText(text);
        // The window owns the selection now and answers with what it holds; anything else is a failed copy.
        if (Raylib.GetClipboardText_() != text) throw new InvalidOperationException("the clipboard did not take the text");
    }
}

/// <summary>
/// The share sheet, in place of the phone's chooser: drawn by the game over itself, titled as the chooser was asked,
/// with real targets: copy to the clipboard, e-mail (the desktop's mail program, subject and body filled in) and the
/// web share pages whose address templates are settings ("share.pages.N.name" and ".url", with {text}, {subject} and
/// {link} filled in, encoded). Every address goes through the same opener as the game's web links. While the sheet is
/// open the game counts as not having the focus.
/// </summary>
public sealed class ShareSheet(IWebPages web, IClipboard clipboard) : IOverlay, IShareSheet
{
    private readonly List<(string Name, string Template)> _pages = new();
    private string _link = "";

    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = "";
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";
    public Action<string> Log { get; set; } = _ => { };
    public int TimesOpened { get; private set; }
    public string? Notice { get; private set; }

    /// <summary>Tells the player what a choice did once the sheet is gone (the window shows it as a notice).</summary>
    public Action<string> Notify { get; set; } = _ => { };

    public const string CopiedNotice = "Copied to the clipboard";

    public void Configure(GameSettings settings)
    {
        _link = settings.Get("links.appstore");
        _pages.Clear();
        for (int i = 0; settings.Get(SettingsTable.SharePageUrl, i) is { Length: > 0 } url; i++)
            _pages.Add((settings.Get(SettingsTable.SharePageName, i) is { Length: > 0 } name ? name : $"Page {i + 1}", url));
    }

    public void Open(string title, string subject, string text)
    {
        Title = title;
        Subject = subject;
        Text = text;
        IsOpen = true;
        TimesOpened++;
        Notice = null;
    }

    /// <summary>The sheet's targets in order: clipboard, e-mail, then the web pages; the last closes it.</summary>
    public IReadOnlyList<string> Targets => ["Copy to clipboard", "E-mail", .. _pages.Select(p => p.Name), "Cancel"];

    public void Choose(int target)
    {
        if (!IsOpen) return;
        if (target == 0)
        {
            try
            {
                clipboard.SetText(Text);
                Log("share: the text is on the clipboard");
                Notify(CopiedNotice);
            }
            catch (Exception e) when (e is InvalidOperationException or ExternalException or PlatformNotSupportedException)
            {
                // No clipboard program (a bare X server): say so, the sheet stays for another way.
                Log($"share: the clipboard cannot be used: {e.Message}");
                Notice = "The clipboard cannot be used here";
                return;
            }
        }
        else if (target == 1) web.Open($"mailto:?subject={Uri.EscapeDataString(Subject)}&body={Uri.EscapeDataString(Text)}");
        else if (target - 2 < _pages.Count)
        {
            var t = _pages[target - 2].Template;
            web.Open(t.Replace("{text}", Uri.EscapeDataString(Text)).Replace("{subject}", Uri.EscapeDataString(Subject)).Replace("{link}", Uri.EscapeDataString(_link)));
        }
        IsOpen = false;
    }

    public bool BlocksInput => IsOpen;

    private static Rect Sheet(int w, int h, float s, int n) => new((w - 560 * s) / 2, (h - (150 + 70 * n) * s) / 2, 560 * s, (150 + 70 * n) * s);
    private static Rect Row(Rect sheet, float s, int i) => new(sheet.X + 40 * s, sheet.Y + 110 * s + i * 70 * s, sheet.Width - 80 * s, 58 * s);

    public void Update(InputState input, float dt, int width, int height, bool takesInput)
    {
        if (!IsOpen || !takesInput) return;
        float s = height / 720f;
        var targets = Targets;
        var sheet = Sheet(width, height, s, targets.Count);
        if (input.RawMouseButtonUp(0))
            for (int i = 0; i < targets.Count; i++)
                if (Row(sheet, s, i).Contains(input.RawMousePosition))
                {
                    if (i == targets.Count - 1) IsOpen = false;
                    else Choose(i);
                    break;
                }
        if (input.RawKeyDown(Key.Escape))
        {
            IsOpen = false;
            input.Consume(Key.Escape);
        }
    }

    public void Draw(UiRenderer ui, int width, int height)
    {
        if (!IsOpen) return;
        float s = height / 720f;
        var targets = Targets;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        var sheet = Sheet(width, height, s, targets.Count);
        Raylib.DrawRectangleRounded(new Rectangle(sheet.X, sheet.Y, sheet.Width, sheet.Height), 0.06f, 8, new Color(245, 246, 250, 255));
        UiRenderer.DrawText(ui.BoldFont, Title, new Rect(sheet.X, sheet.Y + 20 * s, sheet.Width, 40 * s), 30 * s, new Color(20, 24, 40, 255), TextAlign.Center);
        UiRenderer.DrawText(ui.Font, Notice != null ? ui.T(Notice) : Subject, new Rect(sheet.X + 20 * s, sheet.Y + 62 * s, sheet.Width - 40 * s, 30 * s), 18 * s, new Color(90, 96, 110, 255), TextAlign.Center);
        for (int i = 0; i < targets.Count; i++)
        {
            var r = Row(sheet, s, i);
            var colour = i == targets.Count - 1 ? new Color(120, 128, 146, 255) : new Color(45, 110, 200, 255);
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.3f, 8, colour);
            UiRenderer.DrawText(ui.BoldFont, ui.T(targets[i]), r, 22 * s, Color.White, TextAlign.Center);
        }
    }
}
