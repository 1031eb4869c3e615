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

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly string? filePath;
    private readonly Action<string>? log;
    private readonly bool readOnly;

    // Frame thread only.
    private bool dirty;
    private double lastHandOff = double.NegativeInfinity;
    private long handedSeq;
    private bool disposed;

    // Shared with the writer: a single slot holding the newest unwritten copy.
    private Snapshot? pending;
    private readonly AutoResetEvent wake = new(false);
    private readonly object doneGate = new();
    private long writtenSeq;
    private volatile bool stopping;
    private volatile bool writeFailed;
    private volatile bool savesFailing, diskFull;
    private readonly ConcurrentQueue<string> writerMessages = new();
    private readonly Thread? writer;

    // Writer thread only: the bytes of the current good main file, which become the next backup.
    private byte[]? currentGood;
    private bool failing;
    private bool backupFailing;

    private sealed record Snapshot(long Seq, KeyValuePair<string, int>[] Ints, KeyValuePair<string, float>[] Floats);

    /// <param name="filePath">Where the values live; null keeps them in memory only.</param>
    /// <param name="log">Receives load problems and write failures, always on the caller's thread.</param>
    /// <param name="readOnly">Read the file but never write, move or delete anything (another game owns it).</param>
    public ProgressStore(string? filePath, Action<string>? log = null, bool readOnly = false)
    {
        this.filePath = filePath is null ? null : Path.GetFullPath(filePath);
        this.log = log;
        this.readOnly = readOnly;
        if (this.filePath is null)
            return;
        Load(this.filePath);
        if (readOnly)
            return;
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "ProgressStore writer" };
        writer.Start();
    }

    /// <summary>The last save failed: the values are kept in memory and saved as soon as the file can be written.</summary>
    public bool SavesFailing => savesFailing;

    /// <summary>The last save failed because the disk is full.</summary>
    public bool DiskFull => diskFull;

    /// <summary>Managed id of the thread that last wrote the file (0 = none yet).</summary>
    internal int LastWriterThreadId { get; private set; }

    /// <summary>Number of copies handed to the writer so far.</summary>
    internal long HandOffs => handedSeq;

    public int getInt(string key, int fallback = 0) => ints.TryGetValue(key, out int v) ? v : fallback;

    public void setInt(string key, int value)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(ints, key, out bool existed);
        if (!existed || slot != value)
        {
            slot = value;
            dirty = true;
        }
    }

    public float getFloat(string key) => floats.TryGetValue(key, out float v) ? v : 0f;

    public void setFloat(string key, float value)
    {
        ref float slot = ref CollectionsMarshal.GetValueRefOrAddDefault(floats, key, out bool existed);
        // Compared by bits so that NaN and -0 count as changes like any other value.
        if (!existed || BitConverter.SingleToInt32Bits(slot) != BitConverter.SingleToInt32Bits(value))
        {
            slot = value;
            dirty = true;
        }
    }

    /// <summary>Every stored value, sorted by key (ordinal), floats widened exactly to double.</summary>
    public IEnumerable<(string Key, bool IsFloat, double Value)> Entries =>
        ints.Select(e => (e.Key, false, (double)e.Value))
            .Concat(floats.Select(e => (e.Key, true, (double)e.Value)))
            .OrderBy(e => e.Key, StringComparer.Ordinal)
            .ToList();

    /// <summary>Called once per frame with the real (unscaled) time; never waits for the disk.</summary>
    public void Tick(double realTimeSeconds)
    {
        DrainMessages();
        if (writer is null || disposed)
            return;
        if (writeFailed)
        {
            writeFailed = false;
            dirty = true;
        }
        if (!dirty)
            return;
        // A clock that went backwards (a new time base) counts as due.
        if (realTimeSeconds - lastHandOff < HandOffInterval && realTimeSeconds >= lastHandOff)
            return;
        lastHandOff = realTimeSeconds;
        HandOff();
    }

    /// <summary>Writes the current values now and waits until the writer is done (pause, exit).</summary>
    public void Flush()
    {
        if (writer is null || disposed)
        {
            DrainMessages();
            return;
        }
        if (dirty || writeFailed)
        {
            writeFailed = false;
            HandOff();
        }
        long target = handedSeq;
        lock (doneGate)
        {
            while (Volatile.Read(ref writtenSeq) < target)
                Monitor.Wait(doneGate);
        }
        DrainMessages();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        Flush();
        disposed = true;
        if (writer is not null)
        {
            stopping = true;
            wake.Set();
            writer.Join();
        }
        wake.Dispose();
        DrainMessages();
    }

    private void HandOff()
    {
        var snapshot = new Snapshot(++handedSeq, ints.ToArray(), floats.ToArray());
        dirty = false;
        Interlocked.Exchange(ref pending, snapshot);
        wake.Set();
    }

    private void DrainMessages()
    {
        while (writerMessages.TryDequeue(out var message))
            log?.Invoke(message);
    }

    private void WriterLoop()
    {
        while (true)
        {
            wake.WaitOne();
            var snapshot = Interlocked.Exchange(ref pending, null);
            if (snapshot is not null)
            {
                Write(snapshot);
                lock (doneGate)
                {
                    Volatile.Write(ref writtenSeq, snapshot.Seq);
                    Monitor.PulseAll(doneGate);
                }
            }
            if (stopping && Volatile.Read(ref pending) is null)
                return;
        }
    }

    private void Write(Snapshot snapshot)
    {
        string path = filePath!;
        try
        {
            byte[] bytes = ProgressFile.Encode(snapshot.Ints, snapshot.Floats);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // The backup is replaced by rename too, so it is never seen half-written. It is a second chance, not a
            // condition: a backup that cannot be written (something else in its place) must not stop the saves.
            if (currentGood is not null)
                KeepBackup(path + ".bak", currentGood);
            DurableFile.WriteReplacing(path, bytes);
            DurableFile.SyncDirectory(dir);
            currentGood = bytes;
            LastWriterThreadId = Environment.CurrentManagedThreadId;
            if (failing)
                writerMessages.Enqueue($"progress store: saving to '{path}' works again");
            failing = false;
            savesFailing = diskFull = false;
        }
        catch (Exception e)
        {
            diskFull = IsDiskFull(e);
            savesFailing = true;
            // Anything, not only I/O: the writer must outlive a bad save or Flush would wait for ever.
            // Report the first failure of a run of them; the values stay in memory and are retried.
            if (!failing)
                writerMessages.Enqueue($"progress store: could not save to '{path}': {e.Message}");
            failing = true;
            writeFailed = true;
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
            backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(bak + ".tmp");
            if (!backupFailing)
                writerMessages.Enqueue($"progress store: could not keep the backup '{bak}': {e.Message}; saving without it");
            backupFailing = true;
        }
    }

    private void Load(string path)
    {
        if (!readOnly)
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
            log?.Invoke($"progress store: '{path}' cannot be used because {mainReason}; {MoveAside(path)}");
        }

        string bak = path + ".bak";
        var backup = TryRead(bak, out string bakReason);
        if (backup is not null)
        {
            Adopt(backup.Value);
            log?.Invoke($"progress store: restored the values from the backup '{bak}'");
            return;
        }
        if (bakReason.Length > 0)
        {
            log?.Invoke($"progress store: the backup '{bak}' cannot be used either because {bakReason}; {MoveAside(bak)}");
        }
        if (mainExisted)
            log?.Invoke("progress store: starting with empty progress");
    }

    private void Adopt((ProgressFile.Contents Contents, byte[] Bytes) loaded)
    {
        foreach (var (k, v) in loaded.Contents.Ints)
            ints[k] = v;
        foreach (var (k, v) in loaded.Contents.Floats)
            floats[k] = v;
        currentGood = loaded.Bytes;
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
        readOnly ? "it is left in place (this game does not write the folder)" : $"it was moved to '{DurableFile.SetAside(path)}'";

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
