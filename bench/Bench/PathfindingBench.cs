using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Navigation;

namespace Bench;

/// <summary>
/// One corner-to-corner path over a 200 x 200 street grid (two-tile roads every 10 tiles, blocks of
/// buildings between them), and one between two tiles inside the grid. The breadth-first search is the baseline;
/// the A* figures are read as ratios to it (time against the baseline: 0.2 is five times faster). The finder is
/// warmed on the grid first, as the GPS's finder is after its first searches, so A* has its landmarks.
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

    [Params("corners", "inside")]
    public string Route { get; set; } = "corners";

    [GlobalSetup]
    public void Setup()
    {
        _grid = new NavGrid(Size, Size);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            if (x % 10 < 2 || y % 10 < 2 || x >= Size - 2 || y >= Size - 2)
                _grid.SetWalkable(new Point(x, y), true);
        bool corners = Route == "corners";
        _from = _grid.TileCenter(corners ? new Point(0, 0) : new Point(31, 150));
        _to = _grid.TileCenter(corners ? new Point(Size - 1, Size - 1) : new Point(170, 40));
        // Warm the reusable buffers so the measured searches show their steady state.
        for (int i = 0; i <= GridPathfinder.SearchesBeforeLandmarks; i++)
            if (!_finder.TryFindPath(_grid, _from, _to, CutCorners, _path) || !_finder.TryFindPathBfs(_grid, _from, _to, CutCorners, _path))
                throw new InvalidOperationException("The bench city has no route between the two points.");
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
