/*
 * Pins down the order in which a World calls component entries when the scene changes in the
 * middle of a frame, and what its look-ups return after such changes. Actor carries out one change
 * from inside an entry, while Actor, Recorder and the small types here write "label.entry" lines
 * to the shared Recorder.Events list, which the tests compare with the expected sequence. Most
 * tests step the world once to get past the start calls, clear the list, make the change and step
 * again. Longer tests walk through a table of changes, checking after each.
 */
using Engine.Rendering;

namespace Engine.Tests.Core;

/// <summary>Runs an action from inside one of its entries, once, then records like any other recorder.</summary>
public sealed class Actor : Component
{
    public string Label = "";
    /// <summary>
    /// Name of the entry that runs Act. OnDisable and OnDestroy only record and cannot trigger it.
    /// </summary>
    public string When = "Update";
    public Action<Actor>? Act;

    /// <summary>
    /// Records first, so the entry's own line stands before whatever the action causes. Act is
    /// cleared before the call, which keeps the action from running a second time if it leads back
    /// into an entry.
    /// </summary>
    private void Entry(string name)
    {
        Recorder.Events.Add($"{Label}.{name}");
        if (name != When || Act == null) return;
        var act = Act;
        Act = null;
        act(this);
    }

    protected override void Start() => Entry("Start");
    protected override void Update() => Entry("Update");
    protected override void LateUpdate() => Entry("LateUpdate");
    protected override void OnDisable() => Recorder.Events.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Recorder.Events.Add($"{Label}.OnDestroy");
}

/// <summary>A base with an Update and a type that only inherits it: the frame must still reach the inherited entry.</summary>
public class UpdatingBase : Component
{
    public string Label = "";
    protected override void Update() => Recorder.Events.Add($"{Label}.Update");
}

/// <summary>
/// Has no override of its own, so a frame that looked only at methods declared on the concrete type
/// would miss its Update.
/// </summary>
public sealed class InheritsUpdate : UpdatingBase;

/// <summary>Has no per-frame entry at all, only a start: it must still be started once.</summary>
public sealed class StartOnly : Component
{
    public string Label = "";
    protected override void Start() => Recorder.Events.Add($"{Label}.Start");
}

/// <summary>Changes to the scene made in the middle of a frame keep the order the frame has always had.</summary>
[Collection("Recorder")]
public class FrameOrderChangeTests
{
    /// <summary>
    /// The event list is static and shared with other test classes, so each test begins with a
    /// fresh one. The collection attribute keeps those in the same collection from running at the
    /// same time.
    /// </summary>
    public FrameOrderChangeTests() => Recorder.Events = new List<string>();

    /// <summary>
    /// Builds three root objects in the order Before, A, After and steps once, so their start calls
    /// are done. The list is then cleared, and a test sees only what happens from its own change
    /// onwards.
    /// </summary>
    private static (World World, GameObject A, Actor Actor) Scene(out GameObject before, out GameObject after)
    {
        var w = TestWorld.Create();
        before = w.CreateObject("Before");
        before.AddComponent(new Recorder { Label = "before" });
        var a = w.CreateObject("A");
        var actor = a.AddComponent<Actor>();
        actor.Label = "a";
        after = w.CreateObject("After");
        after.AddComponent(new Recorder { Label = "after" });
        w.Step(1 / 60f);
        Recorder.Events.Clear();
        return (w, a, actor);
    }

    [Theory]
    // Shown during the Update of A: a started object later in scene order runs in the same pass, one earlier waits
    // for the next frame; either way LateUpdate sees it in this frame.
    [InlineData("after", new[] { "before.Update", "a.Update", "after.Update" })]
    [InlineData("before", new[] { "a.Update", "after.Update" })]
    public void An_object_shown_in_the_middle_of_a_phase_runs_where_it_stands_in_scene_order(string shown, string[] updates)
    {
        var (w, _, actor) = Scene(out var before, out var after);
        var target = shown == "after" ? after : before;
        // Hiding happens outside the frame and would add an OnDisable line, so the list is cleared
        // once more before the step under test.
        target.SetActive(false);
        Recorder.Events.Clear();
        actor.Act = _ => target.SetActive(true);
        w.Step(1 / 60f);
        Assert.Equal(updates, Recorder.Events.Where(e => e.EndsWith(".Update")));
        // Every object gets its LateUpdate in this frame, even "before", which was shown too late
        // for the Update pass.
        Assert.Equal(new[] { "before.LateUpdate", "a.LateUpdate", "after.LateUpdate" }, Recorder.Events.Where(e => e.EndsWith(".LateUpdate")));
    }

    [Fact]
    public void An_object_first_shown_in_the_middle_of_a_phase_starts_at_the_next_frame_before_its_first_update()
    {
        var w = TestWorld.Create();
        var a = w.CreateObject("A");
        var actor = a.AddComponent<Actor>();
        actor.Label = "a";
        var late = w.CreateObject("Late");
        // Hidden before the component is added, so it has not even been woken when the first step
        // runs.
        late.SetActive(false);
        late.AddComponent(new Recorder { Label = "late" });
        w.Step(1 / 60f);
        Recorder.Events.Clear();

        actor.Act = _ => late.SetActive(true);
        w.Step(1 / 60f);
        // Awake and OnEnable come at once, inside the SetActive call. Start waits for the next
        // frame, and until then neither Update nor LateUpdate may run. Fixed-step lines are
        // filtered out because this test is not about them.
        Assert.Equal(new[] { "a.Update", "late.Awake", "late.OnEnable", "a.LateUpdate" }, Recorder.Events.Where(e => !e.Contains("Fixed")));
        Recorder.Events.Clear();
        w.Step(1 / 60f);
        // Start comes ahead of the whole Update pass, so late.Start stands before a.Update
        // although Late is later in scene order.
        Assert.Equal(new[] { "late.Start", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate" }, Recorder.Events.Where(e => !e.Contains("Fixed")));
    }

    [Fact]
    public void An_object_destroyed_in_its_own_update_is_disabled_and_destroyed_at_once_and_the_rest_of_the_frame_goes_on()
    {
        var (w, a, actor) = Scene(out _, out _);
        actor.Act = self => self.World.Destroy(self.GameObject);
        w.Step(1 / 60f);
        // OnDisable and OnDestroy follow a.Update directly, not at the end of the frame. A has no
        // LateUpdate any more, and After is not skipped although an object before it vanished
        // during the pass.
        Assert.Equal(new[] { "before.Update", "a.Update", "a.OnDisable", "a.OnDestroy", "after.Update", "before.LateUpdate", "after.LateUpdate" },
            Recorder.Events.Where(e => !e.Contains("Fixed")));
        Assert.True(a.IsDestroyed);
        Assert.False(a.ActiveInHierarchy);
        Recorder.Events.Clear();
        w.Step(1 / 60f);
        Assert.DoesNotContain(Recorder.Events, e => e.StartsWith("a."));
    }

    [Fact]
    public void An_object_moved_under_a_hidden_parent_stops_at_once_and_runs_again_when_the_parent_is_shown()
    {
        var (w, a, actor) = Scene(out _, out var after);
        var hidden = w.CreateObject("Hidden");
        hidden.SetActive(false);
        // Child has no recorder and sits between After and Grandchild, so the change has to pass
        // through a level that records nothing.
        var child = w.CreateObject("Child", after);
        var grandchild = w.CreateObject("Grandchild", child);
        grandchild.AddComponent(new Recorder { Label = "grand" });
        w.Step(1 / 60f);
        Recorder.Events.Clear();

        actor.Act = _ => after.SetParent(hidden);
        w.Step(1 / 60f);
        // After and Grandchild come later than A in scene order, so hiding them during A's Update
        // costs them this frame's Update as well as LateUpdate. The parent is disabled before its
        // descendant.
        Assert.Equal(new[] { "before.Update", "a.Update", "after.OnDisable", "grand.OnDisable", "before.LateUpdate", "a.LateUpdate" },
            Recorder.Events.Where(e => !e.Contains("Fixed")));
        Assert.False(grandchild.ActiveInHierarchy);

        // Showing the new parent wakes the moved tree; it now stands after everything else in scene order.
        Recorder.Events.Clear();
        hidden.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);
        w.Step(1 / 60f);
        // The OnEnable lines come from the SetActive call before the step. Neither object starts
        // again, since both had started before they were hidden.
        Assert.Equal(new[] { "after.OnEnable", "grand.OnEnable", "before.Update", "a.Update", "after.Update", "grand.Update" },
            Recorder.Events.Where(e => !e.Contains("Fixed") && !e.Contains("Late")));

        // Taken out again to the top: it leaves the hidden parent and runs as a root.
        hidden.SetActive(false);
        Assert.False(after.ActiveInHierarchy);
        after.SetParent(null);
        Assert.True(after.ActiveInHierarchy);
        Assert.True(grandchild.ActiveInHierarchy);
    }

    /// <summary>
    /// An object is active only if its own flag and those of all its ancestors are set. For
    /// example, in step 2 Root is shown again but Mid's own flag is still off, so Leaf stays
    /// inactive until step 3. In step 5 Mid moves under the hidden Other, which turns Leaf off
    /// without any flag of Root, Mid or Leaf changing. In the last step Leaf goes down with its
    /// destroyed parent.
    /// </summary>
    [Fact]
    public void Activity_follows_every_flag_up_the_chain_as_flags_and_parents_change()
    {
        var w = TestWorld.Create();
        var root = w.CreateObject("Root");
        var mid = w.CreateObject("Mid", root);
        var leaf = w.CreateObject("Leaf", mid);
        var other = w.CreateObject("Other");
        Assert.True(leaf.ActiveInHierarchy);

        (Action Change, bool Leaf)[] steps =
        [
            (() => root.SetActive(false), false),
            (() => mid.SetActive(false), false),
            (() => root.SetActive(true), false),
            (() => mid.SetActive(true), true),
            (() => other.SetActive(false), true),
            (() => mid.SetParent(other), false),
            (() => other.SetActive(true), true),
            (() => leaf.SetParent(root), true),
            (() => root.SetActive(false), false),
            (() => leaf.SetParent(mid), true),
            (() => w.Destroy(mid), false),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            Assert.True(steps[i].Leaf == leaf.ActiveInHierarchy, $"step {i}: leaf should be {(steps[i].Leaf ? "active" : "inactive")}");
        }
    }

    [Fact]
    public void Showing_and_hiding_leaves_the_frame_lists_alone_while_new_objects_are_taken_in()
    {
        var (w, a, _) = Scene(out _, out var after);
        // One more step before the counter is read, so that building the scene is not counted
        // against the loop.
        w.Step(1 / 60f);
        int rebuilds = w.FrameListRebuilds;
        for (int i = 0; i < 10; i++)
        {
            // Alternates between shown for even i and hidden for odd i. Switching activity must
            // not rebuild the lists, whereas the new object below must cause exactly one rebuild.
            after.SetActive(i % 2 == 0);
            w.Step(1 / 60f);
        }
        Assert.Equal(rebuilds, w.FrameListRebuilds);

        var late = w.CreateObject("Late");
        late.AddComponent(new Recorder { Label = "late" });
        Recorder.Events.Clear();
        w.Step(1 / 60f);
        Assert.Contains("late.Update", Recorder.Events);
        Assert.Equal(rebuilds + 1, w.FrameListRebuilds);
    }

    [Fact]
    public void Inherited_entries_run_and_components_without_per_frame_entries_still_start()
    {
        var w = TestWorld.Create();
        var o = w.CreateObject("O");
        o.AddComponent(new InheritsUpdate { Label = "inherited" });
        o.AddComponent(new StartOnly { Label = "plain" });
        w.Step(1 / 60f);
        w.Step(1 / 60f);
        // StartOnly was added second, yet its Start comes before the first Update and does not
        // recur in the second frame. No filter is needed, as neither component records fixed
        // steps.
        Assert.Equal(new[] { "plain.Start", "inherited.Update", "inherited.Update" }, Recorder.Events);
    }

    /// <summary>
    /// Each row holds a change and the names both look-ups must then give. Only active objects
    /// count, and scene order is depth first: when a moves under c, "a,c" turns into "c,a". Step 7
    /// copies c together with its child a into the hidden b, so nothing shows yet. Step 8 shows b,
    /// which stands before the original c, so the copies come first and the list reads "c,a,c,a".
    /// Destroying the original then leaves just the copies.
    /// </summary>
    [Fact]
    public void Look_ups_by_tag_and_type_follow_every_change_of_tags_objects_and_components_in_scene_order()
    {
        var w = TestWorld.Create();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var c = w.CreateObject("c", b);
        // Queries the world afresh on each call, so a cached result that missed a change would
        // show up in the comparison.
        string Tagged() => string.Join(",", w.FindGameObjectsWithTag("T").Select(o => o.Name));
        string Recorders() => string.Join(",", w.FindObjectsOfType<Recorder>().Select(r => r.GameObject.Name));
        Assert.Equal("", Tagged());

        (Action Change, string Tagged, string Recorders)[] steps =
        [
            (() => { c.Tag = "T"; a.Tag = "T"; }, "a,c", ""),
            (() => c.AddComponent(new Recorder()), "a,c", "c"),
            (() => a.AddComponent(new Recorder()), "a,c", "a,c"),
            (() => b.SetActive(false), "a", "a"),
            (() => c.SetParent(null), "a,c", "a,c"),
            (() => a.SetParent(c), "c,a", "c,a"),
            (() => a.Tag = "Untagged", "c", "c,a"),
            (() => w.Instantiate(c, b), "c", "c,a"),
            (() => b.SetActive(true), "c,c", "c,a,c,a"),
            (() => w.Destroy(c), "c", "c,a"),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            Assert.True(steps[i].Tagged == Tagged(), $"step {i}: tagged {Tagged()}, expected {steps[i].Tagged}");
            Assert.True(steps[i].Recorders == Recorders(), $"step {i}: recorders on {Recorders()}, expected {steps[i].Recorders}");
            // The single look-ups must agree with the head of the lists, including null when
            // nothing matches.
            Assert.Equal(w.FindGameObjectsWithTag("T").FirstOrDefault(), w.FindWithTag("T"));
            Assert.Equal(w.FindObjectsOfType<Recorder>().FirstOrDefault(), w.FindObjectOfType<Recorder>());
        }
    }

    /// <summary>
    /// Hidden or disabled cameras do not count, and without a live one the result is null. Depth
    /// decides first: at 1, Second beats First. Once its depth is back at 0 they tie, and First
    /// wins by standing earlier in the scene.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_live_one_of_highest_depth_first_in_scene_order_among_equals()
    {
        var w = TestWorld.Create();
        var first = w.CreateObject("First").AddComponent<Camera>();
        var holder = w.CreateObject("Holder");
        var second = w.CreateObject("Second", holder).AddComponent<Camera>();
        Assert.Same(first, Camera.Main(w));

        (Action Change, Func<Camera?> Main)[] steps =
        [
            (() => second.Depth = 1, () => second),
            (() => second.Enabled = false, () => first),
            (() => first.Enabled = false, () => null),
            (() => second.Enabled = true, () => second),
            (() => holder.SetActive(false), () => null),
            (() => first.Enabled = true, () => first),
            (() => holder.SetActive(true), () => second),
            (() => second.Depth = 0, () => first),
            // A camera made later stands after Second in scene order: Second wins the tie now.
            (() => { w.Destroy(first.GameObject); first = w.CreateObject("Third").AddComponent<Camera>(); }, () => second),
            (() => w.Destroy(holder), () => first),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            var expected = steps[i].Main();
            Assert.True(expected == Camera.Main(w), $"step {i}: main camera is {Camera.Main(w)?.GameObject.Name ?? "none"}, expected {expected?.GameObject.Name ?? "none"}");
        }
    }
}
