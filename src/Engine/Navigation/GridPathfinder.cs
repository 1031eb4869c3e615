using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 neighbours, orthogonal step 1, diagonal step √2 (times the
/// entered tile's cost). The estimate is the octile distance, tightened on a grid that is searched
/// again and again (the GPS's streets, the walkers' pavements) by landmarks: the exact distances from
/// and to a few far-apart tiles, measured once per grid version and corner rule, bound the remaining
/// distance from below by the triangle inequality (the ALT method), which on a street grid is close to
/// the true distance where the octile estimate is not. Equal estimates go deepest first. Lengths are summed as fixed-point integers (1/65536 of a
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

    /// <summary>Searches on one grid version and corner rule before its landmarks are measured.</summary>
    public const int SearchesBeforeLandmarks = 2;
    private const int MaxLandmarks = 8, ActiveLandmarks = 4;
    // Landmark distances cost 4 bytes per tile and landmark (twice that with costs): grids above this many
    // tiles keep the plain estimate.
    private const int MaxLandmarkTiles = 1 << 20;
    private const uint Unknown = uint.MaxValue;

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<NavGrid, Landmarks?[]> _landmarks = new();
    private readonly int[] _active = new int[ActiveLandmarks];
    private readonly uint[] _activeGoalFrom = new uint[ActiveLandmarks];
    private readonly uint[] _activeGoalTo = new uint[ActiveLandmarks];
    private int _activeCount;
    private Landmarks? _lm;

    /// <summary>Whether the last search had landmarks to estimate with.</summary>
    public bool LastUsedLandmarks { get; private set; }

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

        // Measuring landmarks runs searches of its own, so it comes before this search takes its generation.
        ChooseLandmarks(grid, cutCorners, startIndex, goalIndex);
        Prepare(grid.TileCount);
        int gen = _generation;
        int w = grid.Width, h = grid.Height;
        bool[] walk = grid.WalkableTiles;
        float[]? costs = grid.Costs;
        Cell[] cells = _cells;
        int gx = goal.X, gy = goal.Y;

        _goalX = gx;
        _goalY = gy;
        _width = w;
        cells[startIndex] = new Cell { Stamp = gen, G = 0, Parent = -1 };
        ResetOpenList();
        Push(new HeapNode(Key(0, Estimate(startIndex, start.X, start.Y)), startIndex));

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
            c.H = Estimate(to, x, y);
        }
        c.G = g;
        c.Parent = from;
        Push(new HeapNode(Key(g, c.H), to));
    }

    private int _goalX, _goalY, _width;

    /// <summary>
    /// The open list's key: f = g + h in the high bits, and below them how far the entry got (larger g
    /// first), so among entries of equal f the one nearest the goal is taken and the search runs along
    /// one best path instead of fanning out over all of them. f saturates far beyond any real route.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Key(ulong g, ulong h)
    {
        ulong f = g + h;
        if (f >= 1UL << 40) return ulong.MaxValue;
        ulong depth = Math.Min(g >> 8, 0xFFFFFFUL);
        return (f << 24) | (0xFFFFFFUL - depth);
    }

    /// <summary>A lower bound of the remaining length from tile <paramref name="index"/> (at x, y) to the goal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Estimate(int index, int x, int y)
    {
        ulong h = Octile(x, y, _goalX, _goalY);
        var lm = _lm;
        if (lm == null) return h;
        uint[] d = lm.Distances;
        int stride = lm.Stride;
        for (int k = 0; k < _activeCount; k++)
        {
            int at = index * stride + _active[k];
            uint from = d[at];
            uint goalFrom = _activeGoalFrom[k];
            // d(L, goal) <= d(L, n) + d(n, goal)
            if (from != Unknown && goalFrom != Unknown && goalFrom > from && goalFrom - from > h) h = goalFrom - from;
            if (lm.Directed)
            {
                // d(n, L) <= d(n, goal) + d(goal, L)
                uint to = d[at + 1];
                uint goalTo = _activeGoalTo[k];
                if (to != Unknown && goalTo != Unknown && to > goalTo && to - goalTo > h) h = to - goalTo;
            }
            else if (from != Unknown && goalFrom != Unknown && from > goalFrom && from - goalFrom > h) h = from - goalFrom;
        }
        return h;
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

    /// <summary>Landmark distances of one grid version under one corner rule.</summary>
    private sealed class Landmarks
    {
        public int Version;
        public int Searches;
        public bool Built;
        public bool Directed;
        public int Count;
        /// <summary>Per tile, per landmark: the distance from the landmark, then (directed) the distance to it.</summary>
        public uint[] Distances = [];
        public int Stride;
    }

    /// <summary>
    /// Picks the landmarks for this search (those that bound the start's distance most tightly), measuring
    /// them first once the grid has been searched often enough in its present state.
    /// </summary>
    private void ChooseLandmarks(NavGrid grid, bool cutCorners, int startIndex, int goalIndex)
    {
        _lm = null;
        _activeCount = 0;
        LastUsedLandmarks = false;
        if (grid.TileCount > MaxLandmarkTiles) return;
        var sets = _landmarks.GetValue(grid, static _ => new Landmarks?[2]);
        ref Landmarks? set = ref sets[cutCorners ? 1 : 0];
        if (set == null || set.Version != grid.Version) set = new Landmarks { Version = grid.Version };
        if (!set.Built)
        {
            if (++set.Searches <= SearchesBeforeLandmarks) return;
            Measure(grid, cutCorners, set, goalIndex);
        }
        if (set.Count == 0) return;

        int stride = set.Stride;
        uint[] d = set.Distances;
        Span<ulong> score = stackalloc ulong[MaxLandmarks];
        for (int k = 0; k < set.Count; k++)
        {
            int off = k * (set.Directed ? 2 : 1);
            uint a = d[startIndex * stride + off], b = d[goalIndex * stride + off];
            ulong best = a != Unknown && b != Unknown ? (a > b ? a - b : b - a) : 0;
            if (set.Directed)
            {
                uint c = d[startIndex * stride + off + 1], e = d[goalIndex * stride + off + 1];
                if (c != Unknown && e != Unknown && c > e) best = Math.Max(best, c - e);
            }
            score[k] = best;
        }
        for (int n = 0; n < ActiveLandmarks && n < set.Count; n++)
        {
            int pick = -1;
            for (int k = 0; k < set.Count; k++)
            {
                bool taken = false;
                for (int j = 0; j < n; j++) taken |= _active[j] == k * (set.Directed ? 2 : 1);
                if (!taken && (pick < 0 || score[k] > score[pick])) pick = k;
            }
            int off = pick * (set.Directed ? 2 : 1);
            _active[n] = off;
            _activeGoalFrom[n] = d[goalIndex * stride + off];
            _activeGoalTo[n] = set.Directed ? d[goalIndex * stride + off + 1] : 0;
            _activeCount = n + 1;
        }
        _lm = set;
        LastUsedLandmarks = true;
    }

    /// <summary>
    /// Chooses far-apart landmarks (each the reachable tile farthest from those chosen so far) and records
    /// their exact distances to every tile of the part of the grid that <paramref name="seed"/> lies in: from the landmark and, on a grid with costs, where a step's
    /// cost is the entered tile's and so differs by direction, to it as well.
    /// </summary>
    private void Measure(NavGrid grid, bool cutCorners, Landmarks set, int seed)
    {
        set.Built = true;
        int tiles = grid.TileCount;
        set.Directed = grid.Costs != null;
        int per = set.Directed ? 2 : 1;
        set.Stride = MaxLandmarks * per;
        set.Distances = new uint[tiles * set.Stride];
        var d = set.Distances;

        // The first landmark is the tile farthest from the goal of the search that asked (a walkable tile in the
        // part of the grid that is being searched); measure from the goal into slot 0 first.
        Dijkstra(grid, seed, cutCorners, reverse: false, d, set.Stride, 0);
        int next = Farthest(d, tiles, set.Stride, per, 1);
        for (int k = 0; k < MaxLandmarks && next >= 0; k++)
        {
            Dijkstra(grid, next, cutCorners, reverse: false, d, set.Stride, k * per);
            if (set.Directed) Dijkstra(grid, next, cutCorners, reverse: true, d, set.Stride, k * per + 1);
            set.Count = k + 1;
            next = Farthest(d, tiles, set.Stride, per, k + 1);
        }
    }

    /// <summary>The reachable tile whose smallest distance from the first <paramref name="count"/> landmarks is largest; -1 when none is left.</summary>
    private static int Farthest(uint[] d, int tiles, int stride, int per, int count)
    {
        int best = -1;
        uint bestValue = 0;
        for (int t = 0; t < tiles; t++)
        {
            uint min = Unknown;
            for (int k = 0; k < count; k++) min = Math.Min(min, d[t * stride + k * per]);
            if (min != Unknown && min > bestValue)
            {
                bestValue = min;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Exact distances from <paramref name="source"/> (or, reversed, to it) under the search's own step rules.</summary>
    private void Dijkstra(NavGrid grid, int source, bool cutCorners, bool reverse, uint[] d, int stride, int offset)
    {
        int tiles = grid.TileCount;
        for (int t = 0; t < tiles; t++) d[t * stride + offset] = Unknown;
        Prepare(tiles);
        int gen = _generation;
        int w = grid.Width, h = grid.Height;
        bool[] walk = grid.WalkableTiles;
        float[]? costs = grid.Costs;
        Cell[] cells = _cells;
        cells[source] = new Cell { Stamp = gen, G = 0, Parent = -1 };
        ResetOpenList();
        Push(new HeapNode(0, source));
        while (_heapCount > 0)
        {
            HeapNode node = Pop();
            int cur = node.Index;
            ref Cell c = ref cells[cur];
            if (c.Closed == gen) continue;
            c.Closed = gen;
            d[cur * stride + offset] = c.G >= Unknown ? Unknown - 1 : (uint)c.G;
            int cx = cur % w, cy = cur / w;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], ny = cy + Dy[k];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int ni = ny * w + nx;
                if (!walk[ni]) continue;
                if (k >= 4)
                {
                    bool sideA = walk[cy * w + nx];
                    bool sideB = walk[ny * w + cx];
                    if (cutCorners ? !(sideA || sideB) : !(sideA && sideB)) continue;
                }
                // Forward a step costs the tile it enters; walking the steps backwards, that is this tile.
                ulong g = c.G + Step(k >= 4 ? Diagonal : Straight, costs, reverse ? cur : ni);
                ref Cell n = ref cells[ni];
                if (n.Stamp == gen && (n.Closed == gen || g >= n.G)) continue;
                n.Stamp = gen;
                n.G = g;
                Push(new HeapNode(g, ni));
            }
        }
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

        // The key is f with the depth below it (see Key).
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
        public ulong H;
        public int Parent;
    }
}
