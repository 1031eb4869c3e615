/*
 * Boots small scenes written inline and steps the world frame by frame to check what their
 * components do at startup and when the stored camera view changes. Boot registers the scenes and
 * loads the first; tests then change the ProgressStore, step once and read back object flags or
 * store values. The store is in memory unless a test needs it to outlive a restart.
 */
using Engine;
using Game.City;
using Game.Progress;
using Game.Tests.Progress;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Flow;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, removed by
    /// Dispose.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The order of the scenes is their build index, and index 0 is loaded before the first step.
    /// </summary>
    private static World Boot(ProgressStore store, params (string Name, string Json)[] scenes)
    {
        var w = new GameWorld(store: store).World;
        w.Scenes.AddSceneSource(new Scenes(scenes));
        for (var k = 0; k < scenes.Length; k++) w.Scenes.SetBuildIndex(k, scenes[k].Name);
        w.Scenes.LoadNow(0);
        return w;
    }

    /// <summary>
    /// D starts inactive while A, B and C start active, so a view that shows everything can be told
    /// from one that leaves the flags alone.
    /// </summary>
    private const string NoticeScene = """
        { "objects": [
          { "name": "Hud", "components": [ { "type": "script", "fields": {
              "a": {"ref": "A"}, "b": {"ref": "B"}, "c": {"ref": "C"}, "d": {"ref": "D"}, "firstTime": {"ref": "Notice"} } } ] },
          { "name": "A" }, { "name": "B" }, { "name": "C" }, { "name": "D", "active": false },
          { "name": "Notice", "active": false } ] }
        """;

    /// <summary>
    /// Single fails on a missing or doubled name, so a broken scene cannot pass as a hidden object.
    /// </summary>
    private static bool[] Shown(World w) =>
        new[] { "A", "B", "C", "D" }.Select(n => w.AllObjects().Single(o => o.Name == n).ActiveSelf).ToArray();

    [Fact]
    public void Forwarder_loads_the_city_and_the_city_marks_itself_entered()
    {
        using var store = new ProgressStore(null);
        using var w = Boot(store,
            ("Boot", """{ "objects": [ { "name": "Go", "components": [ { "type": "scenemanagerload" } ] } ] }"""),
            ("City", """{ "objects": [ { "name": "Marker", "components": [ { "type": "sceneCity" }, { "type": "shopenter" } ] } ] }"""));

        // The first step ends with the city active but its components not yet run, hence the 0;
        // the second step runs them and sets the mark.
        w.Step(1 / 60f);
        Assert.Equal("City", w.Scenes.ActiveSceneName);
        Assert.Equal(1, w.Scenes.ActiveSceneIndex);
        Assert.Equal(0, store.getInt("sceneCity"));

        w.Step(1 / 60f);
        Assert.Equal(1, store.getInt("sceneCity"));
    }

    [Fact]
    public void First_time_notice_shows_once_per_device()
    {
        var file = _folder.File("progress.dat");
        // World and store are both disposed before the second start, which therefore knows only
        // what the file kept.
        using (var store = new ProgressStore(file))
        using (var w = Boot(store, ("Hud", NoticeScene)))
        {
            w.Step(1 / 60f);
            var notice = w.AllObjects().Single(o => o.Name == "Notice");
            Assert.True(notice.ActiveSelf);
            Assert.Equal(1, store.getInt("firstTimedlc"));

            w.Find("Hud")!.GetComponent<script>()!.closeFirstTime();
            Assert.False(notice.ActiveSelf);
        }

        // The game restarted on the same device.
        using (var store = new ProgressStore(file))
        using (var w = Boot(store, ("Hud", NoticeScene)))
        {
            w.Step(1 / 60f);
            Assert.False(w.AllObjects().Single(o => o.Name == "Notice").ActiveSelf);
        }
    }

    /// <summary>
    /// 1 hides all four and 0 shows all four, D included. Other values, such as 2 and -1, write
    /// nothing, so D stays off as the scene has it.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, false, false, false })]
    [InlineData(0, new[] { true, true, true, true })]
    [InlineData(2, new[] { true, true, true, false })]
    [InlineData(-1, new[] { true, true, true, false })]
    public void Camera_view_value_hides_or_shows_the_outside_objects_in_the_same_frame(int fps, bool[] shown)
    {
        using var store = new ProgressStore(null);
        store.setInt("fps", 7); // neither view yet: the scene's own flags stand
        using var w = Boot(store, ("Hud", NoticeScene));
        w.Step(1 / 60f);
        Assert.Equal([true, true, true, false], Shown(w));

        store.setInt("fps", fps);
        w.Step(1 / 60f);

        Assert.Equal(shown, Shown(w));
    }

    /// <summary>
    /// Going to 7 must not restore the scene's own flags: after 1 all four stay hidden, and after 0
    /// even D, inactive in the scene, stays shown.
    /// </summary>
    [Fact]
    public void A_view_that_writes_nothing_keeps_what_the_last_view_left()
    {
        using var store = new ProgressStore(null);
        using var w = Boot(store, ("Hud", NoticeScene));
        store.setInt("fps", 1);
        w.Step(1 / 60f);
        store.setInt("fps", 7);
        w.Step(1 / 60f);
        Assert.Equal([false, false, false, false], Shown(w));

        store.setInt("fps", 0);
        w.Step(1 / 60f);
        store.setInt("fps", 7);
        w.Step(1 / 60f);
        Assert.Equal([true, true, true, true], Shown(w));
    }
}
