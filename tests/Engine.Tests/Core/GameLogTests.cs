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

    // The file's lines that are not the compact stream's blocks.
    private string[] PlainLines() => File.ReadAllLines(LogPath).Where(l => !l.StartsWith('~')).ToArray();

    [Fact]
    public void Values_of_every_frame_go_compact_while_messages_stay_plain_stamped_text_and_the_file_reads_back_every_frame()
    {
        var frames = new List<string[]> { new[] { "start" } };
        for (int i = 0; i < 5; i++) frames.Add(["12", "0.5", "textures: 0"]);
        frames.Add(["12", "0.6", "textures: 0", "have internet!"]);
        frames.Add([]);
        frames.Add(["12", "0.6", "textures: 1"]);
        frames.Add(["in room Soak as player 3"]);
        using (var log = Open())
        {
            foreach (var frame in frames.Take(7)) Frame(log, frame);
            log.WaitForWriter();
            _now = _now.AddSeconds(31);
            foreach (var frame in frames.Skip(7)) Frame(log, frame);
            Assert.Equal(frames.Sum(f => f.Length), log.Recent.Count);
        }
        // A labelled number is plain the first time: only one written again the next frame is a value.
        Assert.Equal(new[]
        {
            "-- 2026-05-01 12:00:00Z --",
            "start",
            "textures: 0",
            "have internet!",
            "-- 2026-05-01 12:00:31Z --",
            "textures: 1",
            "in room Soak as player 3",
        }, PlainLines());
        Assert.Equal(frames, LogFile.Read(LogPath).Select(f => f.ToArray()));
    }

    [Fact]
    public void Ten_minutes_of_unchanged_values_cost_a_few_bytes_and_gliding_ones_little_more()
    {
        using (var log = Open())
            for (int f = 0; f < 36_000; f++)
            {
                for (int i = 0; i < 14; i++) log.Write(i % 3);
                log.Write("textures: ", 0);
                log.Write(3.5f + f * 0.25f);
                log.EndFrame();
                // Faster than any game: the writer is let catch up now and then, or the queue drops lines.
                if (f % 4000 == 0) log.WaitForWriter();
            }
        Assert.InRange(new FileInfo(LogPath).Length, 1, 2048);
        var frames = LogFile.Read(LogPath).ToList();
        Assert.Equal(36_000, frames.Count);
        Assert.Equal((3.5f + 35_999 * 0.25f).ToString(), frames[^1][^1]);
    }

    [Fact]
    public void Lines_that_look_like_the_files_own_forms_and_lines_with_breaks_read_back_as_written()
    {
        string[] odd = ["-- 2026-05-01 12:00:00Z --", "-- 3 log lines were dropped here --", "~~", "~abc", "\\", "\\|x",
            "[Zemba1 Mas] RewardVideoDelegate:Opened\ncode 0: -- fine", "a\n\nb\n", "", "-", "-5", "--", "NaN", "x-7", "Null"];
        using (var log = Open())
        {
            Frame(log, odd);
            Frame(log, odd);
        }
        Assert.Equal(new[] { odd, odd }, LogFile.Read(LogPath).Select(f => f.ToArray()));
        // Read with cat, a broken line goes on on a marked line of its own.
        Assert.Contains("[Zemba1 Mas] RewardVideoDelegate:Opened", PlainLines());
        Assert.Contains("\\|code 0: -- fine", PlainLines());
    }

    /// <summary>Logs what it is given, through the component's own entries, as game code does every frame.</summary>
    private sealed class Logger : Component
    {
        public void Write(int i, float f, long l, string label)
        {
            Log(i);
            Log(f);
            Log(l);
            Log(label, i);
            Log((object?)null);
        }
    }

    [Fact]
    public void Numbers_logged_every_frame_read_as_their_text_and_an_unchanged_one_is_not_made_again()
    {
        using var w = new World(new GameLog());
        var logger = w.CreateObject("L").AddComponent<Logger>();
        logger.Write(42, 1.5f, 12345678901234L, "textures: ");
        logger.Write(42, 1.5f, 12345678901234L, "textures: ");
        var lines = w.Log.Recent.ToArray();
        Assert.Equal(["42", "1.5", "12345678901234", "textures: 42", "Null"], lines[..5]);
        Assert.Equal(lines[..5], lines[5..]);
        foreach (int i in new[] { 0, 1, 3 }) Assert.Same(lines[i], lines[i + 5]);
    }

    [Fact]
    public void The_heading_is_the_first_line_of_the_file_before_any_stamp_and_is_in_memory_too()
    {
        using (var log = new GameLog(LogPath, clock: () => _now, heading: "City Bus 1.2.3 (linux-x64)")) Frame(log, "start");
        Assert.Equal("City Bus 1.2.3 (linux-x64)", File.ReadLines(LogPath).First());
        Assert.Equal(new[] { "City Bus 1.2.3 (linux-x64)", "-- 2026-05-01 12:00:00Z --", "start" }, PlainLines());
        Assert.Equal(new[] { "City Bus 1.2.3 (linux-x64)", "start" }, LogFile.Read(LogPath).SelectMany(f => f));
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
        Assert.Equal(new[] { "new run" }, Assert.Single(LogFile.Read(LogPath)));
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
        // The log's writer reports through the synchronized wrapper, which locks itself; reads take the same lock.
        var reports = TextWriter.Synchronized(stderr);
        string Reported() { lock (reports) return stderr.ToString(); }
        var clock = new FakeClock();
        using var log = new GameLog(disk.File("game.log"), stderr: reports, clock: clock.Now);
        Frame(log, "before");
        WaitFor(() => File.ReadAllText(disk.File("game.log")).Contains("before"));

        var filler = disk.Fill();
        for (int i = 0; i < 200; i++) Frame(log, $"while full {i}", new string('x', 200));
        WaitFor(() => Reported().Contains("cannot be written"));
        // Frames keep coming, as in the game, for longer than the retry interval.
        for (int i = 0; i < 100; i++)
        {
            Frame(log, $"still full {i}");
            clock.Advance(TimeSpan.FromMilliseconds(30));
        }
        Assert.Equal(1, Occurrences(Reported(), "cannot be written"));
        // What the file lost is still among the recent lines (asked now: the wait below adds a line a frame).
        Assert.Contains(log.Recent, l => l == "still full 49");

        File.Delete(filler);
        int frame = 0;   // the first line after the gap is plain text (a new stream knows no values yet)
        // Frames go on and time passes, as in the game, until a retry comes due and finds the space.
        Eventually.Until(() => File.ReadAllText(disk.File("game.log")).Contains("space again"), "the log's writer",
            step: () => { clock.Advance(TimeSpan.FromMilliseconds(300)); Frame(log, $"space again {++frame}"); });
        var text = File.ReadAllText(disk.File("game.log"));
        Assert.Contains("space again", text);
        Assert.Matches(@"-- \d+ log lines were dropped here", text);
        Assert.Contains("before", text);

        // After the gap the file reads back as before: the frames since the space returned, every one, in order.
        for (int i = 0; i < 5; i++) Frame(log, $"space again {++frame}");
        log.Dispose();
        var lines = LogFile.Read(disk.File("game.log")).SelectMany(f => f).ToList();
        Assert.Equal("before", lines[0]);
        var again = lines.Where(l => l.StartsWith("space again ")).Select(l => int.Parse(l["space again ".Length..])).ToList();
        Assert.Equal(Enumerable.Range(again[0], frame - again[0] + 1), again);
    }

    private static int Occurrences(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    // Waits for the background writer; a hang shows as a failure after a generous bound, not as a timing check.
    private static void WaitFor(Func<bool> condition)
    {
        Eventually.Until(condition, "the log's writer");
    }
}
