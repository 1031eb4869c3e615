/*
 * Exercises the job point component Misiuni in a small hand-built scene: entering it by bus,
 * paging its panel, accepting a level and waiting out the cool-down. AddPoint builds a point and
 * wires its fields, then each test runs frames, sends enter and exit events through DrivingScene
 * and reads the outcome from active flags, the text and the store. The points of one scene share
 * that store, so "getJob", "timer" and "curentTime" hold for the whole group, and several tests
 * exist to check that. A frame has to run after AddPoint before a test acts, so that the
 * components have started.
 */
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.UI;
using Game.City;
using Game.Services;
using Game.Tests.Support;

namespace Game.Tests.City;

public sealed class JobPointTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a scene and its store never
    /// carry over from one case to the next.
    /// </summary>
    private readonly DrivingScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A job point with its panel, markers, route objects, station maps, notice, sound and countdown text.</summary>
    private sealed class Point
    {
        public required Misiuni Job;
        public required BoxCollider Volume;
        public required GameObject Levels, Level2, Level3, SlowDown, Visible;
        public required GameObject[] Markers, Routes, Maps;
        public required AudioSource Warning;
        public required Text Text;
    }

    private Point AddPoint(string name)
    {
        var root = _s.Obj(name);
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        var job = root.AddComponent<Misiuni>();
        // Children hang under the point's root; panels, routes and maps are created inactive, so a
        // test that finds one active knows the job switched it on.
        GameObject Child(string n, bool active = true) => _s.Obj(n, parent: root, active: active);
        var p = new Point
        {
            Job = job,
            Volume = volume,
            Levels = Child("Levels", false),
            Level2 = Child("Level2", false),
            Level3 = Child("Level3", false),
            SlowDown = Child("SlowDown", false),
            Visible = Child("Visible"),
            Markers = new[] { Child("Marker0"), Child("Marker1") },
            Routes = Enumerable.Range(0, 4).Select(k => Child("Route" + k, false)).ToArray(),
            Maps = Enumerable.Range(0, 3).Select(k => Child("Map" + k, false)).ToArray(),
            Warning = _s.Sound(root, "warning"),
            Text = Child("Text").AddComponent<Text>(),
        };
        // The wiring is done by hand before the test runs its first frame. The lengths matter too:
        // two markers, four routes and three maps, which the accept test walks by index.
        job.levels = p.Levels;
        job.level2 = p.Level2;
        job.level3 = p.Level3;
        job.slowDown = p.SlowDown;
        job.misiuni = p.Visible;
        job.falses = p.Markers;
        job.L = p.Routes;
        job.mapStationUI = p.Maps;
        job.audioS = p.Warning;
        job.text = p.Text;
        return p;
    }

    private BoxCollider Bus() => _s.Volume("Bus", "Player");

    /// <summary>
    /// Not the plain opposite of Available: this also wants the routes off, while Available ignores
    /// them. With one marker on and the other off, both are false.
    /// </summary>
    private static bool Hidden(Point p) => !p.Visible.ActiveSelf && p.Markers.All(m => !m.ActiveSelf) && p.Routes.All(r => !r.ActiveSelf);

    private static bool Available(Point p) => p.Visible.ActiveSelf && p.Markers.All(m => m.ActiveSelf);

    /// <summary>
    /// The limit itself counts as too fast: 4.9 opens the panel, 5.0 already brings the warning.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(0f, true)]
    [InlineData(5.0f, false)]
    [InlineData(30f, false)]
    public void Slow_entry_opens_the_panel_and_a_fast_one_warns(float speed, bool panel)
    {
        var p = AddPoint("Job");
        var bus = Bus();
        _s.Frame();

        _s.Speed.SpeedKmh = speed;
        _s.Enter(p.Volume, bus);
        // The markers go off in the enter event itself, before another frame runs; the panel or
        // the warning is checked only after the next frame.
        Assert.All(p.Markers, m => Assert.False(m.ActiveSelf));
        _s.Frame();

        Assert.Equal(panel, p.Levels.ActiveSelf);
        Assert.Equal(!panel, p.SlowDown.ActiveSelf);
        Assert.Equal(panel ? 0 : 1, p.Warning.PlayCount);
        Assert.Equal(0, _s.Store.getInt("colider"));

        // The speed is looked at once: stopping inside later opens nothing.
        _s.Speed.SpeedKmh = 0;
        _s.Frames(3);
        Assert.Equal(panel, p.Levels.ActiveSelf);
    }

    [Fact]
    public void Leaving_closes_the_panel_and_the_warning_goes_two_seconds_later()
    {
        var p = AddPoint("Job");
        var bus = Bus();
        _s.Frame();
        // 12 is above the entry limit of 5, so this entry takes the warning branch and leaves
        // SlowDown active for the exit to clear.
        _s.Speed.SpeedKmh = 12;
        _s.Enter(p.Volume, bus);
        _s.Frame();
        Assert.True(p.SlowDown.ActiveSelf);

        _s.Exit(p.Volume, bus);
        Assert.False(p.Levels.ActiveSelf);
        Assert.All(p.Markers, m => Assert.True(m.ActiveSelf));
        // The two waits bracket the delay: still shown at 1.9 s, gone at 2.1 s.
        _s.Seconds(1.9f);
        Assert.True(p.SlowDown.ActiveSelf);
        _s.Seconds(0.2f);
        Assert.False(p.SlowDown.ActiveSelf);
    }

    [Fact]
    public void Entering_with_a_job_running_only_logs()
    {
        var p = AddPoint("Job");
        var bus = Bus();
        _s.Frame();
        // Accepting sets "getJob" to 1 in the store, and that is what makes the following entry be
        // refused with a log line.
        p.Job.level2MissionAccept();

        _s.Enter(p.Volume, bus);
        _s.Frame();

        Assert.False(p.Levels.ActiveSelf);
        Assert.True(_s.World.Log.Contains("ai deja un job"));
        // Leaving normally brings the markers back; with a job running they have to stay hidden.
        _s.Exit(p.Volume, bus);
        Assert.All(p.Markers, m => Assert.False(m.ActiveSelf));
    }

    /// <summary>
    /// Columns are the method, the level stored in "level1GPS", the shared index of the route and
    /// map switched on, and the pages hidden. Indexes repeat between levels: 1, 4 and 6 all use
    /// element 0. Level 7 hides only Level2, so Levels is expected to stay open.
    /// </summary>
    [Theory]
    [InlineData("levelOneMissionAccept", 1, 0, new[] { "Levels" })]
    [InlineData("level2MissionAccept", 2, 1, new[] { "Level2", "Levels" })]
    [InlineData("level3MissionAccept", 3, 2, new[] { "Level3", "Levels" })]
    [InlineData("level4MissionAccept", 4, 0, new[] { "Levels" })]
    [InlineData("level5MissionAccept", 5, 1, new[] { "Levels", "Level2" })]
    [InlineData("level6MissionAccept", 6, 0, new[] { "Levels" })]
    [InlineData("level7MissionAccept", 7, 1, new[] { "Level2" })]
    [InlineData("level8MissionAccept", 8, 2, new[] { "Level3" })]
    public void Accepting_a_level_starts_its_mission(string operation, int level, int element, string[] pagesHidden)
    {
        var p = AddPoint("Job");
        _s.Frame();
        // Every page is opened first, so that a page the method leaves alone can be told from one
        // it hides.
        foreach (var page in new[] { p.Levels, p.Level2, p.Level3 }) page.SetActive(true);

        // The method is found by name at run time, so renaming it in Misiuni still compiles and
        // fails only here, on the null result.
        typeof(Misiuni).GetMethod(operation)!.Invoke(p.Job, null);

        Assert.Equal(1, _s.Store.getInt("getJob"));
        Assert.Equal(level, _s.Store.getInt("level1GPS"));
        Assert.Equal(1, _s.Store.getInt("aiL1"));
        Assert.All(p.Markers, m => Assert.False(m.ActiveSelf));
        // Exactly one route may be active. No row names index 3, so the fourth route is expected
        // to stay off for every level.
        for (int k = 0; k < 4; k++) Assert.Equal(k == element, p.Routes[k].ActiveSelf);
        for (int k = 0; k < 3; k++) Assert.Equal(k == element, p.Maps[k].ActiveSelf);
        foreach (var page in new[] { p.Levels, p.Level2, p.Level3 })
            Assert.Equal(!pagesHidden.Contains(page.Name), page.ActiveSelf);
    }

    [Fact]
    public void Panel_pages_turn_both_ways()
    {
        var p = AddPoint("Job");
        _s.Frame();
        p.Levels.SetActive(true);
        p.Job.next();
        Assert.Equal(new[] { false, true, false }, new[] { p.Levels.ActiveSelf, p.Level2.ActiveSelf, p.Level3.ActiveSelf });
        p.Job.next2();
        Assert.Equal(new[] { false, false, true }, new[] { p.Levels.ActiveSelf, p.Level2.ActiveSelf, p.Level3.ActiveSelf });
        p.Job.back2();
        p.Job.back1();
        Assert.Equal(new[] { true, false, false }, new[] { p.Levels.ActiveSelf, p.Level2.ActiveSelf, p.Level3.ActiveSelf });
    }

    /// <summary>What the station component does at a route's completion.</summary>
    private void Finish(Point p)
    {
        _s.Store.setInt("timer", 1);
        _s.Store.setInt("getJob", 0);
        // The length has to be set before curentTime() is called, so that the countdown begins at
        // 600.
        p.Job.startingTime = 600;
        p.Job.curentTime();
        p.Job.falsesActive();
    }

    [Fact]
    public void Cool_down_starts_at_600_and_the_point_returns_when_one_second_is_left()
    {
        var p = AddPoint("Job");
        _s.Frame();
        p.Job.level4MissionAccept();
        Finish(p);
        // Finish shows the markers at once; the countdown hides them again on the next frame, as
        // the checks below expect.
        Assert.All(p.Markers, m => Assert.True(m.ActiveSelf));

        _s.Frame();
        Assert.Equal("600", p.Text.Value);
        Assert.True(Hidden(p));
        // One frame has taken one step of Dt off the stored value, while the text still reads 600.
        // The 3 is the number of decimals compared.
        Assert.Equal(600 - DrivingScene.Dt, _s.Store.getFloat("curentTime"), 3);

        _s.Seconds(100);
        Assert.Equal("500", p.Text.Value);
        Assert.True(Hidden(p));

        // Stepping frame by frame pins the moment of return: the point must be hidden at every
        // value above 1 and available on the first frame at 1 or less.
        while (p.Job.currentTime > 1f)
        {
            Assert.True(Hidden(p));
            _s.Frame();
        }
        Assert.True(Available(p));
        Assert.False(p.Routes[0].ActiveSelf);

        // Run out: the text shows a plain 0, the stored value may dip just below it.
        _s.Seconds(2);
        Assert.Equal("0", p.Text.Value);
        Assert.Equal(0f, p.Job.currentTime);
        // The lower bound is one frame's step below zero, plus a little for float rounding.
        Assert.InRange(_s.Store.getFloat("curentTime"), -DrivingScene.Dt - 1e-4f, 0f);
        Assert.Equal(1, _s.Store.getInt("timer"));
    }

    [Fact]
    public void A_stored_cool_down_resumes_on_every_point_when_the_city_starts()
    {
        // The value goes into the store before the points exist, as if left by an earlier session,
        // so they find it when they start.
        _s.Store.setFloat("curentTime", 250f);
        var first = AddPoint("Job1");
        var second = AddPoint("Job2");
        _s.Frame();   // start: "timer" is 0 (as a bus's station component leaves it); the re-arm step sets it
        Assert.Equal(1, _s.Store.getInt("timer"));

        _s.Frame();
        foreach (var p in new[] { first, second })
        {
            Assert.True(Hidden(p));
            Assert.Equal("250", p.Text.Value);
        }
        _s.Seconds(10);
        Assert.Equal("240", first.Text.Value);
        // Two points count on one stored value, yet 10 s must take off 10, not 20.
        Assert.Equal(240f, _s.Store.getFloat("curentTime"), 0);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    public void Only_a_stored_value_above_one_second_starts_a_countdown(float stored, bool starts)
    {
        _s.Store.setFloat("curentTime", stored);
        var p = AddPoint("Job");
        // Three frames take too little off 1.5 to bring it down to 1, so in that case the point is
        // still hidden when checked.
        _s.Frames(3);
        Assert.Equal(starts ? 1 : 0, _s.Store.getInt("timer"));
        Assert.Equal(!starts, Available(p));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Skipping_the_cool_down_needs_the_internet(NetworkReachability network, bool skipped)
    {
        _s.Game.Platform.Network = network;
        _s.Store.setFloat("curentTime", 250f);
        var p = AddPoint("Job");
        // The first frame re-arms the stored cool-down and the second begins to show it, so the
        // skip is pressed on a running countdown.
        _s.Frames(2);
        p.Job.skipTimmer();

        _s.Seconds(0.9f);
        Assert.True(Hidden(p));
        _s.Seconds(0.2f);   // the skip runs 1 s after the press, then the next frame shows the point
        Assert.Equal(skipped, Available(p));
        Assert.Equal(skipped, p.Job.currentTime == 0f);
        // Without a network the countdown just goes on: 250 less about 1.1 s of waiting is near
        // 248.9.
        if (!skipped) Assert.InRange(p.Job.currentTime, 248f, 249.5f);
    }

    [Fact]
    public void The_point_driven_into_answers_the_entry()
    {
        var first = AddPoint("Job1");
        var second = AddPoint("Job2");
        var bus = Bus();
        _s.Frame();

        // Both points read the same store, so this checks that the entry is answered by the point
        // whose volume was hit and not by the first one created.
        _s.Enter(second.Volume, bus);
        _s.Frame();
        Assert.False(first.Levels.ActiveSelf);
        Assert.True(second.Levels.ActiveSelf);
    }

    [Fact]
    public void A_finished_point_keeps_its_stored_cool_down_whatever_the_order_of_the_points()
    {
        var cooling = AddPoint("Job1");
        AddPoint("Job2");
        AddPoint("Job3");
        _s.Frame();
        // Only the first point gets a cool-down; the other two have none but use the same
        // "curentTime" key. 600 less 5 s must leave 595, which fails if an idle point writes its
        // own value over it.
        Finish(cooling);
        _s.Seconds(5);

        Assert.Equal(595f, _s.Store.getFloat("curentTime"), 0);
    }
}
