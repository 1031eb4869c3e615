/*
 * Checks the path search, the walking and the drawn line of a GPS agent by stepping a small
 * simulated world and reading the agent's state afterwards. Each test builds its own GpsFixture,
 * gives the agent a target either directly or through a stored request, and then runs frames,
 * because searches and movement happen only while frames pass. Paths are lists of tile centres
 * starting at the agent's tile, whose centre is (0.5, 0.5). Several tests compare path arrays by
 * reference, so a kept path can be told from a fresh search with equal points.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Navigation;

namespace Game.Tests.Navigation;

public sealed class GpsPathTests
{
    /// <summary>
    /// Sets the target directly instead of through a stored request, so a test can pick any
    /// position. It must be called before the frame that is expected to search.
    /// </summary>
    private static void Target(GpsFixture gps, Vector3 at)
    {
        var t = gps.World.CreateObject("Goal");
        t.Position = at;
        gps.Agent.Target = t;
    }

    [Fact]
    public void The_path_leads_from_the_agent_tile_to_the_target_tile()
    {
        using var gps = new GpsFixture();
        // Neither coordinate is a tile centre, which shows the snapping: 10.2 lies in tile 10 and
        // 5.7 in tile 5, so the path ends at (10.5, 5.5).
        Target(gps, new Vector3(10.2f, 5.7f, 0f));
        gps.Frames(1);
        var path = Assert.IsType<Vector2[]>(gps.Agent.path);
        Assert.Equal(new Vector2(0.5f, 0.5f), path[0]);
        Assert.Equal(new Vector2(10.5f, 5.5f), path[^1]);
        Assert.True(gps.Agent.changeSearch);
        Assert.Equal(0, gps.Agent.pathIndex);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), gps.Agent.posInGrid);
    }

    [Fact]
    public void The_search_repeats_every_update_rate()
    {
        using var gps = new GpsFixture();
        var goal = gps.World.CreateObject("Goal");
        goal.Position = new Vector3(10.5f, 10.5f, 0f);
        gps.Agent.Target = goal;
        const float dt = 0.04f;
        gps.Frames(1, dt);
        var first = gps.Agent.path;
        Assert.NotNull(first);

        // The goal moves straight after the first search, so the old path is out of date at once
        // and only the search interval can explain why it is kept.
        goal.Position = new Vector3(20.5f, 3.5f, 0f);
        // 0.15 s after the first search at 0.04 s: the frames at 0.08, 0.12, 0.16 keep the path, 0.20 replaces it.
        for (int frame = 2; frame <= 4; frame++)
        {
            gps.Frames(1, dt);
            Assert.Same(first, gps.Agent.path);
        }
        gps.Frames(1, dt);
        Assert.NotSame(first, gps.Agent.path);
        Assert.Equal(new Vector2(20.5f, 3.5f), gps.Agent.path![^1]);
    }

    [Theory]
    [InlineData("shared tile")]
    [InlineData("blocked target tile")]
    public void Without_a_searchable_target_the_old_path_stays(string situation)
    {
        using var gps = new GpsFixture();
        var goal = gps.World.CreateObject("Goal");
        goal.Position = new Vector3(8.5f, 8.5f, 0f);
        gps.Agent.Target = goal;
        gps.Frames(1);
        var old = gps.Agent.path;

        // (0.9, 0.1) lies in tile (0, 0), the agent's own tile, so there is no way to search for.
        if (situation == "shared tile") goal.Position = new Vector3(0.9f, 0.1f, 0f);
        else
        {
            goal.Position = new Vector3(30.5f, 30.5f, 0f);
            gps.Block(30, 30);
        }
        // Enough frames for repeats to come due, so an unchanged array means the search was passed
        // over and not merely waiting.
        gps.Frames(30);
        Assert.Same(old, gps.Agent.path);
    }

    [Fact]
    public void Switching_the_search_off_stops_it_and_empties_the_path_and_on_again_searches_at_once()
    {
        using var gps = new GpsFixture();
        Target(gps, new Vector3(12.5f, 12.5f, 0f));
        gps.Frames(1);
        Assert.NotNull(gps.Agent.path);

        gps.Agent.CanSearch = false;
        // One frame with the search off is enough to drop the path; the twenty frames further down
        // show that no later repeat brings it back.
        gps.Frames(1);
        Assert.Null(gps.Agent.path);
        Assert.False(gps.Agent.changeSearch);
        gps.Frames(20);
        Assert.Null(gps.Agent.path);

        gps.Agent.CanSearch = true;
        // A single frame must bring the path back, so switching on does not wait for the rest of a
        // search interval.
        gps.Frames(1);
        Assert.NotNull(gps.Agent.path);
        Assert.True(gps.Agent.changeSearch);
    }

    [Fact]
    public void Without_a_target_the_last_path_stays_and_the_search_resumes_with_a_new_one()
    {
        using var gps = new GpsFixture();
        gps.Store.setInt("level1GPS", 1);
        gps.Frames(1);
        var old = gps.Agent.path;
        Assert.NotNull(old);

        // This request clears the target but, unlike switching the search off, leaves the path
        // array in place.
        gps.Store.setInt("idele", 1);
        gps.Frames(30);
        Assert.Same(old, gps.Agent.path);

        gps.Store.setInt("goToJob", 1);
        // Ten frames leave room for the next repeat to come due. A goToJob value of 1 selects
        // entry 25, whose tile centre the path must then end on.
        gps.Frames(10);
        Assert.Equal(new Vector2(25.5f, 38.5f), gps.Agent.path![^1]);
    }

    [Theory]
    [InlineData(-3f, 0.0001f)]
    [InlineData(-0.00001f, 0.0001f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void A_negative_next_point_distance_becomes_a_tiny_one(float set, float expected)
    {
        using var gps = new GpsFixture();
        // Set before the first frame and read after it, when the agent has corrected it. Only
        // values below zero are replaced: -0.00001 becomes 0.0001, while 0 stays 0.
        gps.Agent.GetNextPointDistance = set;
        Target(gps, new Vector3(5.5f, 5.5f, 0f));
        gps.Frames(1);
        Assert.Equal(expected, gps.Agent.GetNextPointDistance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_walking_agent_reaches_the_target_tile_centre_at_its_speed(bool canSearch)
    {
        using var gps = new GpsFixture(canMove: true);
        gps.Agent.CanSearch = canSearch;
        // Walls off column 5 from row 0 to row 8, so row 9 is the first way through. The straight
        // line from (0.5, 0.5) to (9.5, 2.5) crosses this wall, which makes the two ways of
        // walking distinguishable.
        for (int y = 0; y < 9; y++) gps.Block(5, y);
        Target(gps, new Vector3(9.2f, 2.9f, 0f));
        const float dt = 1 / 60f;
        var last = gps.Agent.GameObject.Position;
        bool everMoving = false;
        for (int i = 0; i < 600; i++)
        {
            gps.Frames(1, dt);
            var now = gps.Agent.GameObject.Position;
            // No frame may move the agent further than speed times frame time; the small extra
            // term absorbs float rounding.
            Assert.True(Vector3.Distance(now, last) <= gps.Agent.MovementSpeed * dt + 1e-4f);
            // Following the path it goes round the wall; straight on, it crosses it.
            if (canSearch) Assert.False(now.X is > 5f and < 6f && now.Y < 9f);
            // Gathered during the walk, because the flag is expected to be false again once the
            // agent has arrived.
            everMoving |= gps.Agent.isMoving;
            last = now;
        }
        Assert.Equal(new Vector3(9.5f, 2.5f, 0f), gps.Agent.GameObject.Position);
        Assert.True(everMoving);
        gps.Frames(2);
        Assert.False(gps.Agent.isMoving);
    }

    [Fact]
    public void The_line_follows_the_path_at_the_drawer_depth_and_stays_while_there_is_none()
    {
        using var gps = new GpsFixture();
        var drawer = gps.World.CreateObject("Line");
        drawer.Position = new Vector3(0f, 0f, -2f);
        var line = drawer.AddComponent<LineRenderer>();
        var viz = drawer.AddComponent<PathVizualizer>();
        viz.lineRenderer = line;
        viz.agent = gps.Agent;
        // The agent has no target yet and so no path, and the line must stay empty rather than
        // fail.
        gps.Frames(2);
        Assert.Equal(0, line.PositionCount);

        Target(gps, new Vector3(6.5f, 0.5f, 0f));
        gps.Frames(1);
        // One point for each tile from x = 0 to x = 6 makes seven. The depth of -2 comes from the
        // drawer object, not from the agent at depth 0.
        Assert.Equal(7, line.PositionCount);
        Assert.Equal(new Vector3(0.5f, 0.5f, -2f), line.GetPosition(0));
        Assert.Equal(new Vector3(6.5f, 0.5f, -2f), line.GetPosition(6));

        // Switching off sets the agent's path to null, yet the line keeps its last seven points.
        gps.Agent.CanSearch = false;
        gps.Frames(3);
        Assert.Equal(7, line.PositionCount);
    }

    [Fact]
    public void A_hidden_and_shown_agent_searches_again()
    {
        using var gps = new GpsFixture();
        var goal = gps.World.CreateObject("Goal");
        goal.Position = new Vector3(10.5f, 10.5f, 0f);
        gps.Agent.Target = goal;
        gps.Frames(1);
        gps.Agent.GameObject.SetActive(false);
        gps.Frames(5);
        // Moved while the agent is hidden, so the new end point can only come from a search made
        // after it is shown again.
        goal.Position = new Vector3(3.5f, 20.5f, 0f);
        gps.Agent.GameObject.SetActive(true);
        gps.Frames(1);
        Assert.True(gps.Agent.changeSearch);
        Assert.Equal(new Vector2(3.5f, 20.5f), gps.Agent.path![^1]);
    }
}
