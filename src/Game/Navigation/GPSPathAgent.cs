using System.Collections;
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.UI;

namespace Game.Navigation;

/// <summary>
/// The GPS: turns the one-shot request keys into a target of the target list, searches a grid path to it every
/// <see cref="PathUpdateRate"/> seconds and, with <see cref="CanMove"/>, walks along that path over the minimap plane.
/// </summary>
public sealed class GPSPathAgent : GameComponent, IMinimapTarget
{
    public PathfindingConfig Config = new();
    public bool MouseControl = false;
    public GameObject? Target;
    public bool CanMove = true;
    public float MovementSpeed = 5f;
    public float RotationSpeed = 500f;
    public bool isMoving = false;
    public int pathIndex = 0;
    public Vector3 posInGrid;
    public bool CanSearch = true;
    public float PathUpdateRate = 0.15f;
    public float GetNextPointDistance = 0.1f;
    public Vector2[]? path;
    public bool changeSearch = false;
    public Pathfinder? pathfinder;
    public GPSManager? GPSManager;
    public NavGrid? grid;
    public GameObject?[] transforms = new GameObject?[39];

    private readonly List<Vector2> _found = new();
    private Routine? _search;

    GameObject? IMinimapTarget.MinimapTarget => HasTarget ? Target : null;

    private bool HasTarget => Target is { IsDestroyed: false };

    protected override void Start()
    {
        pathfinder = World.Services.TryGet<Pathfinder>();
        GPSManager = FindObjectOfType<GPSManager>();
        if (store.getInt("statie1") == 1)
        {
            Target = Entry(0);
            store.setInt("statie1", 0);
        }
    }

    protected override void Update()
    {
        SelectTarget();
        if (!HasTarget) return;

        // The grid may be registered after this component started (a grid object shown later).
        pathfinder ??= World.Services.TryGet<Pathfinder>();
        grid = pathfinder?.TryGetGrid(Config.GridIndex);
        if (grid is null) return;
        posInGrid = TileCenter(Flat(GameObject.Position));

        isMoving = GameObject.HasChanged;
        GameObject.HasChanged = false;

        if (GetNextPointDistance < 0f) GetNextPointDistance = 0.0001f;

        if (MouseControl && World.Input.GetMouseButtonDown(0)) MoveTargetToPointer();

        if (CanSearch && !changeSearch)
        {
            changeSearch = true;
            _search = StartCoroutine(UpdatePath());
        }
        else if (!CanSearch && changeSearch)
        {
            StopSearch();
            path = null;
        }

        if (CanMove) Walk();
    }

    protected override void OnDisable()
    {
        // A hidden object's routines end; forget ours so the search starts again when the agent is shown.
        StopSearch();
    }

    private void StopSearch()
    {
        if (_search is not null) StopCoroutine(_search);
        _search = null;
        changeSearch = false;
    }

    private void SelectTarget()
    {
        RouteRequest("dlcRouta1", 27);
        RouteRequest("dlcRouta2", 29);
        RouteRequest("dlcRouta3", 31);
        RouteRequest("dlcRouta4", 33);
        RouteRequest("dlcRouta5", 35);
        RouteRequest("dlcRouta6", 37);

        if (store.getInt("idele") == 1)
        {
            Target = null;
            store.setInt("idele", 0);
        }

        Request("level1GPS", 1, 1);
        Request("statia2lvl1", 1, 2);
        Request("lvl1Final", 1, 3);

        Request("level1GPS", 2, 4);
        Request("statia1L2", 1, 5);
        Request("statia2L2", 1, 6);
        Request("level1GPS", 3, 7);
        Request("statia1L3", 1, 8);
        Request("statia2L3", 1, 9);
        Request("level1GPS", 4, 10);
        Request("statia1L4", 1, 11);
        Request("statia2L4", 1, 12);
        Request("level1GPS", 5, 13);
        Request("statia1L5", 1, 14);
        Request("statia2L5", 1, 15);
        Request("level1GPS", 6, 16);
        Request("statia1L6", 1, 17);
        Request("statia2L6", 1, 18);
        Request("level1GPS", 7, 19);
        Request("statia1L7", 1, 20);
        Request("statia2L7", 1, 21);
        Request("level1GPS", 8, 22);
        Request("statia1L8", 1, 23);
        Request("statia2L8", 1, 24);

        if (Request("goToJob", 1, 25)) GPSManager?.GetPlayer();
        if (Request("goToJob", 2, 26)) GPSManager?.GetPlayer();

        // A city route's last stage (entries 3, 6 ... 24) leads nowhere once the route is paid or given up: the line
        // and the marker go instead of pointing at the old final stop.
        bool job = store.getInt("getJob") == 1;
        if (_hadJob && !job && HasTarget && IsFinalStage(Target)) Target = null;
        _hadJob = job;
    }

    private bool _hadJob;

    private bool IsFinalStage(GameObject? target)
    {
        for (int entry = 3; entry <= 24; entry += 3)
            if (Entry(entry) == target) return true;
        return false;
    }

    /// <summary>An additional-map route key: 1 targets its start and stays set, 2 targets the next point and is consumed.</summary>
    private void RouteRequest(string key, int firstEntry)
    {
        if (store.getInt(key) == 1) Target = Entry(firstEntry);
        if (store.getInt(key) == 2)
        {
            Target = Entry(firstEntry + 1);
            store.setInt(key, 0);
        }
    }

    private bool Request(string key, int value, int entry)
    {
        if (store.getInt(key) != value) return false;
        Target = Entry(entry);
        store.setInt(key, 0);
        return true;
    }

    // A list shorter than the 39 entries behaves like empty entries: the request clears the target.
    private GameObject? Entry(int index) => (uint)index < (uint)transforms.Length ? transforms[index] : null;

    private IEnumerator UpdatePath()
    {
        while (true)
        {
            if (HasTarget && grid is not null && pathfinder is not null)
            {
                var from = Flat(GameObject.Position);
                var to = Flat(Target!.Position);
                Point agentTile = grid.TileAt(from), targetTile = grid.TileAt(to);
                if (grid.IsWalkable(targetTile) && agentTile != targetTile)
                {
                    pathfinder.TryFindPath(Config, from, to, _found);
                    // The same way as before (the bus stands, or keeps to it) keeps its array: readers see no change.
                    if (!Same(path, _found)) path = _found.ToArray();
                    pathIndex = 0;
                }
            }
            if (_wait?.Seconds != PathUpdateRate) _wait = new WaitForSeconds(PathUpdateRate);
            yield return _wait;
        }
    }

    private WaitForSeconds? _wait;

    private static bool Same(Vector2[]? a, List<Vector2> b)
    {
        if (a == null || a.Length != b.Count) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    private void Walk()
    {
        var here = Flat(GameObject.Position);
        var goal = Flat(TileCenter(Flat(Target!.Position)));
        if (here == goal) return;

        if (CanSearch)
        {
            if (path is not { Length: > 0 }) return;
            if ((uint)pathIndex >= (uint)path.Length) pathIndex = path.Length - 1;
            // Each search restarts the path at the agent's own tile; walking back to its centre every search would
            // undo the progress of a step longer than the search period, and the agent would never arrive.
            if (pathIndex == 0 && path.Length > 1 && grid!.TileAt(here) == grid.TileAt(path[0])) pathIndex = 1;
            var point = Flat(TileCenter(path[pathIndex]));
            StepTowards(here, point);
            if (Vector2.Distance(Flat(GameObject.Position), point) < GetNextPointDistance && pathIndex < path.Length - 1)
                pathIndex++;
        }
        else
        {
            StepTowards(here, goal);
        }
    }

    private void StepTowards(Vector2 here, Vector2 point)
    {
        var dir = point - here;
        if (dir.LengthSquared() > 0f)
        {
            var right = GameObject.Right;
            float current = MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;
            float wanted = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
            float angle = MathUtil.MoveTowardsAngle(current, wanted, RotationSpeed * DeltaTime);
            if (angle != current) GameObject.Rotation = MathUtil.FromEuler(0f, 0f, angle);
        }

        float maxStep = MovementSpeed * DeltaTime;
        float len = dir.Length();
        var next = len <= maxStep || len < 1e-9f ? point : here + dir / len * maxStep;
        var placed = new Vector3(next, 0f);
        if (placed != GameObject.Position) GameObject.Position = placed;
    }

    private void MoveTargetToPointer()
    {
        var camera = Camera.Main(World);
        if (camera is null || Target is null) return;
        var screen = World.Services.TryGet<Screen>() ?? new Screen();
        var mouse = World.Input.MousePosition;
        // The pointer's ray through the camera, met with the target's own plane of constant z.
        var origin = camera.GameObject.Position;
        var dir = camera.ScreenToWorld(new Vector3(mouse, 1f), screen.Width, screen.Height) - origin;
        if (MathF.Abs(dir.Z) < 1e-6f) return;
        float t = (Target.Position.Z - origin.Z) / dir.Z;
        if (t < 0f) return;
        Target.Position = origin + dir * t;
    }

    private Vector3 TileCenter(Vector2 p)
    {
        var c = grid!.TileCenter(grid.TileAt(p));
        return new Vector3(c, 0f);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
