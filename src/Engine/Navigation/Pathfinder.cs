using System.Drawing;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The scene's pathfinding: its grids by index and one shared search. Registered as a world
/// service so every component of the scene finds the same instance. Main thread only.
/// </summary>
public sealed class Pathfinder
{
    // Scene data names grid indices; this bounds what a bad index can make the list grow to.
    public const int MaxGrids = 64;

    private readonly List<NavGrid?> _grids = [];
    private readonly GridPathfinder _search = new();

    /// <summary>The grids by index; an index that was never set, or was removed, holds null.</summary>
    public IReadOnlyList<NavGrid?> Grids => _grids;

    public int GridCount => _grids.Count;

    /// <summary>Adds a grid and returns its index.</summary>
    public int AddGrid(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (_grids.Count >= MaxGrids) throw new InvalidOperationException($"A scene holds at most {MaxGrids} grids.");
        _grids.Add(grid);
        return _grids.Count - 1;
    }

    /// <summary>Puts the grid at the index, replacing what was there.</summary>
    public void SetGrid(int index, NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if ((uint)index >= MaxGrids)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Grid index must be 0..{MaxGrids - 1}.");
        while (_grids.Count <= index) _grids.Add(null);
        _grids[index] = grid;
    }

    /// <summary>Removes the grid at the index if it is that grid (a newer one put there stays).</summary>
    public void RemoveGrid(int index, NavGrid grid)
    {
        if ((uint)index < (uint)_grids.Count && ReferenceEquals(_grids[index], grid)) _grids[index] = null;
    }

    public NavGrid GetGrid(int index) =>
        TryGetGrid(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, $"The scene has no grid {index}.");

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
