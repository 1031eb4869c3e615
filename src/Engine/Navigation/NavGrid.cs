using System.Drawing;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A rectangular grid of square tiles over a 2D plane. Tile (x, y) covers
/// [Origin.X + x * TileSize, Origin.X + (x + 1) * TileSize) on X and likewise on Y.
/// Tiles start unwalkable unless the constructor says otherwise; an optional per-tile
/// cost (at least 1) makes some walkable tiles dearer to cross.
/// </summary>
public sealed class NavGrid
{
    // Keeps the search buffers (several arrays of this length) within a sane memory budget.
    public const int MaxTiles = 16 * 1024 * 1024;

    public const float MaxCost = 1_000_000f;

    private readonly bool[] _walkable;
    private float[]? _cost;

    public NavGrid(int width, int height, float tileSize = 1f, Vector2 origin = default, bool walkable = false)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "Width must be positive.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "Height must be positive.");
        if ((long)width * height > MaxTiles)
            throw new ArgumentOutOfRangeException(nameof(width), $"A grid holds at most {MaxTiles} tiles.");
        if (!(tileSize > 0f) || !float.IsFinite(tileSize))
            throw new ArgumentOutOfRangeException(nameof(tileSize), tileSize, "Tile size must be positive and finite.");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            throw new ArgumentOutOfRangeException(nameof(origin), origin, "Origin must be finite.");

        Width = width;
        Height = height;
        TileSize = tileSize;
        Origin = origin;
        _walkable = new bool[width * height];
        if (walkable) Array.Fill(_walkable, true);
    }

    public int Width { get; }
    public int Height { get; }
    public int TileCount => Width * Height;
    public float TileSize { get; }

    /// <summary>World 2D point of the outer corner of tile (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Bumped on every change of walkability or cost, so users can tell a stale path.</summary>
    public int Version { get; private set; }

    public bool HasCosts => _cost is not null;

    /// <summary>Marks the tiles touched by each rectangle (world coordinates) walkable.</summary>
    public static NavGrid FromRects(int width, int height, float tileSize, Vector2 origin, IEnumerable<RectangleF> walkableRects)
    {
        ArgumentNullException.ThrowIfNull(walkableRects);
        var grid = new NavGrid(width, height, tileSize, origin);
        foreach (var r in walkableRects) grid.SetWalkable(r, true);
        return grid;
    }

    public bool Contains(Point t) => (uint)t.X < (uint)Width && (uint)t.Y < (uint)Height;

    public bool Contains(Vector2 p)
    {
        float lx = (p.X - Origin.X) / TileSize;
        float ly = (p.Y - Origin.Y) / TileSize;
        return lx >= 0f && ly >= 0f && lx < Width && ly < Height;
    }

    /// <summary>The tile under a world point, clamped into the grid (a non-finite coordinate maps to 0).</summary>
    public Point TileAt(Vector2 p) => new(Axis(p.X, Origin.X, Width), Axis(p.Y, Origin.Y, Height));

    private int Axis(float v, float origin, int count)
    {
        float local = (v - origin) / TileSize;
        if (float.IsNaN(local)) return 0;
        // Clamp as float first: casting a huge float to int is not defined to saturate.
        local = MathF.Floor(Math.Clamp(local, 0f, count - 1));
        return (int)local;
    }

    public Vector2 TileCenter(Point t) =>
        new(Origin.X + (t.X + 0.5f) * TileSize, Origin.Y + (t.Y + 0.5f) * TileSize);

    /// <summary>False for tiles outside the grid.</summary>
    public bool IsWalkable(Point t) => Contains(t) && _walkable[t.Y * Width + t.X];

    /// <summary>True when the point lies inside the grid on a walkable tile (no clamping).</summary>
    public bool IsWalkableAt(Vector2 p) => Contains(p) && _walkable[IndexOf(TileAt(p))];

    public void SetWalkable(Point t, bool walkable)
    {
        if (!Contains(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "Tile lies outside the grid.");
        _walkable[t.Y * Width + t.X] = walkable;
        Version++;
    }

    /// <summary>Sets every tile the world rectangle touches; the parts outside the grid are ignored.</summary>
    public void SetWalkable(RectangleF worldRect, bool walkable)
    {
        if (!TryTileSpan(worldRect, out var min, out var max)) return;
        for (int y = min.Y; y <= max.Y; y++)
            Array.Fill(_walkable, walkable, y * Width + min.X, max.X - min.X + 1);
        Version++;
    }

    /// <summary>Sets a block of tiles given in tile coordinates (clipped to the grid).</summary>
    public void SetWalkable(Rectangle tiles, bool walkable)
    {
        int x0 = Math.Max(tiles.Left, 0), y0 = Math.Max(tiles.Top, 0);
        int x1 = Math.Min(tiles.Right, Width) - 1, y1 = Math.Min(tiles.Bottom, Height) - 1;
        if (x1 < x0 || y1 < y0) return;
        for (int y = y0; y <= y1; y++)
            Array.Fill(_walkable, walkable, y * Width + x0, x1 - x0 + 1);
        Version++;
    }

    /// <summary>Cost multiplier of entering the tile; 1 unless set.</summary>
    public float GetCost(Point t)
    {
        if (!Contains(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "Tile lies outside the grid.");
        return _cost is null ? 1f : _cost[t.Y * Width + t.X];
    }

    /// <summary>
    /// Costs below 1 are refused, as the search's distance estimate assumes every step costs at least its
    /// length; above <see cref="MaxCost"/> too, so that no sum of a search's lengths can overflow.
    /// </summary>
    public void SetCost(Point t, float cost)
    {
        if (!Contains(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "Tile lies outside the grid.");
        if (!(cost >= 1f && cost <= MaxCost))
            throw new ArgumentOutOfRangeException(nameof(cost), cost, $"Cost must be from 1 to {MaxCost}.");
        if (_cost is null)
        {
            if (cost == 1f) return;
            _cost = new float[_walkable.Length];
            Array.Fill(_cost, 1f);
        }
        _cost[t.Y * Width + t.X] = cost;
        Version++;
    }

    /// <summary>
    /// The walkable tile nearest to <paramref name="from"/> (ring by ring, Chebyshev distance up to
    /// <paramref name="maxRadius"/>; within a ring the one whose centre is closest in straight line).
    /// </summary>
    public bool TryFindNearestWalkable(Point from, int maxRadius, out Point found)
    {
        from = new Point(Math.Clamp(from.X, 0, Width - 1), Math.Clamp(from.Y, 0, Height - 1));
        found = from;
        if (IsWalkable(from)) return true;
        int limit = Math.Min(Math.Max(maxRadius, 0), Math.Max(Width, Height));
        for (int r = 1; r <= limit; r++)
        {
            long best = long.MaxValue;
            for (int dy = -r; dy <= r; dy++)
            {
                // Only the ring's border: full rows at dy = ±r, the two end tiles otherwise.
                int step = dy == -r || dy == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += step)
                {
                    var t = new Point(from.X + dx, from.Y + dy);
                    if (!IsWalkable(t)) continue;
                    long d = (long)dx * dx + (long)dy * dy;
                    if (d < best) { best = d; found = t; }
                }
            }
            if (best != long.MaxValue) return true;
        }
        found = default;
        return false;
    }

    internal int IndexOf(Point t) => t.Y * Width + t.X;

    internal bool[] WalkableTiles => _walkable;

    internal float[]? Costs => _cost;

    private bool TryTileSpan(RectangleF r, out Point min, out Point max)
    {
        min = max = default;
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height)) return false;
        if (r.Width < 0f || r.Height < 0f) return false;
        float x0 = (r.Left - Origin.X) / TileSize, x1 = (r.Right - Origin.X) / TileSize;
        float y0 = (r.Top - Origin.Y) / TileSize, y1 = (r.Bottom - Origin.Y) / TileSize;
        if (x1 <= 0f || y1 <= 0f || x0 >= Width || y0 >= Height) return false;
        // A rectangle's far edge on a tile border does not take the next tile.
        int tx0 = (int)MathF.Floor(Math.Max(x0, 0f));
        int ty0 = (int)MathF.Floor(Math.Max(y0, 0f));
        int tx1 = (int)MathF.Ceiling(Math.Min(x1, Width)) - 1;
        int ty1 = (int)MathF.Ceiling(Math.Min(y1, Height)) - 1;
        if (tx1 < tx0) tx1 = tx0;
        if (ty1 < ty0) ty1 = ty0;
        min = new Point(tx0, ty0);
        max = new Point(tx1, ty1);
        return true;
    }
}
