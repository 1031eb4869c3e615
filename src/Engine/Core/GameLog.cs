using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>
/// The diagnostic text log. Game code writes many values every frame, so a write only queues the line; a background
/// thread appends to the file. The most recent lines are kept in memory for tests and the console echo.
/// The file is capped: past <see cref="MaxFileBytes"/> it is rolled over to "name.1".
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int RecentCapacity = 4096;
    private readonly Queue<string> _recent = new();
    private readonly BlockingCollection<string>? _pending;
    private readonly Thread? _writer;
    private readonly string? _path;

    public GameLog(string? path = null, bool echoToConsole = false)
    {
        _path = path;
        EchoToConsole = echoToConsole;
        if (path == null) return;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _pending = new BlockingCollection<string>(new ConcurrentQueue<string>(), 100_000);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    public long MaxFileBytes { get; set; } = 16 * 1024 * 1024;
    public bool EchoToConsole { get; set; }

    /// <summary>The last lines written (oldest first), at most a few thousand.</summary>
    public IReadOnlyCollection<string> Recent => _recent;

    public bool Contains(string line) => _recent.Contains(line);

    public void Write(string line)
    {
        if (_recent.Count == RecentCapacity) _recent.Dequeue();
        _recent.Enqueue(line);
        if (EchoToConsole) Console.WriteLine(line);
        // A full queue means the disk cannot keep up; dropping a diagnostic line is better than stalling the frame.
        _pending?.TryAdd(line);
    }

    private void WriteLoop()
    {
        var writer = Open(append: false);
        long written = 0;
        var batch = new StringBuilder();
        foreach (var line in _pending!.GetConsumingEnumerable())
        {
            batch.Clear().Append(line).Append('\n');
            while (batch.Length < 64 * 1024 && _pending.TryTake(out var more)) batch.Append(more).Append('\n');
            writer.Write(batch);
            written += batch.Length;
            if (written > MaxFileBytes)
            {
                writer.Dispose();
                File.Move(_path!, _path + ".1", overwrite: true);
                writer = Open(append: false);
                written = 0;
            }
            if (_pending.Count == 0) writer.Flush();
        }
        writer.Dispose();
    }

    private StreamWriter Open(bool append) => new(_path!, append, new UTF8Encoding(false)) { AutoFlush = false };

    public void Dispose()
    {
        _pending?.CompleteAdding();
        _writer?.Join(TimeSpan.FromSeconds(5));
    }
}
