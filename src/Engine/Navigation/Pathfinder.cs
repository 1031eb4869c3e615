using System.Drawing;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The scene's pathfinding: its grids by index and one shared search. Registered as a world
/// service so every component of the scene finds the same instance. Main thread only.
/// </summary>
public sealed class Pathfinder
{
    private readonly List<NavGrid> _grids = [];
    private readonly GridPathfinder _search = new();

    public IReadOnlyList<NavGrid> Grids => _grids;

    public int GridCount => _grids.Count;

    /// <summary>Adds a grid and returns its index.</summary>
    public int AddGrid(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _grids.Add(grid);
        return _grids.Count - 1;
    }

    /// <summary>Replaces the grid at an existing index, or adds it when the index is the next free one.</summary>
    public void SetGrid(int index, NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (index == _grids.Count) _grids.Add(grid);
        else if ((uint)index < (uint)_grids.Count) _grids[index] = grid;
        else throw new ArgumentOutOfRangeException(nameof(index), index, $"Grid index must be 0..{_grids.Count}.");
    }

    public NavGrid GetGrid(int index)
    {
        if ((uint)index >= (uint)_grids.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"No grid {index}; the scene has {_grids.Count}.");
        return _grids[index];
    }

    public NavGrid? TryGetGrid(int index) => (uint)index < (uint)_grids.Count ? _grids[index] : null;

    /// <summary>The tile under a world point of grid <paramref name="gridIndex"/>, clamped into the grid.</summary>
    public Point TileAt(int gridIndex, Vector2 p) => GetGrid(gridIndex).TileAt(p);

    /// <summary>See <see cref="GridPathfinder.TryFindPath"/>; false with an empty result when the grid index is unknown.</summary>
    public bool TryFindPath(int gridIndex, Vector2 from, Vector2 to, bool cutCorners, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var grid = TryGetGrid(gridIndex);
        if (grid is null)
        {
            result.Clear();
            return false;
        }
        return _search.TryFindPath(grid, from, to, cutCorners, result);
    }

    public bool TryFindPath(PathfindingConfig config, Vector2 from, Vector2 to, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(config);
        return TryFindPath(config.GridIndex, from, to, config.CutCorners, result);
    }

    /// <summary>The search itself, for callers that hold a grid of their own.</summary>
    public GridPathfinder Search => _search;
}
