using BenchmarkDotNet.Attributes;
using Desktop.Video;

namespace Bench;

/// <summary>
/// What one second of the house video costs to decode (every frame of that second, JPEG to RGBA, in managed code)
/// against one second of real time, measured in the same run: the ratio is the share of a core that playing takes.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class VideoDecodeBench
{
    private VideoFile _file = null!;
    private int _second;

    [GlobalSetup]
    public void Setup() => _file = VideoFile.Open(Path.Combine(ShippedWorld.ContentRoot, "videos", "house.cbv"));

    [GlobalCleanup]
    public void Cleanup() => _file.Dispose();

    [Benchmark(Baseline = true)]
    public void RealTimeSecond() => Thread.Sleep(1000);

    [Benchmark]
    public int DecodeOneSecondOfVideo()
    {
        int seconds = Math.Max(1, _file.FrameCount / _file.FramesPerSecond);
        int first = _second++ % seconds * _file.FramesPerSecond, sum = 0;
        for (int i = 0; i < _file.FramesPerSecond; i++) sum += _file.DecodeFrame(first + i)[0];
        return sum;
    }
}
