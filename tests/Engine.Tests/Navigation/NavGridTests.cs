/*
 * Pins down the grid's geometry and its rules: how world points map to tiles and back, how
 * rectangles mark tiles, how the nearest walkable tile is searched for, and which shapes and costs
 * are refused. The tests share no state, as each builds its own grid.
 */
using System.Drawing;
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavGridTests
{
    // 4 x 3 tiles of 2 units, corner at (-4, 10): covers x -4..4, y 10..16.
    private static NavGrid Grid() => new(4, 3, 2f, new Vector2(-4f, 10f));

    /// <summary>
    /// Lower edges belong to a tile and upper edges do not: x = -2 gives (-2 + 4) / 2 = 1, so
    /// column 1, while x = 4 gives column 4, which is clamped to 3 and counts as outside. NaN lands
    /// on index 0 and infinities on the nearest end, so TileAt yields a valid tile even for such
    /// input.
    /// </summary>
    [Theory]
    [InlineData(-4f, 10f, 0, 0, true)]
    [InlineData(-2.01f, 11.99f, 0, 0, true)]
    [InlineData(-2f, 12f, 1, 1, true)]
    [InlineData(3.99f, 15.99f, 3, 2, true)]
    [InlineData(4f, 16f, 3, 2, false)]
    [InlineData(-100f, 13f, 0, 1, false)]
    [InlineData(100f, -100f, 3, 0, false)]
    [InlineData(float.NaN, 13f, 0, 1, false)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 3, 0, false)]
    public void TileAtClampsIntoTheGridAndContainsTellsWhetherThePointIsInside(float x, float y, int tx, int ty, bool inside)
    {
        var grid = Grid();

        Assert.Equal(new Point(tx, ty), grid.TileAt(new Vector2(x, y)));
        Assert.Equal(inside, grid.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void TileCentreIsTheMiddleOfTheTile()
    {
        var grid = Grid();

        // A centre is corner + (index + 0.5) * size: -4 + 0.5 * 2 = -3 and 10 + 0.5 * 2 = 11.
        Assert.Equal(new Vector2(-3f, 11f), grid.TileCenter(new Point(0, 0)));
        Assert.Equal(new Vector2(3f, 15f), grid.TileCenter(new Point(3, 2)));
        Assert.Equal(new Point(2, 1), grid.TileAt(grid.TileCenter(new Point(2, 1))));
    }

    [Fact]
    public void RectanglesMarkTheTilesTheyTouchWalkableAndNothingElse()
    {
        // A road along y = 12..14 from x = -4 to 0, and one tile reaching past the grid's right edge.
        var grid = NavGrid.FromRects(4, 3, 2f, new Vector2(-4f, 10f),
            [new RectangleF(-4f, 12f, 4f, 2f), new RectangleF(3f, 14.5f, 50f, 0.5f)]);

        var walkable = new List<Point>();
        for (int y = 0; y < 3; y++) for (int x = 0; x < 4; x++) if (grid.IsWalkable(new Point(x, y))) walkable.Add(new Point(x, y));

        // The road ends exactly at x = 0, where column 2 begins, and does not mark it. The second
        // rectangle covers only y 14.5..15 of row 2, yet that marks the tile, and its part beyond
        // the grid is dropped.
        Assert.Equal(new[] { new Point(0, 1), new Point(1, 1), new Point(3, 2) }, walkable);
        Assert.False(grid.IsWalkable(new Point(-1, 1)));
        Assert.False(grid.IsWalkable(new Point(4, 2)));
        Assert.True(grid.IsWalkableAt(new Vector2(-1f, 13f)));
        // TileAt would clamp this point to (0, 1), which is walkable, so false shows that
        // IsWalkableAt tests the bounds first.
        Assert.False(grid.IsWalkableAt(new Vector2(-100f, 13f)));
    }

    /// <summary>
    /// The radius counts rings, diagonals included: (2, 1) is in ring 2 of (0, 0), so radius 2
    /// finds it and radius 1 does not. From (3, 0) both (2, 1) and (4, 0) are in ring 1, and the
    /// straight neighbour is expected over the diagonal one. Radius 0 still tests the starting
    /// tile.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, true, 2, 1)]
    [InlineData(3, 0, 5, true, 4, 0)]
    [InlineData(0, 0, 1, false, 0, 0)]
    [InlineData(2, 1, 0, true, 2, 1)]
    public void NearestWalkableTileIsFoundRingByRing(int fx, int fy, int radius, bool found, int ex, int ey)
    {
        var grid = new NavGrid(6, 4);
        grid.SetWalkable(new Point(2, 1), true);
        grid.SetWalkable(new Point(4, 0), true);
        grid.SetWalkable(new Point(5, 3), true);

        Assert.Equal(found, grid.TryFindNearestWalkable(new Point(fx, fy), radius, out var tile));
        if (found) Assert.Equal(new Point(ex, ey), tile);
    }

    [Theory]
    [InlineData(0, 1, 1f)]
    [InlineData(1, 0, 1f)]
    [InlineData(1, 1, 0f)]
    [InlineData(1, 1, -1f)]
    public void BadShapesAreRefused(int width, int height, float tileSize)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavGrid(width, height, tileSize));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void CostsBelowOneOrNotFiniteAreRefused(float cost)
    {
        var grid = new NavGrid(2, 2, walkable: true);
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetCost(new Point(0, 0), cost));
        // A refused cost must leave the tile's old cost in place, here the default of 1.
        Assert.Equal(1f, grid.GetCost(new Point(0, 0)));
    }
}
