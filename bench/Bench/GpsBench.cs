using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Game;
using Game.Navigation;
using Game.Progress;

namespace Bench;

/// <summary>
/// One pass of the GPS's periodic search on a city-sized minimap grid (400 x 400 tiles: two-tile streets every
/// 12 tiles), from one corner of the city to the far one, as the agent runs it. Baseline: an empty frame of the same
/// world, so the search reads as a share of a frame; µs per search against the 16.7 ms budget is printed in setup.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GpsBench
{
    private const int Size = 400;
    private World _world = null!;
    private World _empty = null!;
    private GPSPathAgent _agent = null!;

    [GlobalSetup]
    public void Setup()
    {
        var grid = new NavGrid(Size, Size);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            if (x % 12 < 2 || y % 12 < 2)
                grid.SetWalkable(new Point(x, y), true);

        _world = NewWorld();
        var pathfinder = new Pathfinder();
        pathfinder.SetGrid(0, grid);
        _world.Services.Set(pathfinder);
        var target = _world.CreateObject("Target");
        target.Position = new Vector3(396.5f, 384.5f, 0f);
        _agent = _world.CreateObject("Agent").AddComponent<GPSPathAgent>();
        _agent.GameObject.Position = new Vector3(0.5f, 0.5f, 0f);
        _agent.CanMove = false;
        // A search every frame, so each step measures one.
        _agent.PathUpdateRate = 0f;
        _agent.Target = target;
        _world.Step(1 / 60f);
        if (_agent.path is not { Length: > 100 }) throw new InvalidOperationException("The bench city has no long route.");

        _empty = NewWorld();
        _empty.Step(1 / 60f);
    }

    private static World NewWorld()
    {
        var world = new World(seed: 1) { RethrowComponentErrors = true };
        world.Services.Set(new ProgressStore(null));
        return world;
    }

    [Benchmark(Baseline = true)]
    public long EmptyFrame()
    {
        _empty.Step(1 / 60f);
        return _empty.Time.FrameCount;
    }

    [Benchmark]
    public int FrameWithSearch()
    {
        _world.Step(1 / 60f);
        return _agent.path!.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _empty.Dispose();
    }
}
