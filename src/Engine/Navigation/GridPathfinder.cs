using System.Drawing;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 neighbours, orthogonal step 1, diagonal step √2 (times the
/// entered tile's cost), octile estimate. Its buffers are reused from search to search and are
/// invalidated by a generation stamp instead of clearing, so after the first search on a grid
/// of a given size a search allocates nothing but what the caller's result list needs.
/// One instance is not safe for concurrent searches.
/// </summary>
public sealed class GridPathfinder
{
    private const float Sqrt2 = 1.41421356f;

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dy = [0, 0, 1, -1, 1, -1, 1, -1];

    // Per tile: stamp == _generation means g/parent are valid for this search;
    // closed == _generation means the tile has been expanded.
    private int[] _stamp = [];
    private int[] _closed = [];
    private float[] _g = [];
    private int[] _parent = [];
    private int _generation;
    private HeapNode[] _heap = new HeapNode[256];
    private int _heapCount;
    private int[] _queue = [];

    /// <summary>Tiles taken from the open list by the last search (for diagnostics and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds the cheapest path from the tile under <paramref name="from"/> to the tile under <paramref name="to"/>
    /// (both clamped into the grid). <paramref name="result"/> is cleared, then filled with tile centres from the
    /// start tile to the target tile. With <paramref name="cutCorners"/> off a diagonal step needs both orthogonal
    /// neighbours walkable; with it on, one is enough (a diagonal never slips between two touching walls).
    /// The start tile itself need not be walkable (a walker may stand on the kerb). Returns false, leaving
    /// <paramref name="result"/> empty, when the target tile is not walkable or cannot be reached.
    /// </summary>
    public bool TryFindPath(NavGrid grid, Vector2 from, Vector2 to, bool cutCorners, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();

        Point start = grid.TileAt(from), goal = grid.TileAt(to);
        if (!grid.IsWalkable(goal)) return false;
        int startIndex = grid.IndexOf(start), goalIndex = grid.IndexOf(goal);
        if (startIndex == goalIndex)
        {
            LastExpanded = 0;
            result.Add(grid.TileCenter(goal));
            return true;
        }

        Prepare(grid.TileCount);
        int gen = _generation;
        int w = grid.Width, h = grid.Height;
        float[]? costs = grid.Costs;
        int gx = goal.X, gy = goal.Y;

        _stamp[startIndex] = gen;
        _g[startIndex] = 0f;
        _parent[startIndex] = -1;
        _heapCount = 0;
        Push(new HeapNode(Octile(start.X, start.Y, gx, gy), 0f, startIndex));

        int expanded = 0;
        while (_heapCount > 0)
        {
            HeapNode node = Pop();
            int cur = node.Index;
            // Stale entry: a cheaper route to this tile was pushed later, or it was expanded already.
            if (_closed[cur] == gen || node.G > _g[cur]) continue;
            _closed[cur] = gen;
            expanded++;
            if (cur == goalIndex)
            {
                LastExpanded = expanded;
                BuildResult(grid, goalIndex, result);
                return true;
            }

            int cx = cur % w, cy = cur / w;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], ny = cy + Dy[k];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int ni = ny * w + nx;
                if (!grid.WalkableIndex(ni) || _closed[ni] == gen) continue;

                float step;
                if (k < 4) step = 1f;
                else
                {
                    bool sideA = grid.WalkableIndex(cy * w + nx);
                    bool sideB = grid.WalkableIndex(ny * w + cx);
                    if (cutCorners ? !(sideA || sideB) : !(sideA && sideB)) continue;
                    step = Sqrt2;
                }
                if (costs is not null) step *= costs[ni];

                float ng = node.G + step;
                if (_stamp[ni] == gen && ng >= _g[ni]) continue;
                _stamp[ni] = gen;
                _g[ni] = ng;
                _parent[ni] = cur;
                Push(new HeapNode(ng + Octile(nx, ny, gx, gy), ng, ni));
            }
        }

        LastExpanded = expanded;
        return false;
    }

    /// <summary>
    /// Breadth-first search with the same neighbour rules: fewest steps rather than shortest length,
    /// and no costs. Kept as the plain reference the A* search is measured against.
    /// </summary>
    public bool TryFindPathBfs(NavGrid grid, Vector2 from, Vector2 to, bool cutCorners, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();

        Point start = grid.TileAt(from), goal = grid.TileAt(to);
        if (!grid.IsWalkable(goal)) return false;
        int startIndex = grid.IndexOf(start), goalIndex = grid.IndexOf(goal);
        if (startIndex == goalIndex)
        {
            LastExpanded = 0;
            result.Add(grid.TileCenter(goal));
            return true;
        }

        Prepare(grid.TileCount);
        if (_queue.Length < grid.TileCount) _queue = new int[grid.TileCount];
        int gen = _generation;
        int w = grid.Width, h = grid.Height;
        int head = 0, tail = 0;
        _closed[startIndex] = gen;
        _parent[startIndex] = -1;
        _queue[tail++] = startIndex;

        while (head < tail)
        {
            int cur = _queue[head++];
            if (cur == goalIndex)
            {
                LastExpanded = head;
                BuildResult(grid, goalIndex, result);
                return true;
            }
            int cx = cur % w, cy = cur / w;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], ny = cy + Dy[k];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int ni = ny * w + nx;
                if (!grid.WalkableIndex(ni) || _closed[ni] == gen) continue;
                if (k >= 4)
                {
                    bool sideA = grid.WalkableIndex(cy * w + nx);
                    bool sideB = grid.WalkableIndex(ny * w + cx);
                    if (cutCorners ? !(sideA || sideB) : !(sideA && sideB)) continue;
                }
                _closed[ni] = gen;
                _parent[ni] = cur;
                _queue[tail++] = ni;
            }
        }

        LastExpanded = head;
        return false;
    }

    private static float Octile(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return dx > dy ? dx + (Sqrt2 - 1f) * dy : dy + (Sqrt2 - 1f) * dx;
    }

    private void BuildResult(NavGrid grid, int goalIndex, List<Vector2> result)
    {
        int w = grid.Width;
        for (int i = goalIndex; i >= 0; i = _parent[i])
            result.Add(grid.TileCenter(new Point(i % w, i / w)));
        result.Reverse();
    }

    private void Prepare(int tiles)
    {
        if (_stamp.Length < tiles)
        {
            _stamp = new int[tiles];
            _closed = new int[tiles];
            _g = new float[tiles];
            _parent = new int[tiles];
            _generation = 0;
        }
        if (_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closed);
            _generation = 0;
        }
        _generation++;
    }

    private void Push(HeapNode node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(node, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = node;
    }

    private HeapNode Pop()
    {
        HeapNode top = _heap[0];
        HeapNode last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], last)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    // Lower f first; on equal f the deeper node, which keeps the search from fanning out over
    // the many equally long routes of a street grid.
    private static bool Before(in HeapNode a, in HeapNode b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    private readonly record struct HeapNode(float F, float G, int Index);
}
