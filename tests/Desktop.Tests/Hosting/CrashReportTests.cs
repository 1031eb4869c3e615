using System.Diagnostics;
using Desktop.Hosting;
using Desktop.Platform;
using Desktop.Tests.Support;

namespace Desktop.Tests.Hosting;

public class CrashReportTests
{
    private sealed class RecordingStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();
        public void Start(ProcessStartInfo info) => Started.Add(info);
    }

    [Fact]
    public void A_fault_of_the_host_exits_70_and_leaves_a_report_that_the_next_start_shows_once()
    {
        using var content = new TestContent();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var options = DesktopOptions.Parse([
            "--headless", "--frames", "50", "--content", content.Content, "--data-dir", content.Data,
            "--set", "review.feedbackUrl=https://reporter:hunter2@feedback.example/send?token=abc123&lang=en",
            "--set", $"radio.stations.5.url=file:{home}/music",
        ]);
        options.AfterFrame = frame =>
        {
            if (frame == 3) throw new InvalidOperationException("planted fault of the host");
        };
        var stderr = new StringWriter();
        int code = GameHost.Run(options, new StringWriter(), stderr);

        Assert.Equal(ExitCodes.Internal, code);
        Assert.Contains("internal error: InvalidOperationException: planted fault of the host", stderr.ToString());
        var report = Assert.Single(Directory.GetFiles(content.Data, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.txt$", report);
        var text = File.ReadAllText(report);
        Assert.Contains("planted fault of the host", text);
        Assert.Contains(nameof(CrashReportTests), text); // the stack reaches the planted fault
        Assert.Contains($"Version: City Bus {GameVersion.Current}", text);
        Assert.Contains("internal error: InvalidOperationException", text.Split("log lines:")[1]);
        Assert.Contains("review.feedbackUrl = https://***@feedback.example/send?token=(hidden)&lang=en", text);
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("abc123", text);
        Assert.Contains("radio.stations.5.url = file:~/music", text);

        // A headless start only logs it, and leaves it for a start with a window.
        var again = DesktopOptions.Parse(["--headless", "--frames", "2", "--content", content.Content, "--data-dir", content.Data]);
        Assert.Equal(ExitCodes.Ok, GameHost.Run(again, new StringWriter(), new StringWriter()));
        Assert.Contains($"crash report from the last run: {report}", File.ReadAllText(Path.Combine(content.Data, "game.log")));
        Assert.Equal(report, CrashReport.Unseen(content.Data));

        var starter = new RecordingStarter();
        var notice = new CrashNotice(new FolderOpener(starter));
        notice.Attach(content.Data, window: true, _ => { });
        Assert.True(notice.IsOpen);
        Assert.True(notice.BlocksInput);
        Assert.Equal(report, notice.ReportPath);
        notice.Choose(0);
        Assert.False(notice.IsOpen);
        var opened = Assert.Single(starter.Started);
        Assert.False(opened.UseShellExecute);
        Assert.Equal(Path.GetFullPath(content.Data).TrimEnd('/') + "/", Assert.Single(opened.ArgumentList));

        var later = new CrashNotice(new FolderOpener(starter));
        later.Attach(content.Data, window: true, _ => { });
        Assert.False(later.IsOpen);
        Assert.Null(CrashReport.Unseen(content.Data));
    }

    [Fact]
    public void The_report_keeps_the_last_200_log_lines_and_a_newer_crash_is_shown_again()
    {
        using var content = new TestContent();
        var log = Enumerable.Range(1, 300).Select(i => $"line {i}").ToArray();
        var first = CrashReport.Write(content.Data, new Exception("one"), log, new Dictionary<string, string>(), new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc))!;
        var lines = File.ReadAllLines(first);
        int at = Array.IndexOf(lines, "Last 200 log lines:");
        Assert.Equal(log[100..], lines[(at + 1)..]);

        CrashReport.MarkSeen(first);
        Assert.Null(CrashReport.Unseen(content.Data));
        var second = CrashReport.Write(content.Data, new Exception("two"), [], new Dictionary<string, string>(), new DateTime(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc));
        Assert.Equal(second, CrashReport.Unseen(content.Data));
    }

    [Theory]
    [InlineData("links.youtube", "https://www.youtube.com/@citybusgame", "https://www.youtube.com/@citybusgame")]
    [InlineData("share.pages.0.url", "https://x.com/intent/post?text={text}", "https://x.com/intent/post?text={text}")]
    [InlineData("radio.stations.3.url", "http://dj:pa55@radio.example:8000/live", "http://***@radio.example:8000/live")]
    [InlineData("radio.stations.3.url", "https://radio.example/live?listen_key=K1&x=1", "https://radio.example/live?listen_key=(hidden)&x=1")]
    [InlineData("ads.apiToken", "s3cr3t", "(hidden)")]
    [InlineData("multiplayer.password", "", "")]
    [InlineData("multiplayer.port", "5056", "5056")]
    public void Settings_go_into_the_report_without_what_is_private(string key, string value, string shown) =>
        Assert.Equal(shown, CrashReport.Private(key, value));
}
