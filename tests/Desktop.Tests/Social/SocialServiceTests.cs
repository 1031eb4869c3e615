/*
 * Checks the rating sheet with its outbox, the share sheet behind the Android-style bridge, and
 * the way sheets and videos take turns on screen. The tests play the game's part: they make its
 * review and share calls, then act on the sheet as a player would and look at the result. Pages
 * and Clipboard stand in for the browser and the system clipboard and record what reaches them.
 * The tests that use DesktopServices call BeforeStep after each change, since they read focus,
 * blocked input and the shown overlay from the state that step leaves behind.
 */
using Engine;
using System.Text;
using Desktop.Platform;
using Desktop.Social;
using Engine.Tests.Content;
using Game;
using Game.Services;
using Game.Settings;
using Game.Social;

namespace Desktop.Tests.Social;

public sealed class SocialServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's ratings or settings.
    /// Within a test, handing the same folder to a second DesktopReview plays a restart.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("social-test-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Keeps addresses in the order they were opened, so a test can tell the second opening from
    /// the first by its index.
    /// </summary>
    private sealed class Pages : IWebPages
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// Broken makes SetText throw before Text is stored, so a failed copy leaves the earlier text
    /// in place.
    /// </summary>
    private sealed class Clipboard : IClipboard
    {
        public string? Text;
        public bool Broken;
        public void SetText(string text)
        {
            if (Broken) throw new InvalidOperationException("no clipboard program");
            Text = text;
        }
    }

    [Fact]
    public void Without_a_window_the_request_ends_with_error_1_and_with_one_the_launch_waits_for_the_sheet()
    {
        var review = new DesktopReview(_data);
        Assert.Equal(ReviewError.RequestFailed, review.CreateClient().RequestReviewFlow().Error);

        review.CanShow = true;
        var client = review.CreateClient();
        var request = client.RequestReviewFlow();
        // The request is finished when the call returns, so Result can be read straight away; the
        // launch stays unfinished until the player answers the sheet.
        Assert.True(request.IsDone);
        Assert.Equal(ReviewError.None, request.Error);
        var launch = client.LaunchReviewFlow(request.Result!);
        Assert.True(review.IsOpen && review.BlocksInput);
        Assert.False(launch.IsDone);
        review.NotNow();
        Assert.True(launch.IsDone);
        // Declining ends the launch but must leave no rating behind to be sent later.
        Assert.Empty(review.Outbox.Pending);
    }

    [Fact]
    public async Task A_rating_waits_in_the_outbox_across_a_restart_and_leaves_it_when_the_feedback_address_takes_it()
    {
        var first = new DesktopReview(_data) { CanShow = true };
        var c = first.CreateClient();
        c.LaunchReviewFlow(c.RequestReviewFlow().Result!);
        first.Send();                   // no stars: nothing is sent, the sheet stays
        Assert.True(first.IsOpen);
        first.Stars = 4;
        // The trailing space is deliberate: the file is expected to have the closing quote right
        // after "buses", so the comment must be trimmed before it is stored.
        first.Comment = "Great buses ";
        first.Send();
        // Send only starts the work, so its task is awaited before the outbox files are read.
        await first.Sending;
        var file = Assert.Single(first.Outbox.Pending);
        Assert.Contains("\"stars\":4", File.ReadAllText(file));
        Assert.Contains("Great buses\"", File.ReadAllText(file));

        using var server = new TinyHttpServer();
        // The first answer is a server error, which must not cost the player the rating. Setting
        // the same path again below without a status makes the next attempt succeed with the same
        // file.
        server.Body("/feedback", Encoding.UTF8.GetBytes("thanks"), status: 500);
        var log = new List<string>();
        // A new object over the same folder knows nothing of the first one but its files, so
        // finding the rating here proves it was kept on disk.
        var second = new DesktopReview(_data);
        await second.Outbox.SendAsync(server.Url("/feedback"), log.Add);
        Assert.Single(second.Outbox.Pending);   // refused: kept
        server.Body("/feedback", Encoding.UTF8.GetBytes("thanks"));
        await second.Outbox.SendAsync(server.Url("/feedback"), log.Add);
        Assert.Empty(second.Outbox.Pending);
        Assert.Contains(log, l => l.Contains("a rating was sent"));
    }

    [Fact]
    public void On_the_rating_sheet_a_star_key_is_not_typed_into_the_comment_and_the_focused_comment_takes_every_key()
    {
        var review = new DesktopReview(_data) { CanShow = true };
        var c = review.CreateClient();
        c.LaunchReviewFlow(c.RequestReviewFlow().Result!);
        // Plays one frame with a fresh InputState. Text and key taps are given separately because
        // a real key press delivers both, and each key is already up again when Update runs, so
        // the sheet has to notice the tap and not a held key.
        void Frame(string typed, params Key[] taps)
        {
            var input = new InputState { TypedText = typed };
            foreach (var k in taps) { input.SetKey(k, true); input.SetKey(k, false); }
            review.Update(input, 1 / 60f, 1280, 720, takesInput: true);
        }

        // The same press arrives as the text "4" and as the key; it has to count as four stars and
        // leave no "4" in the comment.
        Frame("4", Key.Alpha4);
        Assert.Equal(4, review.Stars);
        Assert.Equal("", review.Comment);

        // Typing a letter starts the comment; from then on digits are text and the stars stay.
        Frame("F");
        // The comment has the focus since "F", so "un 5" is appended to give "Fun 5", and the
        // Alpha5 tap in the same frame must not change the stars from 4 to 5.
        Frame("un 5", Key.Alpha5);
        Assert.Equal(4, review.Stars);
        Assert.Equal("Fun 5", review.Comment);

        // Esc leaves the comment, then the star keys work again; a second Esc is "Not now".
        Frame("", Key.Escape);
        Assert.True(review.IsOpen);
        Frame("2", Key.Alpha2);
        Assert.Equal(2, review.Stars);
        Assert.Equal("Fun 5", review.Comment);
        Frame("", Key.Escape);
        Assert.False(review.IsOpen);
    }

    /// <summary>
    /// Builds a share sheet with one configured page, "Board", whose address has places for the
    /// text, subject and link. Configure runs before the sheet is handed out, and the fakes come
    /// back with it so a test can see what each target did.
    /// </summary>
    private static (DesktopShareBridge Bridge, ShareSheet Sheet, Pages Pages, Clipboard Clip) Bridge()
    {
        var pages = new Pages();
        var clip = new Clipboard();
        var sheet = new ShareSheet(pages, clip);
        var settings = new GameSettings();
        settings.Set("links.appstore", "https://apps.example.org/citybus");
        settings.Set("share.pages.0.name", "Board");
        settings.Set("share.pages.0.url", "https://board.example.org/post?t={text}&s={subject}&u={link}");
        sheet.Configure(settings);
        return (new DesktopShareBridge(sheet), sheet, pages, clip);
    }

    /// <summary>The calls the share button makes, in its order.</summary>
    private static void ShareCalls(IAndroidBridge bridge)
    {
        var intentClass = bridge.GetClass("android.content.Intent");
        var intent = bridge.NewObject("android.content.Intent");
        intent.Call("setAction", intentClass.GetStatic("ACTION_SEND"));
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", intentClass.GetStatic("EXTRA_SUBJECT"), share.Subject);
        intent.Call("putExtra", intentClass.GetStatic("EXTRA_TEXT"), share.Message("https://apps.example.org/citybus"));
        var activity = (IAndroidObject)bridge.GetClass(share.PlayerClass).GetStatic("currentActivity")!;
        // The subject and text must be on the intent by now, because this call hands it over
        // inside the chooser and opens the sheet.
        activity.Call("startActivity", intentClass.CallStatic("createChooser", intent, share.ChooserTitle));
    }

    [Fact]
    public void The_send_intent_opens_our_share_sheet_and_its_targets_get_the_exact_texts_through_the_safe_opener()
    {
        var (bridge, sheet, pages, clip) = Bridge();
        ShareCalls(bridge);
        Assert.True(sheet.IsOpen);
        Assert.Equal("Share your high score", sheet.Title);
        Assert.Equal("I challenge you to  play this game", sheet.Subject);
        // The doubled spaces and the space before the line break belong to the expected text; the
        // link follows after an empty line.
        Assert.Equal("I challenge you to play this game. Get the  best simulator game \nCheers\n\nhttps://apps.example.org/citybus", sheet.Text);
        // Choose takes an index into this list: 0 copies, 1 writes an e-mail, 2 is the configured
        // page, which sits between the fixed targets and Cancel.
        Assert.Equal(["Copy to clipboard", "E-mail", "Board", "Cancel"], sheet.Targets);

        var notices = new List<string>();
        sheet.Notify = notices.Add;
        // The clipboard's exception must not escape from Choose. The failure is shown on the sheet
        // itself, while Notify is kept for the copy that succeeds and closes the sheet.
        clip.Broken = true;
        sheet.Choose(0);
        Assert.True(sheet.IsOpen);      // the sheet says so and stays for another way
        Assert.Equal("The clipboard cannot be used here", sheet.Notice);
        Assert.Empty(notices);
        clip.Broken = false;
        sheet.Choose(0);
        Assert.Equal(sheet.Text, clip.Text);
        Assert.False(sheet.IsOpen);
        Assert.Equal([ShareSheet.CopiedNotice], notices);

        // The copy closed the sheet, so the share calls are made again to open it for the next
        // target.
        ShareCalls(bridge);
        sheet.Choose(1);
        var mail = Assert.Single(pages.Opened);
        // Spaces must become %20 and line breaks %0A. The two %20 in a row are the doubled space
        // of the subject.
        Assert.StartsWith("mailto:?subject=I%20challenge%20you%20to%20%20play%20this%20game&body=I%20challenge", mail);
        Assert.Contains("%0ACheers%0A%0Ahttps%3A%2F%2Fapps.example.org%2Fcitybus", mail);
        // The fake records any address unchecked, so this asks the real opener's own filter
        // whether it would let the mail address through.
        Assert.NotNull(DesktopWebPages.Accept(mail));

        ShareCalls(bridge);
        sheet.Choose(2);
        // Each placeholder is filled with an escaped value: the link's colon and slashes turn into
        // %3A and %2F, so they cannot be read as part of the page's own address. Index 1 is used
        // because the mail was opened first.
        Assert.Equal("https://board.example.org/post?t=I%20challenge%20you%20to%20play%20this%20game.%20Get%20the%20%20best%20simulator%20game%20%0ACheers%0A%0Ahttps%3A%2F%2Fapps.example.org%2Fcitybus&s=I%20challenge%20you%20to%20%20play%20this%20game&u=https%3A%2F%2Fapps.example.org%2Fcitybus", pages.Opened[1]);
    }

    [Fact]
    public void While_the_sheet_is_open_the_game_has_lost_the_focus_and_gets_it_back_when_it_closes()
    {
        var pages = new Pages();
        using var services = new DesktopServices(Path.Combine(AppContext.BaseDirectory, "content"), _data, pages, new Clipboard());
        var world = new Engine.World();
        services.Attach(world, window: false, Path.Combine(AppContext.BaseDirectory, "content"));
        // A first step with no sheet open sets the starting point; later changes reach the world
        // only through another BeforeStep.
        services.BeforeStep(world, 0.016f);
        Assert.True(world.HasFocus);
        ShareCalls(services.Bridge);
        services.BeforeStep(world, 0.016f);
        Assert.False(world.HasFocus);
        Assert.True(world.Input.Blocked);
        services.Share.Choose(3);
        services.BeforeStep(world, 0.016f);
        Assert.True(world.HasFocus);
        Assert.False(world.Input.Blocked);
    }

    [Fact]
    public async Task Overlays_never_stack_a_sheet_waits_for_a_video_and_a_video_waits_for_a_sheet()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var services = new DesktopServices(content, _data, new Pages(), new Clipboard());
        var world = new Engine.World();
        services.Attach(world, window: false, content);
        // No window is attached, so the test allows the sheet by hand; otherwise the review
        // request would fail.
        services.Review.CanShow = true;
        services.Ads.SetFeed(Desktop.Ads.DesktopAdvertising.ShippedInventory);
        services.Ads.Initialize();
        // Loading runs in the background; the limit turns a load that hangs into a failed test.
        await services.Ads.Loading.WaitAsync(TimeSpan.FromSeconds(60));
        services.Ads.Update(0.02f);
        services.BeforeStep(world, 0.016f);

        // A video plays; the rating asked for meanwhile waits behind it and comes when the video is closed.
        Assert.True(services.Ads.IsRewardedVideoLoaded());
        services.Ads.ShowRewardedVideo();
        var c = services.Review.CreateClient();
        c.LaunchReviewFlow(c.RequestReviewFlow().Result!);
        services.BeforeStep(world, 0.016f);
        Assert.Same(services.Overlays.All[0], services.Overlays.Shown);
        // Were the sheet listening behind the video, this key would give five stars.
        world.Input.SetKey(Key.Alpha5, true);
        services.BeforeStep(world, 0.016f);
        Assert.Equal(0, services.Review.Stars);      // the keys were the video's
        services.Ads.Close();
        services.BeforeStep(world, 0.016f);
        Assert.Same(services.Review, services.Overlays.Shown);

        // While the sheet is up no video starts: the game's wait goes on asking.
        services.Ads.Update(Desktop.Ads.DesktopAdvertising.ReloadSeconds);
        Assert.False(services.Ads.IsRewardedVideoLoaded());
        services.Review.NotNow();
        services.BeforeStep(world, 0.016f);
        Assert.Null(services.Overlays.Shown);
        Assert.True(services.Ads.IsRewardedVideoLoaded());
    }
}
