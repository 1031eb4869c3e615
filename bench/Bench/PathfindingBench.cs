using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Navigation;

namespace Bench;

/// <summary>
/// One corner-to-corner path over a 200 x 200 street grid (two-tile roads every 10 tiles, blocks of
/// buildings between them). The breadth-first search is the baseline; the A* figures are read as ratios to it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PathfindingBench
{
    private const int Size = 200;
    private readonly GridPathfinder _finder = new();
    private readonly List<Vector2> _path = new(1024);
    private NavGrid _grid = null!;
    private Vector2 _from, _to;

    [Params(false, true)]
    public bool CutCorners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _grid = new NavGrid(Size, Size);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            if (x % 10 < 2 || y % 10 < 2 || x >= Size - 2 || y >= Size - 2)
                _grid.SetWalkable(new Point(x, y), true);
        _from = _grid.TileCenter(new Point(0, 0));
        _to = _grid.TileCenter(new Point(Size - 1, Size - 1));
        // Warm the reusable buffers so the measured searches show their steady state.
        if (!_finder.TryFindPath(_grid, _from, _to, CutCorners, _path) || !_finder.TryFindPathBfs(_grid, _from, _to, CutCorners, _path))
            throw new InvalidOperationException("The bench city has no route from corner to corner.");
    }

    [Benchmark(Baseline = true)]
    public int BreadthFirst()
    {
        _finder.TryFindPathBfs(_grid, _from, _to, CutCorners, _path);
        return _path.Count;
    }

    [Benchmark]
    public int AStar()
    {
        _finder.TryFindPath(_grid, _from, _to, CutCorners, _path);
        return _path.Count;
    }
}
