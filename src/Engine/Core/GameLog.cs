using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The diagnostic text log. Game code writes many values every frame, so a write only queues the line; a background
/// thread appends to the file. The most recent lines are kept in memory, every one of them, for tests and the console.
/// <para>
/// The file keeps every line too, in a form that stays small over hours of play (<see cref="LogFile"/>): messages,
/// errors and the heading are plain text, as written, so the file reads with cat and grep; the values written frame
/// after frame (bare numbers, and a label and a number written again the next frame, "textures: 0") go into a
/// compact stream that names only what changed and counts the frames with nothing new, compressed and written every
/// 30 s of play as lines of text starting with <c>~</c>. <see cref="LogFile.Read(string)"/> (<c>BusGame --read-log
/// FILE</c>) gives back every line, frame by frame. A time stamp line goes ahead of a plain line once 30 s have
/// passed since the last one.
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
    private static readonly TimeSpan StampInterval = TimeSpan.FromSeconds(30);
    // The compact stream is written out every 1800 frames (30 s of play), and when a minute passed without a block.
    private const int BlockFrames = 1800;
    private static readonly TimeSpan BlockInterval = TimeSpan.FromSeconds(60);

    // Queued after a frame's lines: the writer's frame boundary (compared by reference, never written).
    private static readonly string FrameEnd = new('\0', 1);

    private readonly object _gate = new();
    private readonly Queue<string> _recent = new();
    private readonly string? _path;
    private readonly string? _heading;
    private readonly TextWriter _stderr;
    private readonly Func<DateTime> _clock;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // Frame thread (under _gate).
    private bool _linesInFrame;

    // Handed to the writer thread. Made at its full size once: a writer that falls behind (a slow disk, a busy
    // machine) lets it fill without the game's thread ever growing it, which would be a large allocation mid-frame.
    private readonly Queue<string> _pending;
    private readonly Thread? _writer;
    private bool _closing;
    private long _dropped;
    private bool _busy = true;

    // Writer thread only.
    private StreamWriter? _file;
    private long _written;
    private long _lost;
    private long _unsaved;
    private bool _reportedFailure;
    private DateTime _retryAt;
    private DateTime _lastStamp = DateTime.MinValue;
    private DateTime _lastBlock;
    private readonly List<string> _frameLines = [];
    private readonly List<string> _plain = [];
    private LogFrameEncoder? _encoder;
    private MemoryStream? _compressed;
    private Stream? _compressor;
    private bool _blockPending;
    private int _framesInBlock;

    public GameLog(string? path = null, bool echoToConsole = false, TextWriter? stderr = null, Func<DateTime>? clock = null, string? heading = null)
    {
        _path = path == null ? null : System.IO.Path.GetFullPath(path);
        EchoToConsole = echoToConsole;
        _stderr = stderr ?? Console.Error;
        _clock = clock ?? (() => DateTime.UtcNow);
        _pending = new Queue<string>(_path == null ? 0 : PendingCapacity);
        if (heading != null)
        {
            _recent.Enqueue(heading);
            if (EchoToConsole) Console.WriteLine(heading);
        }
        if (_path == null) return;
        _heading = heading;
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

    // Values the game writes frame after frame (a few store values each frame) are kept as text, so writing an
    // unchanged value makes no new string; each table is emptied when it grows past a few thousand values.
    private readonly Dictionary<int, string> _intTexts = new();
    private readonly Dictionary<float, string> _floatTexts = new();
    private readonly Dictionary<(string, int), string> _labelledTexts = new();
    private const int TextCacheLimit = 4096;

    /// <summary>Writes the value as its text (as <c>value.ToString()</c> gives it).</summary>
    public void Write(int value) => Write(Cached(_intTexts, value, static v => v.ToString()));

    /// <inheritdoc cref="Write(int)"/>
    public void Write(float value) => Write(Cached(_floatTexts, value, static v => v.ToString()));

    /// <summary>Writes <paramref name="label"/> followed by the value's text.</summary>
    public void Write(string label, int value) => Write(Cached(_labelledTexts, (label, value), static k => k.Item1 + k.Item2));

    private string Cached<TKey>(Dictionary<TKey, string> texts, TKey key, Func<TKey, string> make) where TKey : notnull
    {
        lock (_gate)
        {
            if (texts.TryGetValue(key, out var text)) return text;
            if (texts.Count >= TextCacheLimit) texts.Clear();
            return texts[key] = make(key);
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_recent.Count == RecentCapacity) _recent.Dequeue();
            _recent.Enqueue(line);
            if (EchoToConsole) Console.WriteLine(line);
            if (_path == null) return;
            Queue(line);
            _linesInFrame = true;
        }
    }

    /// <summary>Ends one frame's block of lines (the world calls it at the end of each step).</summary>
    public void EndFrame()
    {
        if (_path == null) return;
        lock (_gate)
        {
            Queue(FrameEnd);
            _linesInFrame = false;
            Monitor.PulseAll(_gate);
        }
    }

    // A queue the disk cannot keep up with drops lines rather than stalling the frame; the writer reports the gap.
    private void Queue(string line)
    {
        if (_pending.Count < PendingCapacity) _pending.Enqueue(line);
        else if (!ReferenceEquals(line, FrameEnd)) _dropped++;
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
        var batch = new List<string>();
        Guard(() =>
        {
            if (_heading != null) _written += LogFile.WriteLine(_file!, _heading);
            StartStream();
        });
        while (true)
        {
            bool closing;
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
                while (_pending.Count == 0 && !_closing) Monitor.Wait(_gate, RetryInterval);
                _busy = true;
                batch.Clear();
                while (batch.Count < 16 * 1024 && _pending.TryDequeue(out var line)) batch.Add(line);
                _lost += _dropped;
                _dropped = 0;
                closing = _closing && _pending.Count == 0;
            }
            foreach (var line in batch)
            {
                if (ReferenceEquals(line, FrameEnd)) Frame();
                else _frameLines.Add(line);
            }
            if (closing)
            {
                if (_frameLines.Count > 0) Frame();
                Guard(EndStream);
                break;
            }
            if (_file != null && _clock() - _lastBlock >= BlockInterval) Guard(() => EndBlock(closeRun: true));
            Guard(Save);
        }
        CloseQuietly();
    }

    // One frame's lines: the plain ones go into the file as they are, the values into the compact stream.
    private void Frame()
    {
        int lines = _frameLines.Count;
        if (_file == null && !Reopen())
        {
            _lost += lines;
            _frameLines.Clear();
            return;
        }
        Guard(() =>
        {
            if (_encoder!.Full)
            {
                EndStream();
                StartStream();
            }
            _plain.Clear();
            _encoder.Frame(_frameLines, _plain);
            foreach (var line in _plain)
            {
                var now = _clock();
                if (now - _lastStamp >= StampInterval)
                {
                    _lastStamp = now;
                    _written += Note(now.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                }
                _written += LogFile.WriteLine(_file!, line);
            }
            Compress();
            if (++_framesInBlock >= BlockFrames) EndBlock(closeRun: false);
            else WriteBlocks(all: false);
        }, lines);
        _frameLines.Clear();
        if (_written > MaxFileBytes && _file != null) Guard(RollOver);
    }

    // After a failed write the file is tried again about once a second, and the gap is told where it is.
    private bool Reopen()
    {
        if (_clock() < _retryAt) return false;
        try
        {
            _file = Open(_path!);
            if (_lost > 0) Note($"{_lost} log lines were dropped here (the file could not be written or the disk was too slow)");
            StartStream();
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e, 0);
            return false;
        }
        if (_reportedFailure) Report($"BusGame: the log {_path} is written again");
        _reportedFailure = false;
        _lost = 0;
        return true;
    }

    private int Note(string text)
    {
        _file!.Write("-- ");
        _file.Write(text);
        _file.Write(" --\n");
        return text.Length + 7;
    }

    // A new compact stream: its first block goes out at once, so the plain lines after it are known to be its own.
    private void StartStream()
    {
        _compressed = new MemoryStream();
        _compressor = LogFile.Compressing(_compressed);
        _encoder = new LogFrameEncoder(_culture, new LogBytes());
        _compressor.Write(_encoder.Output.Span);
        _encoder.Output.Clear();
        _compressor.Flush();
        WriteBlocks(all: true, first: true);
        _lastBlock = _clock();
    }

    // The stream so far goes into the file as block lines. A run of unchanged frames still being counted is only
    // closed for it when asked (the last block of a stream, or no frames for a while): a quiet game writes nothing.
    private void EndBlock(bool closeRun)
    {
        if (_encoder == null || _compressor == null) return;
        if (closeRun) _encoder.EndRun();
        Compress();
        _framesInBlock = 0;
        if (!_blockPending) return;
        _lastBlock = _clock();
        _compressor.Flush();
        _blockPending = false;
        WriteBlocks(all: true);
    }

    private void EndStream()
    {
        if (_encoder == null || _compressor == null) return;
        _encoder.EndRun();
        Compress();
        _compressor.Dispose();
        _blockPending = false;
        WriteBlocks(all: true);
    }

    private void Compress()
    {
        var bytes = _encoder!.Output;
        if (bytes.Length == 0) return;
        _compressor!.Write(bytes.Span);
        bytes.Clear();
        _blockPending = true;
    }

    // The compressed bytes as text lines of a bounded length; a part line waits for more unless all are asked for.
    private void WriteBlocks(bool all, bool first = false)
    {
        var compressed = _compressed!;
        int length = (int)compressed.Length;
        int offset = 0;
        var data = compressed.GetBuffer();
        while (length - offset >= LogFile.BlockBytes || (all && offset < length))
        {
            int n = Math.Min(LogFile.BlockBytes, length - offset);
            _file!.Write(first && offset == 0 ? LogFile.NewStream : LogFile.Block);
            _file.Write(Base85.Check(data.AsSpan(offset, n)));
            Base85.Encode(data.AsSpan(offset, n), _file);
            _file.Write('\n');
            _written += n * 5 / 4 + 6;
            offset += n;
        }
        if (offset == 0) return;
        // Keep only what is not written yet.
        Buffer.BlockCopy(data, offset, data, 0, length - offset);
        compressed.SetLength(length - offset);
        compressed.Position = compressed.Length;
    }

    private void Save()
    {
        if (_file == null) return;
        _file.Flush();
        _unsaved = 0;
    }

    // Runs a step of writing; a failure closes the file, counts what was lost, and tells once.
    private void Guard(Action write, int lines = 0)
    {
        if (_file == null) return;
        try
        {
            write();
            _unsaved += lines;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e, lines);
        }
    }

    private void Failed(Exception e, int lines)
    {
        _lost += _unsaved + lines;
        _unsaved = 0;
        CloseQuietly();
        _retryAt = _clock() + RetryInterval;
        if (_reportedFailure) return;
        _reportedFailure = true;
        Report($"BusGame: the log {_path} cannot be written ({e.Message}); its lines are dropped until it can");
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
        EndStream();
        _file!.Dispose();
        _file = null;
        File.Move(_path!, _path + ".1", overwrite: true);
        _file = Open(_path!);
        _written = 0;
        StartStream();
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
        // What the stream had not written yet is lost with the file: the next one starts a new stream.
        try
        {
            _compressor?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nothing of it is written anywhere.
        }
        _compressor = null;
        _compressed = null;
        _encoder = null;
        _blockPending = false;
    }

    /// <summary>Waits until the writer has taken in every line queued so far (tests that look at the file).</summary>
    internal void WaitForWriter()
    {
        if (_writer == null) return;
        lock (_gate)
            while ((_pending.Count > 0 || _busy) && _writer.IsAlive) Monitor.Wait(_gate, 100);
    }

    public void Dispose()
    {
        if (_writer == null) return;
        lock (_gate)
        {
            if (_closing) return;
            // The last frame's lines still belong in the file.
            if (_linesInFrame) Queue(FrameEnd);
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join(TimeSpan.FromSeconds(5));
    }
}
