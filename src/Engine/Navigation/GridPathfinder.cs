using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;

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

    // Per tile, in one record so a visit touches one cache line: Stamp == _generation means G and
    // Parent belong to this search; Closed == _generation means the tile has been expanded.
    private Cell[] _cells = [];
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
        bool[] walk = grid.WalkableTiles;
        float[]? costs = grid.Costs;
        Cell[] cells = _cells;
        int gx = goal.X, gy = goal.Y;

        cells[startIndex] = new Cell { Stamp = gen, G = 0f, Parent = -1 };
        _heapCount = 0;
        Push(new HeapNode(Octile(start.X, start.Y, gx, gy), 0f, startIndex));

        int expanded = 0;
        while (_heapCount > 0)
        {
            HeapNode node = Pop();
            int cur = node.Index;
            ref Cell c = ref cells[cur];
            // Stale entry: the tile was expanded already, through the cheaper entry pushed after this one.
            if (c.Closed == gen) continue;
            c.Closed = gen;
            expanded++;
            if (cur == goalIndex)
            {
                LastExpanded = expanded;
                BuildResult(grid, goalIndex, result);
                return true;
            }

            int cy = cur / w, cx = cur - cy * w;
            bool hasW = cx > 0, hasE = cx < w - 1, hasN = cy > 0, hasS = cy < h - 1;
            bool e = hasE && walk[cur + 1];
            bool wst = hasW && walk[cur - 1];
            bool s = hasS && walk[cur + w];
            bool n = hasN && walk[cur - w];
            float g0 = c.G;

            if (e) Relax(cur, cur + 1, cx + 1, cy, g0 + Step(1f, costs, cur + 1), gx, gy, gen);
            if (wst) Relax(cur, cur - 1, cx - 1, cy, g0 + Step(1f, costs, cur - 1), gx, gy, gen);
            if (s) Relax(cur, cur + w, cx, cy + 1, g0 + Step(1f, costs, cur + w), gx, gy, gen);
            if (n) Relax(cur, cur - w, cx, cy - 1, g0 + Step(1f, costs, cur - w), gx, gy, gen);

            // A diagonal needs both sides open, or one side when corners may be cut.
            if (hasE && hasS && (cutCorners ? e | s : e & s) && walk[cur + w + 1])
                Relax(cur, cur + w + 1, cx + 1, cy + 1, g0 + Step(Sqrt2, costs, cur + w + 1), gx, gy, gen);
            if (hasE && hasN && (cutCorners ? e | n : e & n) && walk[cur - w + 1])
                Relax(cur, cur - w + 1, cx + 1, cy - 1, g0 + Step(Sqrt2, costs, cur - w + 1), gx, gy, gen);
            if (hasW && hasS && (cutCorners ? wst | s : wst & s) && walk[cur + w - 1])
                Relax(cur, cur + w - 1, cx - 1, cy + 1, g0 + Step(Sqrt2, costs, cur + w - 1), gx, gy, gen);
            if (hasW && hasN && (cutCorners ? wst | n : wst & n) && walk[cur - w - 1])
                Relax(cur, cur - w - 1, cx - 1, cy - 1, g0 + Step(Sqrt2, costs, cur - w - 1), gx, gy, gen);
        }

        LastExpanded = expanded;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Step(float length, float[]? costs, int index) => costs is null ? length : length * costs[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int from, int to, int x, int y, float g, int gx, int gy, int gen)
    {
        ref Cell c = ref _cells[to];
        if (c.Stamp == gen)
        {
            if (c.Closed == gen || g >= c.G) return;
        }
        else
        {
            c.Stamp = gen;
        }
        c.G = g;
        c.Parent = from;
        Push(new HeapNode(g + Octile(x, y, gx, gy), g, to));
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
        Cell[] cells = _cells;
        bool[] walk = grid.WalkableTiles;
        cells[startIndex] = new Cell { Stamp = gen, Parent = -1 };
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
                if (!walk[ni] || cells[ni].Stamp == gen) continue;
                if (k >= 4)
                {
                    bool sideA = walk[cy * w + nx];
                    bool sideB = walk[ny * w + cx];
                    if (cutCorners ? !(sideA || sideB) : !(sideA && sideB)) continue;
                }
                cells[ni].Stamp = gen;
                cells[ni].Parent = cur;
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
        for (int i = goalIndex; i >= 0; i = _cells[i].Parent)
            result.Add(grid.TileCenter(new Point(i % w, i / w)));
        result.Reverse();
    }

    private void Prepare(int tiles)
    {
        if (_cells.Length < tiles)
        {
            _cells = new Cell[tiles];
            _generation = 0;
        }
        if (_generation == int.MaxValue)
        {
            Array.Clear(_cells);
            _generation = 0;
        }
        _generation++;
    }

    // A 4-ary min-heap: half the depth of a binary one, and the four children share a cache line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(HeapNode node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        HeapNode[] heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (node.Key >= heap[parent].Key) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = node;
    }

    private HeapNode Pop()
    {
        HeapNode[] heap = _heap;
        HeapNode top = heap[0];
        int count = --_heapCount;
        if (count == 0) return top;
        HeapNode last = heap[count];
        int i = 0;
        while (true)
        {
            int first = (i << 2) + 1;
            if (first >= count) break;
            int best = first;
            ulong bestKey = heap[first].Key;
            int end = Math.Min(first + 4, count);
            for (int c = first + 1; c < end; c++)
            {
                ulong k = heap[c].Key;
                if (k < bestKey) { bestKey = k; best = c; }
            }
            if (bestKey >= last.Key) break;
            heap[i] = heap[best];
            i = best;
        }
        heap[i] = last;
        return top;
    }

    private readonly struct HeapNode
    {
        public readonly ulong Key;
        public readonly int Index;

        // Lower f first; on equal f the deeper node (larger g), which keeps the search from fanning
        // out over the many equally long routes of a street grid. Both are non-negative floats, whose
        // bit patterns order like their values, so one integer comparison decides.
        public HeapNode(float f, float g, int index)
        {
            Key = ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | (uint.MaxValue - BitConverter.SingleToUInt32Bits(g));
            Index = index;
        }
    }

    private struct Cell
    {
        public int Stamp;
        public int Closed;
        public float G;
        public int Parent;
    }
}
