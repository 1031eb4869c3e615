using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 neighbours, orthogonal step 1, diagonal step √2 (times the
/// entered tile's cost), octile estimate. Lengths are summed as fixed-point integers (1/65536 of a
/// tile), so routes of equal length compare exactly equal whatever order their steps came in, and the
/// sums are cheaper than float ones; √2 at that precision is off by under 3 parts in a million.
/// Its buffers are reused from search to search and are invalidated by a generation stamp instead of
/// clearing, so after the first search on a grid of a given size a search allocates nothing but what
/// the caller's result list needs.
/// One instance is not safe for concurrent searches.
/// </summary>
public sealed class GridPathfinder
{
    private const ulong Straight = 65536;
    private const ulong Diagonal = 92682; // √2 × 65536

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dy = [0, 0, 1, -1, 1, -1, 1, -1];

    // Per tile, in one record so a visit touches one cache line: Stamp == _generation means G and
    // Parent belong to this search; Closed == _generation means the tile has been expanded.
    private Cell[] _cells = [];
    private int _generation;
    private readonly Bucket[] _buckets = NewBuckets();
    private int _heapCount;
    private ulong _lastKey;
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
        if (Settled(grid, from, to, result, out var start, out var goal, out int startIndex, out int goalIndex) is bool settled) return settled;

        Prepare(grid.TileCount);
        int gen = _generation;
        int w = grid.Width, h = grid.Height;
        bool[] walk = grid.WalkableTiles;
        float[]? costs = grid.Costs;
        Cell[] cells = _cells;
        int gx = goal.X, gy = goal.Y;

        cells[startIndex] = new Cell { Stamp = gen, G = 0, Parent = -1 };
        ResetOpenList();
        Push(new HeapNode(Octile(start.X, start.Y, gx, gy), startIndex));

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
            ulong g0 = c.G;

            if (e) Relax(cur, cur + 1, cx + 1, cy, g0 + Step(Straight, costs, cur + 1), gx, gy, gen);
            if (wst) Relax(cur, cur - 1, cx - 1, cy, g0 + Step(Straight, costs, cur - 1), gx, gy, gen);
            if (s) Relax(cur, cur + w, cx, cy + 1, g0 + Step(Straight, costs, cur + w), gx, gy, gen);
            if (n) Relax(cur, cur - w, cx, cy - 1, g0 + Step(Straight, costs, cur - w), gx, gy, gen);

            // A diagonal needs both sides open, or one side when corners may be cut.
            if (hasE && hasS && (cutCorners ? e | s : e & s) && walk[cur + w + 1])
                Relax(cur, cur + w + 1, cx + 1, cy + 1, g0 + Step(Diagonal, costs, cur + w + 1), gx, gy, gen);
            if (hasE && hasN && (cutCorners ? e | n : e & n) && walk[cur - w + 1])
                Relax(cur, cur - w + 1, cx + 1, cy - 1, g0 + Step(Diagonal, costs, cur - w + 1), gx, gy, gen);
            if (hasW && hasS && (cutCorners ? wst | s : wst & s) && walk[cur + w - 1])
                Relax(cur, cur + w - 1, cx - 1, cy + 1, g0 + Step(Diagonal, costs, cur + w - 1), gx, gy, gen);
            if (hasW && hasN && (cutCorners ? wst | n : wst & n) && walk[cur - w - 1])
                Relax(cur, cur - w - 1, cx - 1, cy - 1, g0 + Step(Diagonal, costs, cur - w - 1), gx, gy, gen);
        }

        LastExpanded = expanded;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Step(ulong length, float[]? costs, int index) =>
        costs is null ? length : (ulong)Math.Round(length * (double)costs[index]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int from, int to, int x, int y, ulong g, int gx, int gy, int gen)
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
        Push(new HeapNode(g + Octile(x, y, gx, gy), to));
    }

    /// <summary>
    /// The part both searches share: clears the result and answers the cases that need no search — an unwalkable
    /// target (false) and start and target on one tile (true, that tile's centre). Null means: search.
    /// </summary>
    private bool? Settled(NavGrid grid, Vector2 from, Vector2 to, List<Vector2> result, out Point start, out Point goal, out int startIndex, out int goalIndex)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        start = grid.TileAt(from);
        goal = grid.TileAt(to);
        startIndex = grid.IndexOf(start);
        goalIndex = grid.IndexOf(goal);
        if (!grid.IsWalkable(goal)) return false;
        if (startIndex != goalIndex) return null;
        LastExpanded = 0;
        result.Add(grid.TileCenter(goal));
        return true;
    }

    /// <summary>
    /// Breadth-first search with the same neighbour rules: fewest steps rather than shortest length,
    /// and no costs. Kept as the plain reference the A* search is measured against.
    /// </summary>
    public bool TryFindPathBfs(NavGrid grid, Vector2 from, Vector2 to, bool cutCorners, List<Vector2> result)
    {
        if (Settled(grid, from, to, result, out var start, out var goal, out int startIndex, out int goalIndex) is bool settled) return settled;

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

    private static Bucket[] NewBuckets()
    {
        var buckets = new Bucket[65];
        for (int i = 0; i < buckets.Length; i++) buckets[i].Items = new HeapNode[16];
        return buckets;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Octile(int x, int y, int gx, int gy)
    {
        uint dx = (uint)Math.Abs(x - gx), dy = (uint)Math.Abs(y - gy);
        return dx > dy ? dx * Straight + dy * (Diagonal - Straight) : dy * Straight + dx * (Diagonal - Straight);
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

    // The open list is a radix heap: A* with a consistent estimate pops f in non-decreasing order, so
    // entries can be filed by the highest bit in which their key differs from the last key popped.
    // Push is constant time and each entry is refiled only a few times, far cheaper than sifting a
    // binary heap. The estimate is consistent, so no entry is keyed below the last pop; the guard
    // only keeps the heap sound should that ever change.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(HeapNode node)
    {
        if (node.Key < _lastKey) node = new HeapNode(_lastKey, node.Index);
        ref Bucket b = ref _buckets[BucketOf(node.Key)];
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, Math.Max(16, b.Items.Length * 2));
        b.Items[b.Count++] = node;
        _heapCount++;
    }

    private HeapNode Pop()
    {
        _heapCount--;
        ref Bucket zero = ref _buckets[0];
        if (zero.Count > 0) return zero.Items[--zero.Count];

        int i = 1;
        while (_buckets[i].Count == 0) i++;
        ref Bucket b = ref _buckets[i];
        ulong min = ulong.MaxValue;
        for (int k = 0; k < b.Count; k++)
            if (b.Items[k].Key < min) min = b.Items[k].Key;
        _lastKey = min;
        // Every entry of bucket i now differs from the new last key below bit i, so all move lower.
        int count = b.Count;
        b.Count = 0;
        HeapNode result = default;
        bool taken = false;
        for (int k = 0; k < count; k++)
        {
            HeapNode n = b.Items[k];
            if (!taken && n.Key == min) { result = n; taken = true; continue; }
            ref Bucket to = ref _buckets[BucketOf(n.Key)];
            if (to.Count == to.Items.Length) Array.Resize(ref to.Items, Math.Max(16, to.Items.Length * 2));
            to.Items[to.Count++] = n;
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BucketOf(ulong key) => 64 - BitOperations.LeadingZeroCount(key ^ _lastKey);

    private void ResetOpenList()
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i].Count = 0;
        _heapCount = 0;
        _lastKey = 0;
    }

    private struct Bucket
    {
        public HeapNode[] Items;
        public int Count;
    }

    private readonly struct HeapNode
    {
        public readonly ulong Key;
        public readonly int Index;

        // The key is f; equal keys leave the radix heap last-in first-out, i.e. deepest first.
        public HeapNode(ulong key, int index)
        {
            Key = key;
            Index = index;
        }
    }

    private struct Cell
    {
        public int Stamp;
        public int Closed;
        public ulong G;
        public int Parent;
    }
}
