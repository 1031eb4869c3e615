using System.Diagnostics;
using System.Globalization;

namespace Desktop.Hosting;

/// <summary>
/// Frame times of a run for <c>--stats</c>: the wall time from the end of one frame to the end of the next, so a
/// window's figure includes drawing and the buffer swap. The first frames (loading, shader and texture uploads) are
/// left out of the summary.
/// </summary>
public sealed class FrameStats
{
    public const int SkippedFrames = 60;

    private readonly List<double> _ms = new(4096);
    private readonly List<double> _drawCalls = new(4096);
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Ends a frame; a drawn one says how many meshes it sent to the GPU (headless frames draw nothing).</summary>
    public void FrameEnded(int? drawCalls = null)
    {
        long now = Stopwatch.GetTimestamp();
        _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        if (drawCalls is int calls) _drawCalls.Add(calls);
        _last = now;
    }

    public string Summary() => Summarize(_ms, SkippedFrames) + DrawCalls(_drawCalls, SkippedFrames);

    /// <summary>" draw_calls=N": the median draw calls of the kept frames, or nothing when there are none.</summary>
    public static string DrawCalls(IReadOnlyList<double> drawCalls, int skip)
    {
        var kept = drawCalls.Skip(skip).Order().ToArray();
        if (kept.Length == 0) return "";
        return string.Create(CultureInfo.InvariantCulture, $" draw_calls={kept[kept.Length / 2]:0}");
    }

    /// <summary>One line: the count, median and 95th percentile (nearest rank) of the kept frames, and the median's fps.</summary>
    public static string Summarize(IReadOnlyList<double> frameMs, int skip)
    {
        var kept = frameMs.Skip(skip).Order().ToArray();
        if (kept.Length == 0) return $"stats frames=0 (a run needs more than {skip} frames)";
        double median = kept.Length % 2 == 1 ? kept[kept.Length / 2] : (kept[kept.Length / 2 - 1] + kept[kept.Length / 2]) / 2;
        double p95 = kept[Math.Clamp((int)Math.Ceiling(0.95 * kept.Length) - 1, 0, kept.Length - 1)];
        double fps = median > 0 ? 1000.0 / median : double.PositiveInfinity;
        return string.Create(CultureInfo.InvariantCulture, $"stats frames={kept.Length} median_ms={median:0.000} p95_ms={p95:0.000} median_fps={fps:0.0}");
    }
}
