/*
 * Checks how Pathfinder picks a grid: AddGrid hands out indices from 0 in order, and a search runs
 * on the grid its index names. An unknown index makes searches fail quietly, while GetGrid throws.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class PathfinderTests
{
    [Fact]
    public void SearchesRunOnTheGridTheIndexNames()
    {
        var pathfinder = new Pathfinder();
        var open = new NavGrid(5, 1, walkable: true);
        var walled = new GridMap("S.#.G").Grid;
        Assert.Equal(0, pathfinder.AddGrid(walled));
        Assert.Equal(1, pathfinder.AddGrid(open));
        var path = new List<Vector2>();

        // Both searches use the same end points, and only the first grid has a wall across its
        // single row, so the differing results show which grid was searched.
        Assert.False(pathfinder.TryFindPath(new PathfindingConfig { GridIndex = 0 }, new(0.5f, 0.5f), new(4.5f, 0.5f), path));
        Assert.True(pathfinder.TryFindPath(new PathfindingConfig { GridIndex = 1, CutCorners = true }, new(0.5f, 0.5f), new(4.5f, 0.5f), path));
        Assert.Equal(5, path.Count);
        Assert.Same(open, pathfinder.GetGrid(1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void AnUnknownGridIndexFindsNoPath(int index)
    {
        var pathfinder = new Pathfinder();
        pathfinder.AddGrid(new NavGrid(3, 3, walkable: true));
        // The list starts with a stale point to prove that a failed search empties it, so callers
        // cannot mistake an old path for a new one.
        var path = new List<Vector2> { Vector2.One };

        Assert.False(pathfinder.TryFindPath(index, Vector2.Zero, Vector2.One, false, path));
        Assert.Empty(path);
        Assert.Null(pathfinder.TryGetGrid(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => pathfinder.GetGrid(index));
    }
}
