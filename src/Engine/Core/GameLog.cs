using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The diagnostic text log. Game code writes many values every frame, so a write only queues the line; a background
/// thread appends to the file. The most recent lines are kept in memory, every one of them, for tests and the console.
/// <para>
/// The file gets the same lines with two changes that keep it small and readable: a frame whose lines are exactly the
/// previous frame's is not written again but counted ("previous N lines repeated for K frames"), and a time stamp line
/// goes ahead of the first line written in each new second.
/// </para>
/// <para>
/// The log never stops the game. The file is opened when the log is made (a folder that cannot be written throws
/// there, before anything runs); after that a failed write drops the lines, says so once on stderr, and is retried
/// about once a second, so a disk that fills and empties again only leaves a gap, which is reported in the file.
/// The previous run's log is kept as <see cref="PreviousName"/>; past <see cref="MaxFileBytes"/> the file rolls over
/// to "name.1".
/// </para>
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int RecentCapacity = 4096;
    private const int PendingCapacity = 100_000;
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Queue<string> _recent = new();
    private readonly string? _path;
    private readonly TextWriter _stderr;
    private readonly Func<DateTime> _clock;

    // Frame thread (under _gate): the lines of the frame being written, and the folding state.
    private List<string> _frame = new();
    private List<string> _lastBlock = new();
    private int _repeats;
    private long _lastStampSecond = long.MinValue;

    // Handed to the writer thread.
    private readonly Queue<string> _pending = new();
    private readonly Thread? _writer;
    private bool _closing;

    // Writer thread only.
    private StreamWriter? _file;
    private long _written;
    private long _dropped;
    private bool _reportedFailure;
    private DateTime _retryAt;

    /// <param name="path">The log file; null keeps the log in memory only.</param>
    /// <param name="stderr">Where a failing file is reported (once); the process's stderr by default.</param>
    /// <param name="clock">The time for the stamps (UTC); the system clock by default.</param>
    /// <param name="heading">The file's first line (what wrote it: the program and its version).</param>
    /// <exception cref="IOException">The file cannot be created (also UnauthorizedAccessException).</exception>
    public GameLog(string? path = null, bool echoToConsole = false, TextWriter? stderr = null, Func<DateTime>? clock = null, string? heading = null)
    {
        _path = path == null ? null : System.IO.Path.GetFullPath(path);
        EchoToConsole = echoToConsole;
        _stderr = stderr ?? Console.Error;
        _clock = clock ?? (() => DateTime.UtcNow);
        if (heading != null)
        {
            _recent.Enqueue(heading);
            if (EchoToConsole) Console.WriteLine(heading);
        }
        if (_path == null) return;
        if (heading != null) Queue(heading);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
        KeepPreviousRun(_path);
        _file = Open(_path);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    /// <summary>The name the previous run's log is kept under, beside the new one.</summary>
    public static string PreviousName(string path) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, System.IO.Path.GetFileNameWithoutExtension(path) + ".previous" + System.IO.Path.GetExtension(path));

    public long MaxFileBytes { get; set; } = 16 * 1024 * 1024;
    public bool EchoToConsole { get; set; }

    /// <summary>The last lines written (oldest first), at most a few thousand, none folded.</summary>
    public IReadOnlyCollection<string> Recent
    {
        get
        {
            lock (_gate) return _recent.ToArray();
        }
    }

    public bool Contains(string line)
    {
        lock (_gate) return _recent.Contains(line);
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_recent.Count == RecentCapacity) _recent.Dequeue();
            _recent.Enqueue(line);
            if (EchoToConsole) Console.WriteLine(line);
            if (_path != null) _frame.Add(line);
        }
    }

    /// <summary>Ends one frame's block of lines (the world calls it at the end of each step).</summary>
    public void EndFrame()
    {
        if (_path == null) return;
        lock (_gate)
        {
            if (_frame.Count == 0) return;
            if (SameLines(_frame, _lastBlock))
            {
                _repeats++;
                _frame.Clear();
                return;
            }
            CloseRepeats();
            Stamp();
            foreach (var line in _frame) Queue(line);
            (_lastBlock, _frame) = (_frame, _lastBlock);
            _frame.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    private static bool SameLines(List<string> a, List<string> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }

    private void CloseRepeats()
    {
        if (_repeats == 0) return;
        Queue($"previous {_lastBlock.Count} lines repeated for {_repeats} frames");
        _repeats = 0;
    }

    private void Stamp()
    {
        var now = _clock();
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == _lastStampSecond) return;
        _lastStampSecond = second;
        Queue("-- " + now.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture) + " --");
    }

    // A queue the disk cannot keep up with drops lines rather than stalling the frame; the writer reports the gap.
    private void Queue(string line)
    {
        if (_pending.Count < PendingCapacity) _pending.Enqueue(line);
        else _dropped++;
    }

    private static void KeepPreviousRun(string path)
    {
        // Only a regular file is moved: the path may be something else entirely (a test's device, a link).
        var info = new FileInfo(path);
        if (!info.Exists || info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return;
        File.Move(path, PreviousName(path), overwrite: true);
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };

    private void WriteLoop()
    {
        var batch = new StringBuilder();
        while (true)
        {
            long dropped;
            bool closing;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_closing) Monitor.Wait(_gate, RetryInterval);
                closing = _closing && _pending.Count == 0;
                batch.Clear();
                while (batch.Length < 64 * 1024 && _pending.TryDequeue(out var line)) batch.Append(line).Append('\n');
                dropped = _dropped;
                _dropped = 0;
            }
            if (batch.Length > 0 || dropped > 0) Append(batch, dropped);
            if (closing) break;
        }
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The last lines could not be written; nothing is left to tell.
        }
    }

    private void Append(StringBuilder batch, long droppedByQueue)
    {
        _dropped += droppedByQueue;
        var lines = CountLines(batch);
        // While the file is failing, lines are only counted until the next try is due (lines come every frame).
        if (_file == null && _clock() < _retryAt)
        {
            _dropped += lines;
            return;
        }
        try
        {
            _file ??= Open(_path!);
            if (_dropped > 0) _file.Write($"-- {_dropped} log lines were dropped here (the file could not be written or the disk was too slow) --\n");
            _file.Write(batch);
            _file.Flush();
            _written += batch.Length;
            if (_reportedFailure) Report($"BusGame: the log {_path} is written again");
            _dropped = 0;
            _reportedFailure = false;
            if (_written > MaxFileBytes) RollOver();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _dropped += lines;
            CloseQuietly();
            _retryAt = _clock() + RetryInterval;
            if (!_reportedFailure)
            {
                _reportedFailure = true;
                Report($"BusGame: the log {_path} cannot be written ({e.Message}); its lines are dropped until it can");
            }
        }
    }

    private void Report(string line)
    {
        try
        {
            _stderr.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // stderr itself is gone (a closed terminal): the game goes on regardless.
        }
    }

    private void RollOver()
    {
        _file!.Dispose();
        _file = null;
        File.Move(_path!, _path + ".1", overwrite: true);
        _file = Open(_path!);
        _written = 0;
    }

    private void CloseQuietly()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Buffered bytes that cannot be written are part of the counted gap.
        }
        _file = null;
    }

    private static long CountLines(StringBuilder batch)
    {
        long n = 0;
        foreach (var chunk in batch.GetChunks())
            n += chunk.Span.Count('\n');
        return n;
    }

    public void Dispose()
    {
        if (_writer == null) return;
        lock (_gate)
        {
            if (_closing) return;
            // The last frame's lines and an open run of repeats still belong in the file.
            if (_frame.Count > 0) EndFrame();
            CloseRepeats();
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join(TimeSpan.FromSeconds(5));
    }
}
