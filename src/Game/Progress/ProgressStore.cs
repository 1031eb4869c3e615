using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Game.Progress;

/// <summary>
/// The game's persistent key-value store of named 32-bit integers and floats.
/// <para>
/// Reads and writes are plain dictionary operations on the frame thread and never touch the disk.
/// <see cref="Tick"/> (once per frame) copies the values at most about once a second when something
/// changed and hands the copy to a background writer; <see cref="Flush"/> does the same and waits.
/// The writer puts each copy in a new file, syncs it and renames it over the old one, keeping the
/// previous good file as <c>&lt;name&gt;.bak</c>, so a crash at any moment leaves the old or the new
/// values. A damaged file is moved aside as <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c>, reported, and the
/// backup used instead; the store always opens.
/// </para>
/// Integers and floats live in separate tables: each key is used with one type only.
/// </summary>
public sealed class ProgressStore : IDisposable
{
    private const double HandOffInterval = 1.0;
    private const long MaxFileBytes = 16 << 20;

    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly string? _filePath;
    private readonly Action<string>? _log;
    private readonly bool _readOnly;

    // Frame thread only.
    private bool _dirty;
    private double _lastHandOff = double.NegativeInfinity;
    private long _handedSeq;
    private bool _disposed;

    // Shared with the writer: a single slot holding the newest unwritten copy.
    private Snapshot? _pending;
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _doneGate = new();
    private long _writtenSeq;
    private volatile bool _stopping;
    private volatile bool _writeFailed;
    private volatile bool _savesFailing, _diskFull;
    private readonly ConcurrentQueue<string> _writerMessages = new();
    private readonly Thread? _writer;

    // Writer thread only: the bytes of the current good main file, which become the next backup.
    private byte[]? _currentGood;
    private bool _failing;
    private bool _backupFailing;

    private sealed record Snapshot(long Seq, KeyValuePair<string, int>[] Ints, KeyValuePair<string, float>[] Floats);

    /// <param name="filePath">Where the values live; null keeps them in memory only.</param>
    /// <param name="log">Receives load problems and write failures, always on the caller's thread.</param>
    /// <param name="readOnly">Read the file but never write, move or delete anything (another game owns it).</param>
    public ProgressStore(string? filePath, Action<string>? log = null, bool readOnly = false)
    {
        this._filePath = filePath is null ? null : Path.GetFullPath(filePath);
        this._log = log;
        this._readOnly = readOnly;
        if (this._filePath is null)
            return;
        Load(this._filePath);
        if (readOnly)
            return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "ProgressStore writer" };
        _writer.Start();
    }

    /// <summary>The last save failed: the values are kept in memory and saved as soon as the file can be written.</summary>
    public bool SavesFailing => _savesFailing;

    /// <summary>The last save failed because the disk is full.</summary>
    public bool DiskFull => _diskFull;

    /// <summary>Managed id of the thread that last wrote the file (0 = none yet).</summary>
    internal int LastWriterThreadId { get; private set; }

    /// <summary>Number of copies handed to the writer so far.</summary>
    internal long HandOffs => _handedSeq;

    public int getInt(string key, int fallback = 0) => _ints.TryGetValue(key, out int v) ? v : fallback;

    public void setInt(string key, int value)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_ints, key, out bool existed);
        if (!existed || slot != value)
        {
            slot = value;
            _dirty = true;
        }
    }

    public float getFloat(string key) => _floats.TryGetValue(key, out float v) ? v : 0f;

    public void setFloat(string key, float value)
    {
        ref float slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_floats, key, out bool existed);
        // Compared by bits so that NaN and -0 count as changes like any other value.
        if (!existed || BitConverter.SingleToInt32Bits(slot) != BitConverter.SingleToInt32Bits(value))
        {
            slot = value;
            _dirty = true;
        }
    }

    /// <summary>Every stored value, sorted by key (ordinal), floats widened exactly to double.</summary>
    public IEnumerable<(string Key, bool IsFloat, double Value)> Entries =>
        _ints.Select(e => (e.Key, false, (double)e.Value))
            .Concat(_floats.Select(e => (e.Key, true, (double)e.Value)))
            .OrderBy(e => e.Key, StringComparer.Ordinal)
            .ToList();

    /// <summary>Called once per frame with the real (unscaled) time; never waits for the disk.</summary>
    public void Tick(double realTimeSeconds)
    {
        DrainMessages();
        if (_writer is null || _disposed)
            return;
        if (_writeFailed)
        {
            _writeFailed = false;
            _dirty = true;
        }
        if (!_dirty)
            return;
        // A clock that went backwards (a new time base) counts as due.
        if (realTimeSeconds - _lastHandOff < HandOffInterval && realTimeSeconds >= _lastHandOff)
            return;
        _lastHandOff = realTimeSeconds;
        HandOff();
    }

    /// <summary>Writes the current values now and waits until the writer is done (pause, exit).</summary>
    public void Flush()
    {
        if (_writer is null || _disposed)
        {
            DrainMessages();
            return;
        }
        if (_dirty || _writeFailed)
        {
            _writeFailed = false;
            HandOff();
        }
        long target = _handedSeq;
        lock (_doneGate)
        {
            while (Volatile.Read(ref _writtenSeq) < target)
                Monitor.Wait(_doneGate);
        }
        DrainMessages();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Flush();
        _disposed = true;
        if (_writer is not null)
        {
            _stopping = true;
            _wake.Set();
            _writer.Join();
        }
        _wake.Dispose();
        DrainMessages();
    }

    private void HandOff()
    {
        var snapshot = new Snapshot(++_handedSeq, _ints.ToArray(), _floats.ToArray());
        _dirty = false;
        Interlocked.Exchange(ref _pending, snapshot);
        _wake.Set();
    }

    private void DrainMessages()
    {
        while (_writerMessages.TryDequeue(out var message))
            _log?.Invoke(message);
    }

    private void WriterLoop()
    {
        while (true)
        {
            _wake.WaitOne();
            var snapshot = Interlocked.Exchange(ref _pending, null);
            if (snapshot is not null)
            {
                Write(snapshot);
                lock (_doneGate)
                {
                    Volatile.Write(ref _writtenSeq, snapshot.Seq);
                    Monitor.PulseAll(_doneGate);
                }
            }
            if (_stopping && Volatile.Read(ref _pending) is null)
                return;
        }
    }

    private void Write(Snapshot snapshot)
    {
        string path = _filePath!;
        try
        {
            byte[] bytes = ProgressFile.Encode(snapshot.Ints, snapshot.Floats);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // The backup is replaced by rename too, so it is never seen half-written. It is a second chance, not a
            // condition: a backup that cannot be written (something else in its place) must not stop the saves.
            if (_currentGood is not null)
                KeepBackup(path + ".bak", _currentGood);
            DurableFile.WriteReplacing(path, bytes);
            DurableFile.SyncDirectory(dir);
            _currentGood = bytes;
            LastWriterThreadId = Environment.CurrentManagedThreadId;
            if (_failing)
                _writerMessages.Enqueue($"progress store: saving to '{path}' works again");
            _failing = false;
            _savesFailing = _diskFull = false;
        }
        catch (Exception e)
        {
            _diskFull = IsDiskFull(e);
            _savesFailing = true;
            // Anything, not only I/O: the writer must outlive a bad save or Flush would wait for ever.
            // Report the first failure of a run of them; the values stay in memory and are retried.
            if (!_failing)
                _writerMessages.Enqueue($"progress store: could not save to '{path}': {e.Message}");
            _failing = true;
            _writeFailed = true;
        }
    }

    private static bool IsDiskFull(Exception e) =>
        // On Unix the exception carries the errno (ENOSPC 28, EDQUOT 122); on Windows ERROR_DISK_FULL in the HRESULT.
        e is IOException && (e.HResult is 28 or 122 || (e.HResult & 0xFFFF) == 112 && e.HResult < 0
                             || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase));

    private void KeepBackup(string bak, byte[] bytes)
    {
        try
        {
            DurableFile.WriteReplacing(bak, bytes);
            _backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(bak + ".tmp");
            if (!_backupFailing)
                _writerMessages.Enqueue($"progress store: could not keep the backup '{bak}': {e.Message}; saving without it");
            _backupFailing = true;
        }
    }

    private void Load(string path)
    {
        if (!_readOnly)
            foreach (var stale in new[] { path + ".tmp", path + ".bak.tmp" })
                TryDelete(stale);

        var main = TryRead(path, out string mainReason);
        if (main is not null)
        {
            Adopt(main.Value);
            return;
        }
        bool mainExisted = mainReason.Length > 0;
        if (mainExisted)
        {
            _log?.Invoke($"progress store: '{path}' cannot be used because {mainReason}; {MoveAside(path)}");
        }

        string bak = path + ".bak";
        var backup = TryRead(bak, out string bakReason);
        if (backup is not null)
        {
            Adopt(backup.Value);
            _log?.Invoke($"progress store: restored the values from the backup '{bak}'");
            return;
        }
        if (bakReason.Length > 0)
        {
            _log?.Invoke($"progress store: the backup '{bak}' cannot be used either because {bakReason}; {MoveAside(bak)}");
        }
        if (mainExisted)
            _log?.Invoke("progress store: starting with empty progress");
    }

    private void Adopt((ProgressFile.Contents Contents, byte[] Bytes) loaded)
    {
        foreach (var (k, v) in loaded.Contents.Ints)
            _ints[k] = v;
        foreach (var (k, v) in loaded.Contents.Floats)
            _floats[k] = v;
        _currentGood = loaded.Bytes;
    }

    /// <summary>Reads and checks one file; a missing file gives null with an empty reason.</summary>
    private static (ProgressFile.Contents, byte[])? TryRead(string path, out string reason)
    {
        reason = "";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            // Not even opened: a special file (a FIFO) shows no length and would hang the read; a regular one is empty.
            if (info.Length == 0)
            {
                reason = "the file is empty";
                return null;
            }
            // Real saves are a few kilobytes; do not pull a runaway file into memory.
            if (info.Length > MaxFileBytes)
            {
                reason = $"it is implausibly large ({info.Length} bytes)";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"it could not be read ({e.Message})";
            return null;
        }
        var contents = ProgressFile.Decode(bytes, out reason);
        return contents is null ? null : (contents, bytes);
    }

    private string MoveAside(string path) =>
        _readOnly ? "it is left in place (this game does not write the folder)" : $"it was moved to '{DurableFile.SetAside(path)}'";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
