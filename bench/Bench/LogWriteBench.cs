using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The log's cost of a frame: 4000 frames of the bot's tour (a drive through the city, read back from a log the game
/// wrote) written to a game.log on disk, the writer thread's encoding and compression included (closing the log waits
/// for the writer). Per frame is the mean over 4000. Beside it, the same number of frames that all repeat the first
/// drive frame, the cheapest case.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LogWriteBench
{
    private string[][] _frames = [];
    private string _dir = "";

    [Params("tour", "unchanged")]
    public string Frames { get; set; } = "tour";

    [GlobalSetup]
    public void Setup()
    {
        var fixture = Path.Combine(Tooling.Repo.Root, "tests", "Engine.Tests", "Fixtures", "game-stream1.log");
        var tour = LogFile.Read(fixture).Select(f => f.ToArray()).ToArray();
        var drive = tour.First(f => f.Length >= 19);
        _frames = Frames == "tour" ? tour : Enumerable.Repeat(drive, tour.Length).ToArray();
        _dir = Directory.CreateTempSubdirectory("busgame-logbench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public void Write()
    {
        using var log = new GameLog(Path.Combine(_dir, "game.log"));
        foreach (var frame in _frames)
        {
            foreach (var line in frame) log.Write(line);
            log.EndFrame();
        }
    }
}
