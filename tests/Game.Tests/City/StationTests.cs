/*
 * Tests the `trigger` component, which turns a bus's contact with tagged volumes into store keys,
 * boarding, pay-out and HUD notices. xUnit makes a new instance for every test, so the constructor
 * gives a fresh scene with the four notice objects. A test then adds what it needs, calls
 * SpawnBus, sets speed and doors in the store and scene, and calls Drive. Entering a volume raises
 * a key or a notice at once, while work that depends on doors and speed follows in a later frame,
 * so tests step between the two. SpawnBus has to come before Drive, because it fills `_hull` and
 * `_station`.
 */
using Engine;
using Engine.Physics;
using Game.City;

namespace Game.Tests.City;

public sealed class StationTests : IDisposable
{
    private readonly DrivingScene _s = new();
    private readonly GameObject _slowDown, _finishPanel, _openDoorsNotice, _infoIcon;
    private BoxCollider _hull = null!;
    private trigger _station = null!;

    public StationTests()
    {
        // The HUD notices are shown when a bus arrives (the garage shows them just before it spawns one).
        _slowDown = _s.Obj("SlowDown", "slowDown");
        _finishPanel = _s.Obj("FinishPanel", "finishgameobject");
        _openDoorsNotice = _s.Obj("OpenDoors", "finishOpenDoorsGameObject");
        _infoIcon = _s.Obj("Info", "infoIcons");
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The frame at the end lets the new component do its start-up work before the test goes on.
    /// That work clears keys such as "timer", so a test that needs one of them raised must set it
    /// after this call.
    /// </summary>
    private void SpawnBus()
    {
        _hull = _s.Volume("Bus", "Player");
        _station = _hull.GameObject.AddComponent<trigger>();
        _s.Frame();
    }

    /// <summary>
    /// Runs no frame, so asserts placed directly after it see the effect of the entry alone.
    /// </summary>
    private void Drive(string tag) => _s.Enter(_hull, _s.Volume("Stop" + tag, tag));

    [Fact]
    public void A_new_bus_clears_the_stage_keys_and_the_timer_and_hides_its_notices()
    {
        // The keys start at 1 so that the zeros below can only come from the spawn.
        foreach (var k in new[] { "statia1L2", "statia2L8", "statia1L5", "timer" }) _s.Store.setInt(k, 1);
        SpawnBus();

        Assert.All(new[] { "statia1L2", "statia2L8", "statia1L5", "timer" }, k => Assert.Equal(0, _s.Store.getInt(k)));
        // The pay per passenger differs from bus to bus within this range, so the pay-out tests
        // multiply by `_station.abc` instead of expecting a fixed sum.
        Assert.InRange(_station.abc, 500, 999);
        Assert.False(_infoIcon.ActiveSelf);
        Assert.False(_finishPanel.ActiveSelf);
        // The notices go in two steps: panel and icon are gone after the first frame, while the
        // slow-down notice is still up then and disappears within 0.4 s.
        Assert.True(_slowDown.ActiveSelf);
        _s.Seconds(0.4f);
        Assert.False(_slowDown.ActiveSelf);
        Assert.False(_openDoorsNotice.ActiveSelf);
    }

    /// <summary>
    /// Boarding needs a speed below 1 and the door value 4: 0.99 boards, exactly 1.0 does not, and
    /// both 9 and 2 count as not open.
    /// </summary>
    [Theory]
    [InlineData(0f, 4, true)]
    [InlineData(0.99f, 4, true)]
    [InlineData(1.0f, 4, false)]
    [InlineData(25f, 4, false)]
    [InlineData(0f, 9, false)]
    [InlineData(0f, 2, false)]
    public void Passengers_board_only_while_standing_with_open_doors(float speed, int doors, bool boards)
    {
        _s.Passengers(3);
        SpawnBus();
        // Lets the spawn's own clean-up hide the slow-down notice; otherwise the last assert could
        // see the one left from the spawn.
        _s.Seconds(0.4f);
        _s.Speed.SpeedKmh = speed;
        _s.Store.setInt("doorsopened", doors);

        Drive("statia1");
        Assert.Equal(1, _s.Store.getInt("CHECK"));
        _s.Frame();

        // Entry sets CHECK to 1 and a frame that boards sets it back to 0, so a remaining 1 means
        // boarding is still pending.
        Assert.Equal(boards ? 0 : 1, _s.Store.getInt("CHECK"));
        // Moving with open doors asks to slow down; closed doors do not.
        Assert.Equal(!boards && doors == 4, _slowDown.ActiveSelf);
    }

    [Fact]
    public void Boarding_waits_until_the_bus_stops_further_on()
    {
        _s.Passengers(2);
        SpawnBus();
        _s.Seconds(3.5f);   // past the new bus's own notice clean-up
        _s.Store.setInt("doorsopened", 4);
        _s.Speed.SpeedKmh = 20;
        Drive("statia1");
        _s.Seconds(3);
        Assert.Equal(1, _s.Store.getInt("CHECK"));
        Assert.True(_slowDown.ActiveSelf);

        _s.Speed.SpeedKmh = 0;
        _s.Frame();
        Assert.Equal(0, _s.Store.getInt("CHECK"));
        // The notice stays up to a second after the last moving frame.
        _s.Seconds(0.9f);
        Assert.True(_slowDown.ActiveSelf);
        // 0.9 s and 0.2 s add up to 1.1 s, just past the one-second hold.
        _s.Seconds(0.2f);
        Assert.False(_slowDown.ActiveSelf);
    }

    [Theory]
    [InlineData("statia2lvl1")]
    [InlineData("lvl1Final")]
    [InlineData("statia1L2")]
    [InlineData("statia2L2")]
    [InlineData("statia1L3")]
    [InlineData("statia2L3")]
    [InlineData("statia1L4")]
    [InlineData("statia2L4")]
    [InlineData("statia1L5")]
    [InlineData("statia2L5")]
    [InlineData("statia1L6")]
    [InlineData("statia2L6")]
    [InlineData("statia1L7")]
    [InlineData("statia2L7")]
    [InlineData("statia1L8")]
    [InlineData("statia2L8")]
    public void A_stage_volume_raises_its_own_key(string tag)
    {
        SpawnBus();
        Drive(tag);
        // The tag is also the name of the store key. CHECK and finish staying 0 shows that a stage
        // volume starts neither boarding nor completion.
        Assert.Equal(1, _s.Store.getInt(tag));
        Assert.Equal(0, _s.Store.getInt("CHECK"));
        Assert.Equal(0, _s.Store.getInt("finish"));
    }

    [Fact]
    public void Info_volume_shows_the_icon_while_inside()
    {
        SpawnBus();
        var info = _s.Volume("InfoZone", "infoIcon");
        _s.Enter(_hull, info);
        Assert.True(_infoIcon.ActiveSelf);
        _s.Exit(_hull, info);
        Assert.False(_infoIcon.ActiveSelf);
    }

    [Fact]
    public void Final_stop_with_closed_doors_waits_until_they_open()
    {
        _s.Passengers(5);
        SpawnBus();
        _s.Store.setInt("getJob", 1);
        _s.Store.setInt("doorsopened", 9);
        _s.Speed.SpeedKmh = 0;
        Drive("finish");
        _s.Seconds(5);
        Assert.Equal(1, _s.Store.getInt("finish"));
        Assert.Equal(0, _s.Store.getInt("MoneyCash"));

        _s.Store.setInt("doorsopened", 4);
        _s.Frame();
        Assert.Equal(0, _s.Store.getInt("finish"));
        Assert.Equal(0, _s.Store.getInt("getJob"));
        Assert.Equal(1, _s.Store.getInt("timer"));
        Assert.Equal(1, _s.Store.getInt("finished1"));
        // With a rate of 600, for example, five passengers bring 3000.
        Assert.Equal(5 * _station.abc, _s.Store.getInt("MoneyCash"));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(11, 11)]
    [InlineData(15, 11)]
    public void Pay_out_is_the_bus_rate_for_at_most_eleven_passengers(int passengers, int paid)
    {
        var riders = _s.Passengers(passengers);
        // Marks the riders as aboard. Completion clears the flag of those it pays for, so the
        // cleared flags can be counted: of 15 riders 11 are cleared and 4 keep it, and at a rate
        // of 600 the money goes from 100 to 6700.
        foreach (var r in riders) r.test = true;
        SpawnBus();
        _s.Store.setInt("MoneyCash", 100);
        _s.Store.setInt("doorsopened", 4);
        Drive("finish");
        _s.Frame();

        Assert.Equal(100 + paid * _station.abc, _s.Store.getInt("MoneyCash"));
        Assert.Equal(paid, riders.Count(r => !r.test));
    }

    [Fact]
    public void Completion_removes_the_walkers_cools_the_first_job_point_and_shows_the_panel_two_seconds_later()
    {
        var job = _s.Obj("Job").AddComponent<Misiuni>();
        var walkers = new[] { _s.Obj("Walker1", "People"), _s.Obj("Walker2", "People") };
        _s.Passengers(1);
        SpawnBus();
        _s.Seconds(0.4f);
        _s.Store.setInt("doorsopened", 4);
        Drive("finish");
        Assert.True(_openDoorsNotice.ActiveSelf);
        _s.Frame();

        Assert.All(walkers, w => Assert.True(w.IsDestroyed));
        // Precision 0 compares whole seconds, so a countdown that has already lost a frame
        // (599.98) still passes.
        Assert.Equal(600f, job.currentTime, 0);
        Assert.False(_finishPanel.ActiveSelf);
        _s.Seconds(1.8f);
        Assert.False(_finishPanel.ActiveSelf);
        _s.Seconds(0.3f);
        Assert.True(_finishPanel.ActiveSelf);
        Assert.False(_openDoorsNotice.ActiveSelf);   // the open-doors notice went 2 s after the entry
    }

    [Fact]
    public void After_a_completion_the_final_stop_shows_the_finish_panel_on_entry()
    {
        _s.Passengers(1);
        SpawnBus();
        _s.Seconds(0.4f);
        // With this key already raised, entry alone shows the panel, without a frame or open
        // doors.
        _s.Store.setInt("finished1", 1);
        Drive("finish");
        Assert.True(_finishPanel.ActiveSelf);
        Assert.False(_openDoorsNotice.ActiveSelf);
    }

    [Fact]
    public void Without_passengers_the_final_stop_changes_nothing()
    {
        SpawnBus();
        _s.Store.setInt("getJob", 1);
        _s.Store.setInt("doorsopened", 4);
        Drive("finish");
        // The doors are open, so it is the empty bus that holds completion back.
        _s.Frames(3);
        Assert.Equal(1, _s.Store.getInt("finish"));
        Assert.Equal(1, _s.Store.getInt("getJob"));
        Assert.Equal(0, _s.Store.getInt("MoneyCash"));
    }

    [Fact]
    public void A_scene_without_a_job_point_still_completes_the_route()
    {
        _s.Passengers(2);
        SpawnBus();
        _s.Store.setInt("doorsopened", 4);
        Drive("finish");
        _s.Frame();
        Assert.Equal(2 * _station.abc, _s.Store.getInt("MoneyCash"));
        Assert.Equal(0, _s.Store.getInt("finish"));
    }

    [Fact]
    public void A_bus_spawned_while_the_notices_are_hidden_still_finds_them()
    {
        // Hidden before the spawn, so the component has to find inactive objects; buyBUS then
        // shows the ones it holds.
        foreach (var n in new[] { _slowDown, _finishPanel, _openDoorsNotice, _infoIcon }) n.SetActive(false);
        SpawnBus();
        _station.buyBUS();
        Assert.True(_slowDown.ActiveSelf && _finishPanel.ActiveSelf && _openDoorsNotice.ActiveSelf);
    }
}
