/*
 * Runs the rating sheet and the review operations behind it. The client from CreateClient starts a
 * launch by storing its operation in _launch, and that field being set is what makes the sheet
 * open. Update then turns clicks and keys into Stars and Comment, and Draw shows them, both
 * working out the same rectangles from the window size. Send and NotNow end in Finish, which
 * closes the sheet and completes the operation. Attach or Configure has to supply the address and
 * the log before a rating can go anywhere.
 */
using System.Numerics;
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

/// <summary>
/// Stands in for the store's in-app review: the launch shows a rating sheet of ours over the game (one to five
/// stars, an optional comment, "Send" and "Not now"). A rating goes to the feedback address in the settings
/// ("review.feedbackUrl") when one is set and otherwise waits in an outbox in the data folder, sent at a later start.
/// Without a window there is no way to show the sheet, and the request ends with error 1.
/// </summary>
public sealed class DesktopReview : IReviewService, IOverlay
{
    private readonly ReviewOutbox _outbox;
    private ReviewOperation? _launch;
    private string _address = "";
    private Action<string> _log = _ => { };

    /// <summary>
    /// Touches no disk yet: the outbox makes its folder when the first rating is added.
    /// </summary>
    public DesktopReview(string dataDir) => _outbox = new ReviewOutbox(Path.Combine(dataDir, "review-outbox"));

    public bool CanShow { get; set; }
    public bool IsOpen => _launch != null;
    public int Stars { get; set; }
    public string Comment { get; set; } = "";

    /// <summary>Whether the comment field has the focus (a click on it, or a character typed that is not a star).</summary>
    public bool CommentFocused { get; private set; }
    public ReviewOutbox Outbox => _outbox;
    /// <summary>
    /// The task of the latest SendAsync call. If an earlier batch is still running, that call
    /// returns a finished task, so this one being complete does not prove that the outbox is idle.
    /// </summary>
    public Task Sending { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Also starts sending what earlier runs left in the outbox. The address and log are set first
    /// because SendAsync receives their current values.
    /// </summary>
    public void Attach(World world, bool window)
    {
        CanShow = window;
        _log = world.Log.Write;
        _address = world.Services.TryGet<GameSettings>()?.Get(SettingsTable.ReviewFeedbackUrl) ?? "";
        Sending = _outbox.SendAsync(_address, _log);
    }

    /// <summary>
    /// Sets only the address and the log: unlike Attach it sends nothing and leaves CanShow as it
    /// was.
    /// </summary>
    public void Configure(string address, Action<string> log)
    {
        _address = address;
        _log = log;
    }

    public IReviewClient CreateClient() => new Client(this);

    private sealed class Client(DesktopReview review) : IReviewClient
    {
        public ReviewRequestOperation RequestReviewFlow()
        {
            // Completed before it is returned, so the caller gets the answer at once; nothing is
            // shown at this stage.
            var op = new ReviewRequestOperation();
            if (review.CanShow && !review.IsOpen) op.Complete(ReviewInfo.Create());
            else op.Complete(ReviewError.RequestFailed);
            return op;
        }

        /// <summary>
        /// Checks CanShow and IsOpen again, as either may have changed since the request. On
        /// success the operation is returned unfinished and stays so until Finish completes it.
        /// </summary>
        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            var op = new ReviewOperation();
            if (!review.CanShow || review.IsOpen)
            {
                op.Complete(ReviewError.LaunchFailed);
                return op;
            }
            // Clears what the previous sheet left behind, so an old rating cannot be sent again by
            // pressing Enter.
            review.Stars = 0;
            review.Comment = "";
            review.CommentFocused = false;
            review._launch = op;
            return op;
        }
    }

    /// <summary>Sends the rating (or keeps it in the outbox) and closes the sheet.</summary>
    public void Send()
    {
        // Stars is 0 until one is chosen, so Enter or a click on "Send" then does nothing and the
        // sheet stays open.
        if (!IsOpen || Stars is < 1 or > 5) return;
        // The file must exist before SendAsync lists the outbox. A batch already running has taken
        // its list, so a rating added meanwhile waits for a later call.
        _outbox.Add(new Rating(Stars, Comment.Trim(), DateTime.UtcNow));
        Sending = _outbox.SendAsync(_address, _log);
        Finish();
    }

    public void NotNow()
    {
        if (IsOpen) Finish();
    }

    private void Finish()
    {
        // _launch is cleared before Complete, so whatever reacts to the completion finds the sheet
        // closed and can launch again. Send and NotNow both end with None: the caller cannot tell
        // whether a rating was given.
        var op = _launch!;
        _launch = null;
        op.Complete(ReviewError.None);
    }

    // ---- the sheet ----

    public bool BlocksInput => IsOpen;

    /// <summary>
    /// Sizes are for a window 720 high, scaled by s = height / 720. At 1280x720 the sheet is
    /// 620x400 with its corner at (330, 160).
    /// </summary>
    private static Rect Sheet(int w, int h, float s) => new((w - 620 * s) / 2, (h - 400 * s) / 2, 620 * s, 400 * s);
    /// <summary>
    /// i runs from 1 to 5 with star 3 in the middle. At 1280x720 star 1 starts at x = 640 - 152 -
    /// 32 = 456 and star 5 at 760, with 12 pixels between neighbours.
    /// </summary>
    private static Rect Star(Rect sheet, float s, int i) => new(sheet.X + sheet.Width / 2 + (i - 3) * 76 * s - 32 * s, sheet.Y + 110 * s, 64 * s, 64 * s);
    private static Rect Field(Rect sheet, float s) => new(sheet.X + 40 * s, sheet.Y + 200 * s, sheet.Width - 80 * s, 60 * s);
    private static Rect SendButton(Rect sheet, float s) => new(sheet.X + sheet.Width / 2 + 20 * s, sheet.Y + sheet.Height - 90 * s, 200 * s, 60 * s);
    private static Rect NotNowButton(Rect sheet, float s) => new(sheet.X + sheet.Width / 2 - 220 * s, sheet.Y + sheet.Height - 90 * s, 200 * s, 60 * s);

    public void Update(InputState input, float dt, int width, int height, bool takesInput)
    {
        if (!IsOpen || !takesInput) return;
        float s = height / 720f;
        var sheet = Sheet(width, height, s);
        var at = input.RawMousePosition;
        if (input.RawMouseButtonUp(0))
        {
            // Assigned on every click, so a click outside the field also takes the focus away.
            CommentFocused = Field(sheet, s).Contains(at);
            for (int i = 1; i <= 5; i++)
                if (Star(sheet, s, i).Contains(at)) Stars = i;
            if (SendButton(sheet, s).Contains(at)) Send();
            else if (NotNowButton(sheet, s).Contains(at)) NotNow();
        }
        // The click may just have closed the sheet, and the keys of this frame must not act on a
        // closed one.
        if (!IsOpen) return;
        // The comment field with the focus takes every key typed; without it, 1-5 are the stars and the other
        // characters start the comment.
        foreach (var ch in input.RawTypedText)
        {
            // Typing 4, o, k, 4 one after another gives four stars and the comment "ok4": the
            // first 4 is skipped here, "o" takes the focus, and the last 4 is then text.
            if (char.IsControl(ch) || (!CommentFocused && ch is >= '1' and <= '5')) continue;
            CommentFocused = true;
            // Beyond 500 characters further typing is dropped.
            if (Comment.Length < 500) Comment += ch;
        }
        if (input.RawKeyDown(Key.Backspace) && Comment.Length > 0) Comment = Comment[..^1];
        // Runs after the typed text, so a digit arriving in the same frame as the comment's first
        // letter no longer changes the stars.
        if (!CommentFocused)
            for (int i = 1; i <= 5; i++)
                if (input.RawKeyDown(Key.Alpha0 + i)) Stars = i;
        if (input.RawKeyDown(Key.Enter)) Send();
        else if (input.RawKeyDown(Key.Escape))
        {
            // Esc leaves the comment first, then closes the sheet; either way it is the sheet's.
            if (CommentFocused) CommentFocused = false;
            else NotNow();
            input.Consume(Key.Escape);
        }
    }

    public void Draw(UiRenderer ui, int width, int height)
    {
        if (!IsOpen) return;
        float s = height / 720f;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 160));
        var sheet = Sheet(width, height, s);
        Raylib.DrawRectangleRounded(R(sheet), 0.08f, 8, new Color(245, 246, 250, 255));
        UiRenderer.DrawText(ui.BoldFont, ui.T("Enjoying City Bus?"), new Rect(sheet.X, sheet.Y + 24 * s, sheet.Width, 40 * s), 32 * s, new Color(20, 24, 40, 255), TextAlign.Center);
        UiRenderer.DrawText(ui.Font, ui.T("Click a star or press 1-5"), new Rect(sheet.X, sheet.Y + 66 * s, sheet.Width, 30 * s), 20 * s, new Color(90, 96, 110, 255), TextAlign.Center);
        for (int i = 1; i <= 5; i++)
        {
            var r = Star(sheet, s, i);
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var colour = i <= Stars ? new Color(250, 186, 30, 255) : new Color(200, 204, 214, 255);
            Raylib.DrawPoly(c, 5, r.Width * 0.2f, -90, colour);
            for (int k = 0; k < 5; k++)
            {
                // Tips lie 72 degrees apart, starting at -90, which is up because y grows
                // downwards. Each triangle's base corners sit 36 degrees to either side, so
                // neighbours share them: a 64-pixel star has tips 32 pixels out and corners 12.8.
                float a = (-90 + k * 72) * MathF.PI / 180;
                var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r.Width * 0.5f;
                float a1 = a - 36 * MathF.PI / 180, a2 = a + 36 * MathF.PI / 180;
                // raylib fills a triangle only when its corners run counter-clockwise, so it is
                // drawn in both orders and one of them shows.
                Raylib.DrawTriangle(tip, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r.Width * 0.2f, c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r.Width * 0.2f, colour);
                Raylib.DrawTriangle(tip, c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r.Width * 0.2f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r.Width * 0.2f, colour);
            }
        }
        var field = Field(sheet, s);
        Raylib.DrawRectangleRounded(R(field), 0.2f, 8, Color.White);
        Raylib.DrawRectangleRoundedLinesEx(R(field), 0.2f, 8, CommentFocused ? 3 : 2, CommentFocused ? new Color(60, 120, 220, 255) : new Color(180, 186, 200, 255));
        UiRenderer.DrawText(ui.Font, Comment.Length > 0 ? Comment : ui.T("A comment (optional): type here"), new Rect(field.X + 14 * s, field.Y, field.Width - 28 * s, field.Height), 20 * s,
            Comment.Length > 0 ? new Color(20, 24, 40, 255) : new Color(150, 156, 170, 255), TextAlign.Left);
        Button(ui, NotNowButton(sheet, s), "Not now", new Color(120, 128, 146, 255), s);
        // Paler until a star is chosen, in step with Send ignoring the click until then.
        Button(ui, SendButton(sheet, s), "Send", Stars > 0 ? new Color(46, 160, 84, 255) : new Color(160, 200, 170, 255), s);
    }

    private static void Button(UiRenderer ui, Rect r, string label, Color colour, float s)
    {
        Raylib.DrawRectangleRounded(R(r), 0.3f, 8, colour);
        UiRenderer.DrawText(ui.BoldFont, ui.T(label), r, 24 * s, Color.White, TextAlign.Center);
    }

    private static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
