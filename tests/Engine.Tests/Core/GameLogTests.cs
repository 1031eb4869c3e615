using Engine.Tests.Support;
using Testing;

namespace Engine.Tests.Core;

public class GameLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busgame-log-").FullName;
    private DateTime _now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, "game.log");

    private GameLog Open(TextWriter? stderr = null) => new(LogPath, stderr: stderr, clock: () => _now);

    private static void Frame(GameLog log, params string[] lines)
    {
        foreach (var l in lines) log.Write(l);
        log.EndFrame();
    }

    [Fact]
    public void Repeated_frame_blocks_are_folded_in_the_file_and_stamped_once_a_second_while_memory_keeps_every_line()
    {
        using (var log = Open())
        {
            Frame(log, "start");
            for (int i = 0; i < 5; i++) Frame(log, "12", "0.5");
            _now = _now.AddSeconds(0.4);
            Frame(log, "12", "0.6");
            Frame(log, "12", "0.6");
            _now = _now.AddSeconds(1);
            Frame(log);
            Frame(log, "have internet!");
            Frame(log, "12", "0.6");
            Frame(log, "12", "0.6");
            Frame(log, "12", "0.6");
            Assert.Equal(22, log.Recent.Count);
            Assert.Equal(10, log.Recent.Count(l => l == "12"));
        }
        Assert.Equal(new[]
        {
            "-- 2026-05-01 12:00:00Z --",
            "start",
            "12", "0.5",
            "previous 2 lines repeated for 4 frames",
            "12", "0.6",
            "previous 2 lines repeated for 1 frames",
            "-- 2026-05-01 12:00:01Z --",
            "have internet!",
            "12", "0.6",
            "previous 2 lines repeated for 2 frames",
        }, File.ReadAllLines(LogPath));
    }

    [Fact]
    public void The_heading_is_the_first_line_of_the_file_before_any_stamp_and_is_in_memory_too()
    {
        using (var log = new GameLog(LogPath, clock: () => _now, heading: "City Bus 1.2.3 (linux-x64)")) Frame(log, "start");
        Assert.Equal(new[] { "City Bus 1.2.3 (linux-x64)", "-- 2026-05-01 12:00:00Z --", "start" }, File.ReadAllLines(LogPath));
        using var memory = new GameLog(heading: "City Bus 1.2.3");
        Assert.Equal("City Bus 1.2.3", Assert.Single(memory.Recent));
    }

    [Fact]
    public void The_previous_run_is_kept_beside_the_new_log()
    {
        File.WriteAllText(LogPath, "the run that crashed\n");
        File.WriteAllText(GameLog.PreviousName(LogPath), "an older run\n");
        using (var log = Open()) Frame(log, "new run");
        Assert.Equal("the run that crashed\n", File.ReadAllText(Path.Combine(_dir, "game.previous.log")));
        Assert.EndsWith("new run\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_log_that_cannot_be_created_throws_when_it_is_made_not_later()
    {
        Directory.CreateDirectory(LogPath);
        Assert.ThrowsAny<UnauthorizedAccessException>(() => Open());
    }

    [TmpfsFact]
    public void A_disk_that_fills_while_playing_drops_lines_says_so_once_and_writes_again_when_space_returns()
    {
        using var disk = new Tmpfs(256 * 1024);
        var stderr = new StringWriter();
        var clock = new FakeClock();
        using var log = new GameLog(disk.File("game.log"), stderr: TextWriter.Synchronized(stderr), clock: clock.Now);
        Frame(log, "before");
        WaitFor(() => File.ReadAllText(disk.File("game.log")).Contains("before"));

        var filler = disk.Fill();
        for (int i = 0; i < 200; i++) Frame(log, $"while full {i}", new string('x', 200));
        WaitFor(() => stderr.ToString().Contains("cannot be written"));
        // Frames keep coming, as in the game, for longer than the retry interval.
        for (int i = 0; i < 100; i++)
        {
            Frame(log, $"still full {i}");
            clock.Advance(TimeSpan.FromMilliseconds(30));
        }
        Assert.Equal(1, Occurrences(stderr.ToString(), "cannot be written"));

        File.Delete(filler);
        int frame = 0;   // each frame's line differs, or the log folds the repeats and never writes the words
        // Frames go on and time passes, as in the game, until a retry comes due and finds the space.
        Eventually.Until(() => File.ReadAllText(disk.File("game.log")).Contains("space again"), "the log's writer",
            step: () => { clock.Advance(TimeSpan.FromMilliseconds(300)); Frame(log, $"space again {++frame}"); });
        var text = File.ReadAllText(disk.File("game.log"));
        Assert.Contains("space again", text);
        Assert.Matches(@"-- \d+ log lines were dropped here", text);
        Assert.Contains("before", text);
        Assert.Contains(log.Recent, l => l == "still full 49");
    }

    private static int Occurrences(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    // Waits for the background writer; a hang shows as a failure after a generous bound, not as a timing check.
    private static void WaitFor(Func<bool> condition)
    {
        Eventually.Until(condition, "the log's writer");
    }
}
