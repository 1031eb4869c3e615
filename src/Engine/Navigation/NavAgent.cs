using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A walking character that finds its own way over the scene's <see cref="WalkableGrid"/> (world X/Z).
/// <see cref="SetDestination"/> plans at once (so <see cref="PathPending"/> is always false afterwards);
/// each frame the object then walks the path's tile centres and finally the exact destination at
/// <see cref="Speed"/>, turning toward its motion at <see cref="AngularSpeed"/>, and stops within
/// <see cref="StoppingDistance"/> of the destination. A destination off the walkable tiles (a seat in a
/// bus, say) is approached over the grid to the walkable tile nearest to it and then straight; without a
/// grid, or without a route over it, the agent walks straight to the destination.
/// </summary>
public sealed class NavAgent : Component
{
    private const float ArriveEpsilon = 1e-4f;

    private List<Vector3> _corners = new();
    private List<Vector2> _scratch = new();
    private int _next;
    private Vector3 _destination;

    /// <summary>Walking speed, units per second.</summary>
    public float Speed { get; set; } = 1.5f;

    /// <summary>Turning speed about the vertical axis, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent stops once the rest of its path is no longer than this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Planning is synchronous, so a path is never pending once <see cref="SetDestination"/> has returned.</summary>
    public bool PathPending => false;

    /// <summary>True from a planned destination until arrival or <see cref="ResetPath"/>.</summary>
    public bool HasPath => _next < _corners.Count;

    public NavPathStatus PathStatus { get; private set; }

    /// <summary>Length of the rest of the path from the agent's position; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Motion of the last frame in units per second; zero when standing.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The last destination asked for. Setting it plans like <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The points still to walk, the last one being the destination.</summary>
    public IReadOnlyList<Vector3> Corners => _corners.Count == 0 ? [] : _corners.GetRange(_next, _corners.Count - _next);

    /// <summary>Plans a path to the point; false (and the old path kept) when the point is not finite.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        _corners.Clear();
        _next = 0;

        Vector3 from = GameObject.Position;
        PathStatus = PlanOverGrid(from, target) ? NavPathStatus.Grid : NavPathStatus.Straight;
        if (PathStatus == NavPathStatus.Straight) _corners.Add(target);

        RemainingDistance = MeasureRemaining(from);
        if (RemainingDistance <= StoppingDistance + ArriveEpsilon) Arrive();
        return true;
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        PathStatus = NavPathStatus.None;
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point without walking, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        GameObject.Position = position;
    }

    protected override void Update()
    {
        if (!HasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }

        float dt = DeltaTime;
        Vector3 start = GameObject.Position;
        Vector3 pos = start;
        // Never walk further than the point where the rest of the path equals the stopping distance.
        float budget = MathF.Min(Math.Max(Speed, 0f) * dt, RemainingDistance - StoppingDistance);
        Vector3 heading = Vector3.Zero;
        while (budget > 0f && _next < _corners.Count)
        {
            Vector3 corner = _corners[_next];
            Vector3 toCorner = corner - pos;
            float d = toCorner.Length();
            if (d > 1e-6f) heading = toCorner / d;
            if (d <= budget)
            {
                pos = corner;
                budget -= d;
                _next++;
            }
            else
            {
                pos += toCorner / d * budget;
                budget = 0f;
            }
        }

        GameObject.Position = pos;
        Turn(heading, dt);
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        RemainingDistance = MeasureRemaining(pos);
        if (_next >= _corners.Count || RemainingDistance <= StoppingDistance + ArriveEpsilon) Arrive();
    }

    protected override void OnCloned()
    {
        _corners = new List<Vector3>(_corners);
        _scratch = new List<Vector2>();
    }

    private bool PlanOverGrid(Vector3 from, Vector3 target)
    {
        var walkable = World.Services.TryGet<WalkableGrid>();
        if (walkable?.Grid is not { } grid) return false;

        Vector2 goal2 = WalkableGrid.ToGrid(target);
        bool goalOnGrid = grid.IsWalkableAt(goal2);
        if (!goalOnGrid)
        {
            if (!grid.TryFindNearestWalkable(grid.TileAt(goal2), walkable.NearestTileRadius, out var near)) return false;
            goal2 = grid.TileCenter(near);
        }
        if (!walkable.Search.TryFindPath(grid, WalkableGrid.ToGrid(from), goal2, walkable.CutCorners, _scratch)) return false;

        // The first centre is the agent's own tile: walking back to it first would be a needless step
        // (unless the agent stands off the grid and must first get onto it).
        // Grid points keep the agent's height; only the last leg reaches the destination's height.
        int first = grid.Contains(WalkableGrid.ToGrid(from)) ? 1 : 0;
        for (int i = first; i < _scratch.Count; i++) _corners.Add(new Vector3(_scratch[i].X, from.Y, _scratch[i].Y));
        // On a walkable destination its own tile centre is a detour; go to the exact point instead.
        if (goalOnGrid && _corners.Count > 0) _corners.RemoveAt(_corners.Count - 1);
        _corners.Add(target);
        return true;
    }

    private float MeasureRemaining(Vector3 pos)
    {
        float sum = 0f;
        Vector3 p = pos;
        for (int i = _next; i < _corners.Count; i++)
        {
            sum += Vector3.Distance(p, _corners[i]);
            p = _corners[i];
        }
        return sum;
    }

    private void Arrive()
    {
        // Arrival is declared within a small tolerance; report it as within the stopping distance, so that
        // "remaining <= stopping" holds for an agent that has arrived.
        RemainingDistance = MathF.Min(RemainingDistance, StoppingDistance);
        _corners.Clear();
        _next = 0;
        PathStatus = NavPathStatus.None;
        Velocity = Vector3.Zero;
    }

    private void Turn(Vector3 heading, float dt)
    {
        if (heading.X * heading.X + heading.Z * heading.Z < 1e-8f) return;
        float want = MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg;
        float yaw = MathUtil.MoveTowardsAngle(MathUtil.Yaw(GameObject.Rotation), want, Math.Max(AngularSpeed, 0f) * dt);
        GameObject.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
    }
}
