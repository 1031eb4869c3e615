using System.Diagnostics;

namespace Desktop.Hosting;

/// <summary>
/// Prints the process's memory every so many seconds of game time, for soaks:
/// "memory seconds=600 rss_mb=212.4 gc_heap_mb=48.1 gc_committed_mb=60.2 live_mb=40.3 gen2=12". The resident set
/// is the operating system's figure (managed heap, native libraries and their allocations); the GC figures are the
/// managed heap after the last collection, what the collector holds from the system, and what is still reachable
/// after a full collection made for this line (so also gen2 counts those).
/// </summary>
public sealed class MemoryReport(int everySeconds, TextWriter output)
{
    private double _seconds;
    private long _reports;

    public void FrameEnded(float dt)
    {
        _seconds += dt;
        if (_seconds < (_reports + 1) * (double)everySeconds) return;
        _reports++;
        output.WriteLine(Line(_reports * everySeconds));
        output.Flush();
    }

    public static string Line(long seconds)
    {
        using var self = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        const double mb = 1024 * 1024;
        long rss = self.WorkingSet64;
        // What is really still held: a full collection first (a few milliseconds, once a game minute).
        long live = GC.GetTotalMemory(forceFullCollection: true);
        return FormattableString.Invariant(
            $"memory seconds={seconds} rss_mb={rss / mb:0.0} gc_heap_mb={info.HeapSizeBytes / mb:0.0} gc_committed_mb={info.TotalCommittedBytes / mb:0.0} live_mb={live / mb:0.0} gen2={GC.CollectionCount(2)}");
    }
}
