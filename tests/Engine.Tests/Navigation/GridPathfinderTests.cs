/*
 * Tests the grid pathfinder on small drawn maps with known answers and on random grids, where
 * slower searches written here supply the answer. TryFindPath fills a caller's list with tile
 * centres from start to goal and returns whether there is a route. AssertValidSteps checks that a
 * path is legal, and a length comparison then checks that it is the shortest. ReferenceDistance
 * ignores tile costs, while CostedDistance and CostedLength include them and must keep to the same
 * cost rule. Random cases use fixed seeds, so a failure can be repeated.
 */
using System.Drawing;
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class GridPathfinderTests
{
    /// <summary>
    /// Length of a diagonal step between the centres of neighbouring tiles 1 unit wide.
    /// </summary>
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    [Fact]
    public void StraightCorridorGivesEveryTileCentreFromStartToGoal()
    {
        var map = new GridMap("S...G");
        var path = new List<Vector2>();

        // Both points lie off centre: (0.2, 0.9) falls in tile (0, 0) and (4.7, 0.1) in tile (4,
        // 0), so the path must begin and end at the centres of those tiles, not at the points
        // given.
        Assert.True(new GridPathfinder().TryFindPath(map.Grid, new Vector2(0.2f, 0.9f), new Vector2(4.7f, 0.1f), false, path));

        Assert.Equal(new Vector2[] { new(0.5f, 0.5f), new(1.5f, 0.5f), new(2.5f, 0.5f), new(3.5f, 0.5f), new(4.5f, 0.5f) }, path);
    }

    [Fact]
    public void PathGoesAroundAWallOverWalkableNeighbouringTiles()
    {
        // The start is tile (1, 1) and the goal (4, 2). A shortest route is (1, 1), (2, 0), (3,
        // 0), (4, 0), (4, 1), (4, 2). Going from (3, 0) straight to (4, 1) would cut past the wall
        // at (3, 1).
        var map = new GridMap(
            "......|" +
            ".S.#..|" +
            "...#G.|" +
            "...#..|" +
            "......");
        var path = new List<Vector2>();

        Assert.True(new GridPathfinder().TryFindPath(map.Grid, map.StartPoint, map.GoalPoint, false, path));

        Assert.Equal(map.StartPoint, path[0]);
        Assert.Equal(map.GoalPoint, path[^1]);
        AssertValidSteps(map.Grid, path, cutCorners: false);
        // Over the top: the wall's end corners may not be cut, so one diagonal and four straight steps.
        Assert.Equal(4f + Sqrt2, GridMap.Length(path), 3);
    }

    [Theory]
    [InlineData("S.#.G", "fully cut off")]
    [InlineData("S.#|###|..G", "closed pocket")]
    [InlineData("S#|#G", "only a diagonal gap between two walls")]
    public void NoRouteReturnsFalseAndLeavesTheResultEmpty(string rows, string why)
    {
        var map = new GridMap(rows);
        // The list starts with a stray point to prove that a failed search clears it.
        var path = new List<Vector2> { new(9f, 9f) };

        // Corner cutting is on, the more permissive setting, and there must still be no route.
        Assert.False(new GridPathfinder().TryFindPath(map.Grid, map.StartPoint, map.GoalPoint, true, path), why);
        Assert.Empty(path);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnwalkableTargetReturnsFalseAndLeavesTheResultEmpty(bool cutCorners)
    {
        var map = new GridMap("S..W.");
        var path = new List<Vector2> { new(9f, 9f) };

        Assert.False(new GridPathfinder().TryFindPath(map.Grid, map.StartPoint, map.GoalPoint, cutCorners, path));
        Assert.Empty(path);
    }

    /// <summary>
    /// Start and goal are diagonal neighbours, so the point count tells the route: 2 for the
    /// diagonal, 3 for two straight steps, 0 for none. In S#|.G without cutting, the path goes (0,
    /// 0), (0, 1), (1, 1).
    /// </summary>
    [Theory]
    // An open square: the diagonal is taken either way.
    [InlineData("S.|.G", false, 2)]
    [InlineData("S.|.G", true, 2)]
    // One corner blocked: only corner cutting takes the diagonal past it.
    [InlineData("S#|.G", false, 3)]
    [InlineData("S#|.G", true, 2)]
    [InlineData("S.|#G", false, 3)]
    [InlineData("S.|#G", true, 2)]
    // Both corners blocked: never through.
    [InlineData("S#|#G", false, 0)]
    [InlineData("S#|#G", true, 0)]
    public void CornerCuttingDecidesWhetherADiagonalMayPassABlockedCorner(string rows, bool cutCorners, int expectedPoints)
    {
        var map = new GridMap(rows);
        var path = new List<Vector2>();

        bool found = new GridPathfinder().TryFindPath(map.Grid, map.StartPoint, map.GoalPoint, cutCorners, path);

        Assert.Equal(expectedPoints > 0, found);
        Assert.Equal(expectedPoints, path.Count);
        if (found) AssertValidSteps(map.Grid, path, cutCorners);
    }

    [Fact]
    public void StartAndTargetOnTheSameTileGiveThatTileCentreAlone()
    {
        // With tiles 2 units wide and the origin at (-10, 4), tile (1, 1) spans x from -8 to -6
        // and y from 6 to 8, so its centre is (-7, 7). The two points lie near opposite corners of
        // it.
        var map = new GridMap("...|.S.|...", tileSize: 2f, origin: new Vector2(-10f, 4f));
        var path = new List<Vector2>();

        Assert.True(new GridPathfinder().TryFindPath(map.Grid, new Vector2(-7.9f, 6.1f), new Vector2(-6.1f, 7.9f), false, path));

        Assert.Equal(new[] { new Vector2(-7f, 7f) }, path);
    }

    [Fact]
    public void StartOnAWallStillLeavesOntoTheWalkableTiles()
    {
        var map = new GridMap("#S..G");
        var path = new List<Vector2>();

        // The search starts on the wall tile 0, not on the S of the map, so the path has five
        // points. Only the start may be a wall; a goal on one is refused.
        Assert.True(new GridPathfinder().TryFindPath(map.Grid, new Vector2(0.5f, 0.5f), map.GoalPoint, false, path));

        Assert.Equal(5, path.Count);
        Assert.Equal(new Vector2(0.5f, 0.5f), path[0]);
    }

    [Fact]
    public void ExpensiveTilesAreAvoidedWhenADetourIsCheaper()
    {
        var map = new GridMap(
            ".....|" +
            "S...G|" +
            ".....");
        // Each step costs its length times the cost of the tile entered. Straight on costs 5 + 5 +
        // 5 + 1 = 16, while the detour through a neighbouring row costs 2 + 2 * 1.414, about 4.83.
        for (int x = 1; x <= 3; x++) map.Grid.SetCost(new Point(x, 1), 5f);
        var path = new List<Vector2>();

        Assert.True(new GridPathfinder().TryFindPath(map.Grid, map.StartPoint, map.GoalPoint, false, path));

        // Row 1 has its centres at y = 1.5, and the x range covers the three expensive tiles.
        Assert.DoesNotContain(path, p => p.Y == 1.5f && p.X > 1f && p.X < 4f);
        Assert.Equal(2f + 2f * Sqrt2, GridMap.Length(path), 3);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void PathsOnRandomGridsAreAsShortAsAnExhaustiveSearchFinds(int seed, bool cutCorners)
    {
        var rng = new Random(seed);
        var finder = new GridPathfinder();
        var path = new List<Vector2>();
        int routes = 0;
        // One finder over several grids and many searches: stale buffers from one search must not leak into the next.
        for (int round = 0; round < 20; round++)
        {
            int w = rng.Next(5, 40), h = rng.Next(5, 40);
            var grid = new NavGrid(w, h, walkable: true);
            // Tiles may be drawn twice, so at most 30 percent become walls. Start and goal are
            // drawn afterwards and may land on a wall: such a goal has no route, while such a
            // start is allowed.
            for (int i = 0; i < w * h * 3 / 10; i++) grid.SetWalkable(new Point(rng.Next(w), rng.Next(h)), false);
            var start = new Point(rng.Next(w), rng.Next(h));
            var goal = new Point(rng.Next(w), rng.Next(h));

            float expected = ReferenceDistance(grid, start, goal, cutCorners);
            bool found = finder.TryFindPath(grid, grid.TileCenter(start), grid.TileCenter(goal), cutCorners, path);

            Assert.Equal(!float.IsPositiveInfinity(expected), found);
            if (!found) continue;
            routes++;
            Assert.Equal(grid.TileCenter(start), path[0]);
            Assert.Equal(grid.TileCenter(goal), path[^1]);
            AssertValidSteps(grid, path, cutCorners);
            // The reference counts in tiles and Length in world units, so they agree only while
            // tiles are 1 unit wide. Two decimals leave room for float rounding over long sums.
            Assert.Equal(expected, GridMap.Length(path), 2);

            // The breadth-first baseline reaches the same goals (by fewest steps, so possibly longer).
            Assert.True(finder.TryFindPathBfs(grid, grid.TileCenter(start), grid.TileCenter(goal), cutCorners, path));
            Assert.Equal(grid.TileCenter(goal), path[^1]);
            AssertValidSteps(grid, path, cutCorners);
        }
        // Without this guard the test could pass on grids that are nearly all cut off, having
        // compared no lengths.
        Assert.True(routes >= 5, $"only {routes} of 20 random grids had a route; the case proves little");
    }

    [Theory]
    [InlineData(11, false, false)]
    [InlineData(12, true, false)]
    [InlineData(13, false, true)]
    [InlineData(14, true, true)]
    public void A_grid_searched_again_and_again_still_gets_the_shortest_paths_once_its_landmarks_are_measured(int seed, bool cutCorners, bool withCosts)
    {
        var rng = new Random(seed);
        // One finder and one grid serve all 60 searches, because landmarks come into use only when
        // the same grid is searched repeatedly.
        var finder = new GridPathfinder();
        var path = new List<Vector2>();
        int w = 36, h = 30;
        var grid = new NavGrid(w, h, walkable: true);
        for (int i = 0; i < w * h / 4; i++) grid.SetWalkable(new Point(rng.Next(w), rng.Next(h)), false);
        if (withCosts)
            for (int i = 0; i < w * h / 3; i++) grid.SetCost(new Point(rng.Next(w), rng.Next(h)), 1f + rng.Next(1, 6) * 0.75f);
        int routes = 0, withLandmarks = 0;
        for (int round = 0; round < 60; round++)
        {
            // Part way through the grid changes: landmarks measured on the old one must not be used.
            if (round == 30)
                for (int i = 0; i < 40; i++) grid.SetWalkable(new Point(rng.Next(w), rng.Next(h)), rng.Next(2) == 0);
            var start = new Point(rng.Next(w), rng.Next(h));
            var goal = new Point(rng.Next(w), rng.Next(h));
            float expected = CostedDistance(grid, start, goal, cutCorners);
            bool found = finder.TryFindPath(grid, grid.TileCenter(start), grid.TileCenter(goal), cutCorners, path);
            Assert.Equal(!float.IsPositiveInfinity(expected), found);
            // Counted before unreachable goals are skipped, so searches without a route count too.
            if (finder.LastUsedLandmarks) withLandmarks++;
            if (!found) continue;
            routes++;
            AssertValidSteps(grid, path, cutCorners);
            Assert.Equal(expected, CostedLength(grid, path), 2);
        }
        Assert.True(routes >= 30, $"only {routes} routes");
        // Leaves at most 10 searches without landmarks, which has to cover both the first searches
        // and those after the change in round 30.
        Assert.True(withLandmarks >= 50, $"landmarks used in {withLandmarks} of 60 searches");
    }

    private static float CostedLength(NavGrid grid, IReadOnlyList<Vector2> path)
    {
        float sum = 0;
        // Dividing by the tile size turns the distance into tiles. The cost is that of the tile
        // entered, so the start tile's cost never counts, just as in CostedDistance. A diagonal
        // into a tile of cost 2.5 adds about 3.54.
        for (int i = 1; i < path.Count; i++)
            sum += Vector2.Distance(path[i - 1], path[i]) / grid.TileSize * grid.GetCost(grid.TileAt(path[i]));
        return sum;
    }

    /// <summary>Dijkstra over the tiles, each step costing its length times the cost of the tile it enters.</summary>
    private static float CostedDistance(NavGrid grid, Point start, Point goal, bool cutCorners)
    {
        // Tested before the equal-tile case, so a start and goal on the same wall tile count as
        // unreachable. The start itself is not tested, since a search may begin on a wall.
        if (!grid.IsWalkable(goal)) return float.PositiveInfinity;
        if (start == goal) return 0;
        var dist = new Dictionary<Point, float> { [start] = 0 };
        var done = new HashSet<Point>();
        var open = new PriorityQueue<Point, float>();
        open.Enqueue(start, 0);
        while (open.TryDequeue(out var best, out float d))
        {
            // The queue cannot lower a priority, so a tile is queued again whenever a shorter way
            // to it is found. The first time it comes out is the shortest; later entries are stale
            // and dropped here.
            if (!done.Add(best)) continue;
            // No step has a negative cost, so the goal's distance is final once it leaves the
            // queue, though not when it is first reached.
            if (best == goal) return d;
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0) continue;
                var n = new Point(best.X + dx, best.Y + dy);
                // Neighbours of an edge tile can lie off the grid, for example at x = -1;
                // IsWalkable must answer false for those.
                if (!grid.IsWalkable(n) || done.Contains(n)) continue;
                if (dx != 0 && dy != 0)
                {
                    // These are the two tiles beside the diagonal: from (0, 0) to (1, 1) they are
                    // (1, 0) and (0, 1). With corner cutting one of them must be walkable, without
                    // it both.
                    bool a = grid.IsWalkable(new Point(n.X, best.Y)), b = grid.IsWalkable(new Point(best.X, n.Y));
                    if (cutCorners ? !(a || b) : !(a && b)) continue;
                }
                float nd = d + (dx != 0 && dy != 0 ? Sqrt2 : 1f) * grid.GetCost(n);
                if (!dist.TryGetValue(n, out var old) || nd < old)
                {
                    dist[n] = nd;
                    open.Enqueue(n, nd);
                }
            }
        }
        return float.PositiveInfinity;
    }

    private static void AssertValidSteps(NavGrid grid, IReadOnlyList<Vector2> path, bool cutCorners)
    {
        // Starts at the second point, so a start on a wall passes, and a path of one point has no
        // steps to check.
        for (int i = 1; i < path.Count; i++)
        {
            Point a = grid.TileAt(path[i - 1]), b = grid.TileAt(path[i]);
            Assert.True(grid.IsWalkable(b), $"step {i} onto a wall at {b}");
            int dx = b.X - a.X, dy = b.Y - a.Y;
            // Rejects skipped tiles and also a repeated point, where both differences are zero.
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && (dx != 0 || dy != 0), $"step {i} from {a} to {b} is not to a neighbour");
            if (dx != 0 && dy != 0)
            {
                bool sideA = grid.IsWalkable(new Point(b.X, a.Y)), sideB = grid.IsWalkable(new Point(a.X, b.Y));
                Assert.True(cutCorners ? sideA || sideB : sideA && sideB, $"diagonal step {i} from {a} to {b} passes a blocked corner");
            }
        }
    }

    // Plain Dijkstra by repeated scanning: slow and obviously right.
    private static float ReferenceDistance(NavGrid grid, Point start, Point goal, bool cutCorners)
    {
        if (!grid.IsWalkable(goal)) return float.PositiveInfinity;
        var dist = new float[grid.Width, grid.Height];
        var done = new bool[grid.Width, grid.Height];
        // Infinity marks a tile that has not been reached.
        foreach (var i in Enumerable.Range(0, grid.Width)) foreach (var j in Enumerable.Range(0, grid.Height)) dist[i, j] = float.PositiveInfinity;
        dist[start.X, start.Y] = 0f;
        while (true)
        {
            Point best = default;
            float bestD = float.PositiveInfinity;
            for (int x = 0; x < grid.Width; x++)
            for (int y = 0; y < grid.Height; y++)
                if (!done[x, y] && dist[x, y] < bestD) { bestD = dist[x, y]; best = new Point(x, y); }
            if (float.IsPositiveInfinity(bestD)) return float.PositiveInfinity;
            if (best == goal) return bestD;
            // Every pass finishes one tile, so the loop ends after at most one pass per tile.
            done[best.X, best.Y] = true;
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0) continue;
                var n = new Point(best.X + dx, best.Y + dy);
                if (!grid.IsWalkable(n)) continue;
                if (dx != 0 && dy != 0)
                {
                    bool a = grid.IsWalkable(new Point(n.X, best.Y)), b = grid.IsWalkable(new Point(best.X, n.Y));
                    if (cutCorners ? !(a || b) : !(a && b)) continue;
                }
                float d = bestD + (dx != 0 && dy != 0 ? Sqrt2 : 1f);
                // Needs no check for finished tiles: their distance is at most bestD and a step
                // adds at least 1, so they can never be lowered.
                if (d < dist[n.X, n.Y]) dist[n.X, n.Y] = d;
            }
        }
    }
}
