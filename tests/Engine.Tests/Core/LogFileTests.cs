using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CsCheck;

namespace Engine.Tests.Core;

/// <summary>The log file read back: every frame's lines as they were written, whatever they hold, and a damaged file read as far as it goes.</summary>
public class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busgame-logfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // One line of a frame: a kind and what it is made of.
    private sealed record Cell(int Kind, long Number, float Single, string Text)
    {
        public string Line => Kind switch
        {
            0 => Number.ToString(),
            1 => Single.ToString(),
            2 => "textures: " + Number,
            3 => Number.ToString() + Text,
            _ => Text,
        };
    }

    private static Gen<T> Pick<T>(params T[] values) => Gen.Int[0, values.Length - 1].Select(i => values[i]);

    private static readonly Gen<Cell> Cells = Gen.Frequency(
        (5, Gen.Int[-2, 3].Select(i => new Cell(0, i, 0, ""))),
        (2, Gen.Long.Select(l => new Cell(0, l, 0, ""))),
        (4, Gen.Float.Select(f => new Cell(1, 0, f, ""))),
        (2, Pick(0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, 1e-7f, 77.123f).Select(f => new Cell(1, 0, f, ""))),
        (2, Gen.Int[0, 2].Select(i => new Cell(2, i, 0, ""))),
        (1, Pick("", " km", ".5", "e3").Select(t => new Cell(3, 7, 0, t))),
        (2, Pick("have internet!", "-- 12:00:00Z --", "~~", "~x", "\\", "\\|y", "a\nb", "a\n-- b\n", "", "-", "x-7", "007", "+5",
            "1e5", "NaN", "\u221e", "Null", "ads: 2 rewarded", "bot: at 77.5,12.6 19 km/h").Select(t => new Cell(4, 0, 0, t))),
        (1, Gen.String.Select(t => new Cell(4, 0, 0, t))));

    // How a frame comes from the one before it: most often unchanged, or one line replaced, added or taken away.
    private static readonly Gen<(int Op, int At, Cell Cell)> Edits = Gen.Select(Gen.Int[0, 5], Gen.Int[0, 15], Cells);

    private static readonly Gen<(Cell[] First, (int Op, int At, Cell Cell)[] Edits)> Cases =
        Gen.Select(Cells.Array[0, 14], Edits.Array[0, 120]);

    private static List<string[]> Frames(Cell[] first, (int Op, int At, Cell Cell)[] edits)
    {
        var frame = first.ToList();
        var frames = new List<string[]> { frame.Select(c => c.Line).ToArray() };
        foreach (var (op, at, cell) in edits)
        {
            int i = frame.Count == 0 ? 0 : at % frame.Count;
            switch (op)
            {
                case 3 when frame.Count > 0: frame[i] = cell; break;
                case 4: frame.Insert(i, cell); break;
                case 5 when frame.Count > 0: frame.RemoveAt(i); break;
            }
            frames.Add(frame.Select(c => c.Line).ToArray());
        }
        return frames;
    }

    private static void Write(GameLog log, IEnumerable<string[]> frames)
    {
        using (log)
        {
            int written = 0;
            foreach (var frame in frames)
            {
                foreach (var line in frame) log.Write(line);
                log.EndFrame();
                // Far faster than a game: let the writer keep up, or the log drops lines rather than stall the frame.
                if (++written % 1000 == 0) log.WaitForWriter();
            }
        }
    }

    private static List<string[]> WriteAndRead(string path, IEnumerable<string[]> frames)
    {
        Write(new GameLog(path), frames);
        return LogFile.Read(path).Select(f => f.ToArray()).ToList();
    }

    [Fact]
    public void Any_frames_read_back_exactly_as_written()
    {
        Cases.Sample(c =>
        {
            var frames = Frames(c.First, c.Edits);
            var path = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, Guid.NewGuid().ToString("n"))).FullName, "game.log");
            var read = WriteAndRead(path, frames);
            Assert.Equal(frames.Count, read.Count);
            for (int f = 0; f < frames.Count; f++) Assert.Equal(frames[f], read[f]);
        }, iter: 300);
    }

    // A bus driven along x by a 50 Hz body seen at 60 frames a second (every sixth frame without a step), with the
    // readings the game takes of it: things standing by the road against the moving bus, seats in the bus read a frame
    // late against it, and values that run off to infinity and NaN and back.
    private static List<string[]> Drive(int frames, int seed)
    {
        var random = new Random(seed);
        var list = new List<string[]>();
        float bus = 180f, speed = 0.15f, late = bus;
        for (int f = 0; f < frames; f++)
        {
            float before = bus;
            if (f % 6 != 5)
            {
                speed = Math.Clamp(speed + (float)(random.NextDouble() - 0.5) * 0.004f, -0.2f, 0.2f);
                bus += speed;
            }
            float far = f / 500 % 4 == 3 ? (f % 3 == 0 ? float.NaN : float.PositiveInfinity) : 1e30f * f;
            list.Add([
                (f / 600 % 8).ToString(CultureInfo.InvariantCulture),
                (late - bus - 2.25f).ToString(CultureInfo.InvariantCulture),
                (late - bus - 2.5f).ToString(CultureInfo.InvariantCulture),
                (40f - bus).ToString(CultureInfo.InvariantCulture),
                (38.5f - bus).ToString(CultureInfo.InvariantCulture),
                far.ToString(CultureInfo.InvariantCulture),
                "textures: 0",
            ]);
            late = before;
        }
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drive_of_readings_that_follow_each_other_reads_back_exactly_and_costs_far_less_than_its_text(int seed)
    {
        var frames = Drive(20_000, seed);
        var path = Path.Combine(_dir, "game.log");
        Assert.Equal(frames, WriteAndRead(path, frames));
        long text = frames.Sum(f => f.Sum(l => l.Length + 1L));
        Assert.InRange(new FileInfo(path).Length, 1, text / 20);
    }

    [Fact]
    public void A_log_written_in_the_earlier_form_of_the_stream_still_reads_back_every_line()
    {
        // 4000 frames of the bot's tour, written by the build before the values were read last to first; the hash
        // is of the lines that game echoed on its console.
        var lines = LogFile.Read(Path.Combine(AppContext.BaseDirectory, "Fixtures", "game-stream1.log")).SelectMany(f => f).ToList();
        Assert.Equal(69_471, lines.Count);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));
        Assert.Equal("ea895181aaec4872342dc21effe052dd6ca1f66b4844bf20f31715544205d00b", Convert.ToHexStringLower(hash));
    }

    [Fact]
    public void A_log_that_rolls_over_reads_back_in_its_two_files_as_the_last_frames_written_in_order()
    {
        var path = Path.Combine(_dir, "game.log");
        var frames = Enumerable.Range(0, 3000).Select(f => f % 7 == 0
            ? new[] { "0", (f * 0.37f).ToString(CultureInfo.InvariantCulture), "message " + new string((char)('a' + f % 26), 40) }
            : ["0", (f * 0.37f).ToString(CultureInfo.InvariantCulture)]).ToList();
        Write(new GameLog(path) { MaxFileBytes = 8 * 1024 }, frames);
        Assert.True(File.Exists(path + ".1"));
        var read = LogFile.Read(path + ".1").Concat(LogFile.Read(path)).Select(f => f.ToArray()).ToList();
        Assert.InRange(read.Count, 100, frames.Count - 1);
        var tail = frames[^read.Count..];
        for (int f = 0; f < read.Count; f++) Assert.Equal(tail[f], read[f]);
    }

    [Fact]
    public void A_stream_whose_table_of_frame_shapes_fills_goes_on_in_a_new_stream_and_reads_back()
    {
        // Twelve values a frame, each a count or a fraction by the bits of the frame's number: 3000 shapes.
        var frames = Enumerable.Range(0, 3000)
            .Select(f => Enumerable.Range(0, 12).Select(b => (f >> b & 1) == 1 ? "1.5" : "1").ToArray()).ToList();
        var path = Path.Combine(_dir, "game.log");
        var read = WriteAndRead(path, frames);
        Assert.True(File.ReadLines(path).Count(l => l.StartsWith("~~")) >= 2);
        Assert.Equal(frames, read);
    }

    [Fact]
    public void A_file_cut_anywhere_or_with_a_garbled_block_reads_without_fault_and_keeps_every_message_before_the_damage()
    {
        var path = Path.Combine(_dir, "game.log");
        var frames = Enumerable.Range(0, 4000).Select(f => f % 50 == 0
            ? new[] { f.ToString(), (f * 1.5f).ToString(CultureInfo.InvariantCulture), "message " + new string((char)('a' + f / 50 % 26), 3 + f / 1300) }
            : [f.ToString(), (f * 1.5f).ToString(CultureInfo.InvariantCulture)]).ToList();
        Write(new GameLog(path), frames);
        var text = File.ReadAllText(path);
        Assert.Contains("\n~", text);
        for (int cut = 0; cut <= text.Length; cut += Math.Max(1, text.Length / 400))
        {
            var kept = text[..cut];
            var lines = LogFile.ReadText(kept).SelectMany(f => f).ToList();
            var whole = kept[..(kept.LastIndexOf('\n') + 1)].Split('\n').Where(l => l.StartsWith("message ")).ToList();
            Assert.Equal(whole, lines.Where(l => l.StartsWith("message ")).Take(whole.Count));
        }
        var garbled = string.Join('\n', text.Split('\n').Select((l, i) => l.StartsWith('~') && i % 2 == 0 ? "~" + new string('\u00ff', 9) : l));
        var messages = frames.SelectMany(f => f).Where(l => l.StartsWith("message ")).ToList();
        Assert.Equal(messages, LogFile.ReadText(garbled).SelectMany(f => f).Where(l => l.StartsWith("message ")));
    }

    [Fact]
    public void Frames_of_unchanged_values_make_no_garbage_on_the_games_thread()
    {
        using var log = new GameLog(Path.Combine(_dir, "game.log"));
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                for (int i = 0; i < 15; i++) log.Write(i % 2);
                log.Write("textures: ", 0);
                log.Write(2.5f);
                log.EndFrame();
                // The writer is let catch up every 100 frames, so the queue to it never holds more than 1800 lines
                // however the machine schedules the two threads.
                if (f % 100 == 99) log.WaitForWriter();
            }
        }
        Frames(20_000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20_000);
        // Nothing is made per line or per frame (that would be 20,000 times at least some 24 bytes); the queue to
        // the writer is made at its full size, so it never grows here.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }
}
