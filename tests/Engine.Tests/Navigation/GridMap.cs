using System.Drawing;
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>
/// Builds a grid from rows of text: '#' wall, anything else walkable; 'S' start, 'G' goal,
/// 'W' a goal on a wall. Rows are separated by '|'; row 0 is y = 0. Tiles are 1 unit, origin (0, 0).
/// </summary>
internal sealed class GridMap
{
    public GridMap(string rows, float tileSize = 1f, Vector2 origin = default)
    {
        var lines = rows.Split('|');
        Grid = new NavGrid(lines[0].Length, lines.Length, tileSize, origin);
        for (int y = 0; y < lines.Length; y++)
        for (int x = 0; x < lines[y].Length; x++)
        {
            char c = lines[y][x];
            var t = new Point(x, y);
            Grid.SetWalkable(t, c != '#' && c != 'W');
            if (c == 'S') Start = t;
            if (c == 'G' || c == 'W') Goal = t;
        }
    }

    public NavGrid Grid { get; }
    public Point Start { get; }
    public Point Goal { get; }
    public Vector2 StartPoint => Grid.TileCenter(Start);
    public Vector2 GoalPoint => Grid.TileCenter(Goal);

    public static float Length(IReadOnlyList<Vector2> path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vector2.Distance(path[i - 1], path[i]);
        return sum;
    }
}
