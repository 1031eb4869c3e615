using System.Diagnostics;

namespace Desktop.Hosting;

/// <summary>
/// Prints the process's memory every so many seconds of game time, for soaks:
/// "memory seconds=600 rss_mb=212.4 gc_heap_mb=48.1 gc_committed_mb=60.2 live_mb=40.3 gen2=12 rss_collected_mb=150.2
/// gc_heap_collected_mb=41.0 gc_committed_collected_mb=55.1 outside_gc_mb=95.1".
/// The first figures are the process as it runs: the resident set (managed heap, native libraries and their
/// allocations, code) and the managed heap and what the collector holds from the system at the last collection. Then a
/// full collection is made for the line (a few milliseconds, once a game minute): what is still reachable (live; gen2
/// counts these collections too), and the same three figures again after it. Garbage waiting for the next collection
/// swings the first set by tens of megabytes from one sample to the next; the collected set is the one to follow for
/// growth, and outside_gc (resident set less what the collector holds) is the native part of it.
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
        var running = GC.GetGCMemoryInfo();
        const double mb = 1024 * 1024;
        long rss = self.WorkingSet64;
        long live = GC.GetTotalMemory(forceFullCollection: true);
        var collected = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        self.Refresh();
        long rssCollected = self.WorkingSet64;
        return FormattableString.Invariant(
            $"memory seconds={seconds} rss_mb={rss / mb:0.0} gc_heap_mb={running.HeapSizeBytes / mb:0.0} gc_committed_mb={running.TotalCommittedBytes / mb:0.0} live_mb={live / mb:0.0} gen2={GC.CollectionCount(2)} rss_collected_mb={rssCollected / mb:0.0} gc_heap_collected_mb={collected.HeapSizeBytes / mb:0.0} gc_committed_collected_mb={collected.TotalCommittedBytes / mb:0.0} outside_gc_mb={(rssCollected - collected.TotalCommittedBytes) / mb:0.0}");
    }
}
