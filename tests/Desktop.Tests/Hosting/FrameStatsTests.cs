using Desktop.Hosting;

namespace Desktop.Tests.Hosting;

public class FrameStatsTests
{
    [Theory]
    // The skipped frames never count, however slow.
    [InlineData(new[] { 500.0, 500.0, 10.0, 20.0, 30.0 }, 2, "stats frames=3 median_ms=20.000 p95_ms=30.000 median_fps=50.0")]
    [InlineData(new[] { 4.0, 2.0, 8.0, 6.0 }, 0, "stats frames=4 median_ms=5.000 p95_ms=8.000 median_fps=200.0")]
    [InlineData(new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 100.0 }, 0,
        "stats frames=20 median_ms=1.000 p95_ms=1.000 median_fps=1000.0")]
    [InlineData(new[] { 3.0, 3.0 }, 2, "stats frames=0 (a run needs more than 2 frames)")]
    public void The_summary_gives_median_p95_and_fps_of_the_frames_after_the_skipped_ones(double[] ms, int skip, string expected) =>
        Assert.Equal(expected, FrameStats.Summarize(ms, skip));
}
