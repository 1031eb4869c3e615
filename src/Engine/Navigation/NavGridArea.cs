using System.Drawing;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Scene data for one navigation grid. On awake it builds the grid and offers it to the scene's
/// <see cref="Pathfinder"/> under <see cref="GridIndex"/> and, with <see cref="ForWalkers"/>, as the
/// walkers' <see cref="WalkableGrid"/> (grid x/y = world X/Z). It withdraws the grid when destroyed,
/// so the next scene does not plan on this one's streets.
/// </summary>
public sealed class NavGridArea : Component
{
    public int GridIndex = 0;
    public bool ForWalkers = false;
    public bool CutCorners = false;
    public int Width = 1;
    public int Height = 1;
    public float TileSize = 1f;
    public Vector2 Origin;
    public bool AllWalkable = false;

    /// <summary>Row y of the grid per entry: '.' walkable, '#' blocked; tiles past a short row keep <see cref="AllWalkable"/>.</summary>
    public string[] Rows = [];

    /// <summary>Walkable rectangles in the grid's plane, four numbers each: x, y, width, height.</summary>
    public float[] WalkableRects = [];

    public NavGrid? Grid { get; private set; }

    protected override void Awake()
    {
        Grid = Build(out string? problem);
        if (Grid is null)
        {
            Log($"{GameObject.Path}: navigation grid not built: {problem}");
            return;
        }

        if (GridIndex >= 0)
        {
            var pathfinder = World.Services.TryGet<Pathfinder>();
            if (pathfinder is null)
            {
                pathfinder = new Pathfinder();
                World.Services.Set(pathfinder);
            }
            pathfinder.SetGrid(GridIndex, Grid);
        }

        if (ForWalkers)
        {
            var walkable = World.Services.TryGet<WalkableGrid>();
            if (walkable is null) World.Services.Set(new WalkableGrid(Grid, CutCorners));
            else
            {
                walkable.Grid = Grid;
                walkable.CutCorners = CutCorners;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (Grid is null) return;
        if (GridIndex >= 0) World.Services.TryGet<Pathfinder>()?.RemoveGrid(GridIndex, Grid);
        var walkable = World.Services.TryGet<WalkableGrid>();
        if (walkable is not null && ReferenceEquals(walkable.Grid, Grid)) walkable.Grid = null;
    }

    private NavGrid? Build(out string? problem)
    {
        problem = null;
        if (Width <= 0 || Height <= 0 || (long)Width * Height > NavGrid.MaxTiles)
            return Fail(out problem, $"size {Width} x {Height} is not 1..{NavGrid.MaxTiles} tiles");
        if (!(TileSize > 0f) || !float.IsFinite(TileSize)) return Fail(out problem, $"tile size {TileSize} is not positive");
        if (!float.IsFinite(Origin.X) || !float.IsFinite(Origin.Y)) return Fail(out problem, "origin is not finite");
        if (GridIndex >= Pathfinder.MaxGrids) return Fail(out problem, $"grid index {GridIndex} is above {Pathfinder.MaxGrids - 1}");
        if (Rows.Length > Height) return Fail(out problem, $"{Rows.Length} rows for a grid {Height} high");
        if (WalkableRects.Length % 4 != 0) return Fail(out problem, "walkable rectangles need four numbers each");

        var grid = new NavGrid(Width, Height, TileSize, Origin, AllWalkable);
        for (int y = 0; y < Rows.Length; y++)
        {
            string row = Rows[y] ?? "";
            if (row.Length > Width) return Fail(out problem, $"row {y} is {row.Length} tiles long for a grid {Width} wide");
            for (int x = 0; x < row.Length; x++)
            {
                if (row[x] == '.') grid.SetWalkable(new Point(x, y), true);
                else if (row[x] == '#') grid.SetWalkable(new Point(x, y), false);
                else return Fail(out problem, $"row {y} has '{row[x]}' at {x}; only '.' and '#' are known");
            }
        }
        for (int i = 0; i < WalkableRects.Length; i += 4)
            grid.SetWalkable(new RectangleF(WalkableRects[i], WalkableRects[i + 1], WalkableRects[i + 2], WalkableRects[i + 3]), true);
        return grid;
    }

    private static NavGrid? Fail(out string problem, string why)
    {
        problem = why;
        return null;
    }
}
