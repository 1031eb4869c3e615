using Engine;
using Engine.Physics;
using Game.City;

namespace Game.Tests.City;

public sealed class StationTests : IDisposable
{
    private readonly DrivingScene s = new();
    private readonly GameObject slowDown, finishPanel, openDoorsNotice, infoIcon;
    private BoxCollider hull = null!;
    private trigger station = null!;

    public StationTests()
    {
        // The HUD notices are shown when a bus arrives (the garage shows them just before it spawns one).
        slowDown = s.Obj("SlowDown", "slowDown");
        finishPanel = s.Obj("FinishPanel", "finishgameobject");
        openDoorsNotice = s.Obj("OpenDoors", "finishOpenDoorsGameObject");
        infoIcon = s.Obj("Info", "infoIcons");
    }

    public void Dispose() => s.Dispose();

    private void SpawnBus()
    {
        hull = s.Volume("Bus", "Player");
        station = hull.GameObject.AddComponent<trigger>();
        s.Frame();
    }

    private void Drive(string tag) => s.Enter(hull, s.Volume("Stop" + tag, tag));

    [Fact]
    public void A_new_bus_clears_the_stage_keys_and_the_timer_and_hides_its_notices()
    {
        foreach (var k in new[] { "statia1L2", "statia2L8", "statia1L5", "timer" }) s.Store.setInt(k, 1);
        SpawnBus();

        Assert.All(new[] { "statia1L2", "statia2L8", "statia1L5", "timer" }, k => Assert.Equal(0, s.Store.getInt(k)));
        Assert.InRange(station.abc, 500, 999);
        Assert.False(infoIcon.ActiveSelf);
        Assert.False(finishPanel.ActiveSelf);
        Assert.True(slowDown.ActiveSelf);
        s.Seconds(0.4f);
        Assert.False(slowDown.ActiveSelf);
        Assert.False(openDoorsNotice.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 4, true)]
    [InlineData(0.99f, 4, true)]
    [InlineData(1.0f, 4, false)]
    [InlineData(25f, 4, false)]
    [InlineData(0f, 9, false)]
    [InlineData(0f, 2, false)]
    public void Passengers_board_only_while_standing_with_open_doors(float speed, int doors, bool boards)
    {
        s.Passengers(3);
        SpawnBus();
        s.Seconds(0.4f);
        s.Speed.SpeedKmh = speed;
        s.Store.setInt("doorsopened", doors);

        Drive("statia1");
        Assert.Equal(1, s.Store.getInt("CHECK"));
        s.Frame();

        Assert.Equal(boards ? 0 : 1, s.Store.getInt("CHECK"));
        // Moving with open doors asks to slow down; closed doors do not.
        Assert.Equal(!boards && doors == 4, slowDown.ActiveSelf);
    }

    [Fact]
    public void Boarding_waits_until_the_bus_stops_further_on()
    {
        s.Passengers(2);
        SpawnBus();
        s.Seconds(3.5f);   // past the new bus's own notice clean-up
        s.Store.setInt("doorsopened", 4);
        s.Speed.SpeedKmh = 20;
        Drive("statia1");
        s.Seconds(3);
        Assert.Equal(1, s.Store.getInt("CHECK"));
        Assert.True(slowDown.ActiveSelf);

        s.Speed.SpeedKmh = 0;
        s.Frame();
        Assert.Equal(0, s.Store.getInt("CHECK"));
        // The notice stays up to a second after the last moving frame.
        s.Seconds(0.9f);
        Assert.True(slowDown.ActiveSelf);
        s.Seconds(0.2f);
        Assert.False(slowDown.ActiveSelf);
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
        Assert.Equal(1, s.Store.getInt(tag));
        Assert.Equal(0, s.Store.getInt("CHECK"));
        Assert.Equal(0, s.Store.getInt("finish"));
    }

    [Fact]
    public void Info_volume_shows_the_icon_while_inside()
    {
        SpawnBus();
        var info = s.Volume("InfoZone", "infoIcon");
        s.Enter(hull, info);
        Assert.True(infoIcon.ActiveSelf);
        s.Exit(hull, info);
        Assert.False(infoIcon.ActiveSelf);
    }

    [Fact]
    public void Final_stop_with_closed_doors_waits_until_they_open()
    {
        s.Passengers(5);
        SpawnBus();
        s.Store.setInt("getJob", 1);
        s.Store.setInt("doorsopened", 9);
        s.Speed.SpeedKmh = 0;
        Drive("finish");
        s.Seconds(5);
        Assert.Equal(1, s.Store.getInt("finish"));
        Assert.Equal(0, s.Store.getInt("MoneyCash"));

        s.Store.setInt("doorsopened", 4);
        s.Frame();
        Assert.Equal(0, s.Store.getInt("finish"));
        Assert.Equal(0, s.Store.getInt("getJob"));
        Assert.Equal(1, s.Store.getInt("timer"));
        Assert.Equal(1, s.Store.getInt("finished1"));
        Assert.Equal(5 * station.abc, s.Store.getInt("MoneyCash"));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(11, 11)]
    [InlineData(15, 11)]
    public void Pay_out_is_the_bus_rate_for_at_most_eleven_passengers(int passengers, int paid)
    {
        var riders = s.Passengers(passengers);
        foreach (var r in riders) r.test = true;
        SpawnBus();
        s.Store.setInt("MoneyCash", 100);
        s.Store.setInt("doorsopened", 4);
        Drive("finish");
        s.Frame();

        Assert.Equal(100 + paid * station.abc, s.Store.getInt("MoneyCash"));
        Assert.Equal(paid, riders.Count(r => !r.test));
    }

    [Fact]
    public void Completion_removes_the_walkers_cools_the_first_job_point_and_shows_the_panel_two_seconds_later()
    {
        var job = s.Obj("Job").AddComponent<Misiuni>();
        var walkers = new[] { s.Obj("Walker1", "People"), s.Obj("Walker2", "People") };
        s.Passengers(1);
        SpawnBus();
        s.Seconds(0.4f);
        s.Store.setInt("doorsopened", 4);
        Drive("finish");
        Assert.True(openDoorsNotice.ActiveSelf);
        s.Frame();

        Assert.All(walkers, w => Assert.True(w.IsDestroyed));
        Assert.Equal(600f, job.currentTime, 0);
        Assert.False(finishPanel.ActiveSelf);
        s.Seconds(1.8f);
        Assert.False(finishPanel.ActiveSelf);
        s.Seconds(0.3f);
        Assert.True(finishPanel.ActiveSelf);
        Assert.False(openDoorsNotice.ActiveSelf);   // the open-doors notice went 2 s after the entry
    }

    [Fact]
    public void After_a_completion_the_final_stop_shows_the_finish_panel_on_entry()
    {
        s.Passengers(1);
        SpawnBus();
        s.Seconds(0.4f);
        s.Store.setInt("finished1", 1);
        Drive("finish");
        Assert.True(finishPanel.ActiveSelf);
        Assert.False(openDoorsNotice.ActiveSelf);
    }

    [Fact]
    public void Without_passengers_the_final_stop_changes_nothing()
    {
        SpawnBus();
        s.Store.setInt("getJob", 1);
        s.Store.setInt("doorsopened", 4);
        Drive("finish");
        s.Frames(3);
        Assert.Equal(1, s.Store.getInt("finish"));
        Assert.Equal(1, s.Store.getInt("getJob"));
        Assert.Equal(0, s.Store.getInt("MoneyCash"));
    }

    [Fact]
    public void A_scene_without_a_job_point_still_completes_the_route()
    {
        s.Passengers(2);
        SpawnBus();
        s.Store.setInt("doorsopened", 4);
        Drive("finish");
        s.Frame();
        Assert.Equal(2 * station.abc, s.Store.getInt("MoneyCash"));
        Assert.Equal(0, s.Store.getInt("finish"));
    }

    [Fact]
    public void A_bus_spawned_while_the_notices_are_hidden_still_finds_them()
    {
        foreach (var n in new[] { slowDown, finishPanel, openDoorsNotice, infoIcon }) n.SetActive(false);
        SpawnBus();
        station.buyBUS();
        Assert.True(slowDown.ActiveSelf && finishPanel.ActiveSelf && openDoorsNotice.ActiveSelf);
    }
}
