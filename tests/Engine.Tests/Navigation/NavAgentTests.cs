/*
 * Exercises an agent that walks a game object to a destination, over a walkable grid where a route
 * exists and in a straight line otherwise. Tests get a world and agent from Walker, give an order
 * such as SetDestination, then advance the world by fixed steps of Dt, since the agent moves only
 * while the world is stepped. WalkUntilStopped drives a whole walk and records it frame by frame,
 * so a test can judge the route as well as the end. Grid coordinates are world X and Z; Y is
 * height and plays no part in tile lookups.
 */
using System.Drawing;
using System.Numerics;
using Engine.Navigation;
using Engine.Tests.Core;

namespace Engine.Tests.Navigation;

public class NavAgentTests
{
    private const float Dt = 1 / 50f;

    // 10 x 6 tiles of 1 unit over world X/Z; a wall along x = 5 from z = 0 to 5, open only at z = 5..6.
    private static NavGrid WalledYard()
    {
        var grid = new NavGrid(10, 6, walkable: true);
        grid.SetWalkable(new Rectangle(5, 0, 1, 5), false);
        return grid;
    }

    /// <summary>
    /// The grid is registered before the agent is added, and one step is run before returning, so
    /// orders are given to an agent that has already lived through a frame. A null grid leaves the
    /// WalkableGrid service unset by this helper, which is how the gridless case is made.
    /// </summary>
    private static (World World, NavAgent Agent) Walker(NavGrid? grid, Vector3 at)
    {
        var world = TestWorld.Create();
        if (grid is not null) world.Services.Set(new WalkableGrid(grid));
        var walker = world.CreateObject("Walker");
        walker.Position = at;
        var agent = walker.AddComponent<NavAgent>();
        world.Step(Dt);
        return (world, agent);
    }

    /// <summary>Steps until the agent stops or time runs out; returns the positions and remaining distances seen.</summary>
    private static List<(Vector3 Pos, float Remaining)> WalkUntilStopped(World world, NavAgent agent, int maxFrames = 2000)
    {
        var seen = new List<(Vector3, float)>();
        // 2000 frames are 40 seconds of world time. Running out of frames is not reported here, so
        // callers must check HasPath or the final position themselves.
        for (int i = 0; i < maxFrames && agent.HasPath; i++)
        {
            world.Step(Dt);
            seen.Add((agent.GameObject.Position, agent.RemainingDistance));
        }
        return seen;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void WalksAroundTheWallAndStopsWithinTheStoppingDistance(float stopping)
    {
        var grid = WalledYard();
        var (world, agent) = Walker(grid, new Vector3(2.5f, 0f, 1.5f));
        agent.StoppingDistance = stopping;
        var target = new Vector3(7.3f, 0f, 1.2f);

        Assert.True(agent.SetDestination(target));
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Grid, agent.PathStatus);
        // Around the wall is far longer than the 4.8 units straight through it.
        Assert.True(agent.RemainingDistance > 10f, $"remaining {agent.RemainingDistance}");

        var seen = WalkUntilStopped(world, agent);

        Assert.False(agent.HasPath);
        // Checking each recorded frame, not just the end, catches a route that clips the wall at x
        // = 5..6 on its way round.
        Assert.All(seen, s => Assert.True(grid.IsWalkableAt(new Vector2(s.Pos.X, s.Pos.Z)), $"walked through the wall at {s.Pos}"));
        // The 1e-4 allowance absorbs float rounding between frames; a real detour away from the
        // target would exceed it.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Remaining < seen[i - 1].Remaining + 1e-4f, $"remaining grew at frame {i}");
        Assert.True(agent.RemainingDistance <= stopping + 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        float gap = Vector3.Distance(agent.GameObject.Position, target);
        Assert.True(gap <= stopping + 1e-3f, $"stopped {gap} from the target");
        // With no stopping distance the comparison is exact, so the last step has to land on the
        // target itself and neither overshoot nor end just short. For 0.5 and 2 only the gap
        // checked above applies.
        if (stopping == 0f) Assert.Equal(target, agent.GameObject.Position);
        Assert.Equal(target, agent.Destination);
    }

    [Fact]
    public void WalksAtItsSpeedAndFacesTheWayItGoes()
    {
        var (world, agent) = Walker(new NavGrid(20, 3, walkable: true), new Vector3(1.5f, 0f, 1.5f));
        agent.Speed = 2f;
        agent.SetDestination(new Vector3(18.5f, 0f, 1.5f));

        // 50 steps of 1/50 s make one second. At speed 2 the agent goes from x = 1.5 to 3.5, which
        // leaves 18.5 - 3.5 = 15 units. Any noticeable build-up of speed would fail the
        // two-decimal checks. Walking along +X is a yaw of 90 degrees.
        for (int i = 0; i < 50; i++) world.Step(Dt);

        Assert.Equal(3.5f, agent.GameObject.Position.X, 2);
        Assert.Equal(2f, agent.Velocity.Length(), 2);
        Assert.Equal(90f, MathUtil.Yaw(agent.GameObject.Rotation), 1);
        Assert.Equal(15f, agent.RemainingDistance, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADestinationOffTheWalkableTilesIsStillReached(bool withGrid)
    {
        // The walkable pavement is the strip z = 0..2; the seat lies on an unwalkable tile beyond it, raised.
        var grid = new NavGrid(10, 6);
        grid.SetWalkable(new Rectangle(0, 0, 10, 2), true);
        var (world, agent) = Walker(withGrid ? grid : null, new Vector3(0.5f, 0f, 0.5f));
        var seat = new Vector3(8.2f, 0.6f, 4.4f);

        Assert.True(agent.SetDestination(seat));
        // The seat is over tile (8, 4), which is unwalkable, yet the status is still Grid when a
        // grid is present: the grid route covers the strip and the agent leaves it for the final
        // stretch.
        Assert.Equal(withGrid ? NavPathStatus.Grid : NavPathStatus.Straight, agent.PathStatus);
        WalkUntilStopped(world, agent);

        Assert.False(agent.HasPath);
        // The distance is measured in three dimensions, so the agent must also have risen to the
        // seat's height of 0.6, not merely stand beneath it.
        Assert.True(Vector3.Distance(seat, agent.GameObject.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void WithNoRouteOverTheGridItWalksStraight()
    {
        var grid = new NavGrid(6, 1, walkable: true);
        // The grid is one tile deep, so blocking tile 3 cuts it in two and leaves no way round.
        grid.SetWalkable(new Point(3, 0), false);
        var (world, agent) = Walker(grid, new Vector3(0.5f, 0f, 0.5f));

        agent.SetDestination(new Vector3(5.5f, 0f, 0.5f));

        Assert.Equal(NavPathStatus.Straight, agent.PathStatus);
        Assert.Equal(5f, agent.RemainingDistance, 3);
        WalkUntilStopped(world, agent);
        // The straight walk crosses the blocked tile; an unwalkable tile steers the route but does
        // not hold the agent back.
        Assert.Equal(new Vector3(5.5f, 0f, 0.5f), agent.GameObject.Position);
    }

    [Fact]
    public void StoppedAgentHoldsStillAndGoesOnWhenReleased()
    {
        var (world, agent) = Walker(new NavGrid(10, 1, walkable: true), new Vector3(0.5f, 0f, 0.5f));
        agent.SetDestination(new Vector3(9.5f, 0f, 0.5f));
        world.Step(Dt);

        agent.IsStopped = true;
        // Taken after the stop is set and before any further step, so even one frame of drift
        // would show.
        var held = agent.GameObject.Position;
        for (int i = 0; i < 10; i++) world.Step(Dt);

        Assert.Equal(held, agent.GameObject.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Holding keeps the path, which is why clearing IsStopped is enough to go on without a new
        // SetDestination.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        world.Step(Dt);
        Assert.True(agent.GameObject.Position.X > held.X);
    }

    [Fact]
    public void ResetPathStandsTheAgentWhereItIs()
    {
        var (world, agent) = Walker(new NavGrid(10, 1, walkable: true), new Vector3(0.5f, 0f, 0.5f));
        agent.SetDestination(new Vector3(9.5f, 0f, 0.5f));
        world.Step(Dt);

        agent.ResetPath();
        var at = agent.GameObject.Position;
        world.Step(Dt);

        // Unlike IsStopped, ResetPath drops the route: HasPath turns false and the remaining
        // distance is 0, so further steps do not move the agent.
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(at, agent.GameObject.Position);
    }

    [Fact]
    public void ANonFiniteDestinationIsRefusedAndTheWalkGoesOn()
    {
        var (world, agent) = Walker(new NavGrid(10, 1, walkable: true), new Vector3(0.5f, 0f, 0.5f));
        var target = new Vector3(9.5f, 0f, 0.5f);
        agent.SetDestination(target);

        // A refused destination returns false and must leave the earlier order whole, both the
        // stored Destination and the walk in progress.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));

        Assert.Equal(target, agent.Destination);
        WalkUntilStopped(world, agent);
        Assert.Equal(target, agent.GameObject.Position);
    }

    [Fact]
    public void ACopiedWalkerWalksOnItsOwn()
    {
        var (world, agent) = Walker(new NavGrid(10, 3, walkable: true), new Vector3(0.5f, 0f, 0.5f));
        agent.SetDestination(new Vector3(9.5f, 0f, 0.5f));

        // The copy is made while the original already has a path, then sent elsewhere at once. If
        // the two shared route state, the second order would divert the original.
        var copy = world.Instantiate(agent.GameObject, null).GetComponent<NavAgent>()!;
        copy.SetDestination(new Vector3(0.5f, 0f, 2.5f));
        WalkUntilStopped(world, agent);
        // Stepping the world moves both agents, so the copy, with 2 units to go against 9, may
        // already have arrived during the first call. This call then returns at once.
        WalkUntilStopped(world, copy);

        Assert.Equal(new Vector3(9.5f, 0f, 0.5f), agent.GameObject.Position);
        Assert.Equal(new Vector3(0.5f, 0f, 2.5f), copy.GameObject.Position);
    }
}
