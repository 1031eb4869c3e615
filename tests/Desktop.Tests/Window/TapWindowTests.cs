using Desktop.Tests.Hosting;
using Desktop.Tests.Support;
namespace Desktop.Tests.Window;

/// <summary>A click whose press and release reach the window together (a touchpad tap) is still a click.</summary>
[Collection("Quitting and tapping windows")]
public class TapWindowTests
{
    public static string? Xdotool { get; } = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    [SkippableTapFact]
    public void A_tap_whose_press_and_release_arrive_in_one_frame_opens_the_settings()
    {
        using var content = TestContent.Shipped();
        var shots = Path.Combine(content.Root, "shots");
        // A picture every 20 frames, so the test finds one taken after the tap however slowly the machine draws.
        var pictures = string.Join("\n", Enumerable.Range(2, 300).Select(i => $"at {i * 20} screenshot {shots}/f{i * 20:D5}.png"));
        var run = QuitRun.Start(content, new(), $"""
            at 20 click MenuCanvas/Welcome/CloseButton
            at 30 screenshot {shots}/alive.png
            {pictures}
            """, Path.Combine(shots, "alive.png"));
        run.WaitUntilAlive();
        // The game is stopped while the pointer moves, presses and releases, so it reads all of it in one poll.
        run.Frozen(() => run.X(Xdotool!, "mousemove", "180", "558", "click", "1"));
        var tapped = DateTime.UtcNow;
        string? after = null;
        for (var deadline = DateTime.UtcNow.AddMinutes(3); after == null && DateTime.UtcNow < deadline; Thread.Sleep(200))
            after = Directory.GetFiles(shots, "f*.png").Order().FirstOrDefault(f => File.GetLastWriteTimeUtc(f) > tapped.AddSeconds(1));
        Assert.Equal(0, QuitRun.Posix.kill(run.Pid, 15));
        var (code, errors) = run.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.NotNull(after);

        // The settings panel's green Done button stands where the showcase's turntable was.
        bool Green((byte R, byte G, byte B) p) => p.G > 120 && p.G > p.R + 50 && p.G > p.B + 30;
        Assert.False(Green(Png.Read(Path.Combine(shots, "alive.png")).Pixel(510, 500)), "the Done button is there before the tap");
        var done = Png.Read(after).Pixel(510, 500);
        Assert.True(Green(done), $"no settings panel after the tap: RGB{done} where its Done button goes");
    }
}

public sealed class SkippableTapFactAttribute : FactAttribute
{
    public SkippableTapFactAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window test needs it";
        else if (TapWindowTests.Xdotool == null) Skip = "xdotool is not installed (apt-get install xdotool); the tap test needs it";
    }
}

public class ScreenshotNoticeWindowTests
{
    [SkippableWindowFact]
    public void F12_saves_a_screenshot_of_the_game_and_says_so_for_a_moment()
    {
        using var content = TestContent.Shipped();
        var result = WindowRun.Play(content, """
            at 20 click MenuCanvas/Welcome/CloseButton
            at 50 key F12 down
            at 51 key F12 up
            at 60 screenshot {shots}/notice.png
            at 61 quit
            """);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var saved = Directory.GetFiles(Path.Combine(content.Data, "screenshots"), "*.png");
        Assert.Single(saved);
        // The notice's gold letters sit in a dark box near the top, in the window but not in the saved picture.
        bool Notice(Png p)
        {
            for (int x = 560; x < 720; x++)
                for (int y = 100; y < 130; y++)
                {
                    var (r, g, b) = p.Pixel(x, y);
                    if (r > 200 && g > 150 && b < 90) return true;
                }
            return false;
        }
        Assert.True(Notice(result.Shots["notice.png"]), "no \"Screenshot saved\" notice in the window");
        Assert.False(Notice(Png.Read(saved[0])), "the notice is in the saved screenshot");
    }
}
