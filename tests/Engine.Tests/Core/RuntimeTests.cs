/*
 * Runs small worlds frame by frame and checks callback order, fixed steps, delayed calls,
 * routines, hiding, cloning, look-ups, angles, UI clicks, pausing and trigger messages. Many of
 * the tests put a Recorder on an object, or load a scene that has one; it adds a labelled line to
 * a shared static list for each callback, and the test then compares the list. As the list is
 * static, the constructor starts a new one for each test. Time moves only through Step or the
 * Frames helper, so a test decides exactly which frame should see an effect.
 */
using System.Numerics;
using Engine.Physics;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// Scenes create this component by its type name, fill Label from their fields, and bind buttons to
/// ping and set by method name, so these names are part of the scene texts below.
/// </summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// One list for all recorders keeps events in the order they happened, whichever object raised
    /// them. It must be emptied or replaced before a test counts on its contents.
    /// </summary>
    public static List<string> Events = new();
    /// <summary>
    /// Read anew at each event, so it is set in the initialiser, before AddComponent, for even the
    /// Awake line to carry it.
    /// </summary>
    public string Label = "";
    /// <summary>
    /// This and Peer give the cloning test one reference to an object and one to a component, the
    /// two kinds that have to be remapped.
    /// </summary>
    public GameObject? Other;
    public Recorder? Peer;
    public int Value;

    protected override void Awake() => Events.Add($"{Label}.Awake");
    protected override void Start() => Events.Add($"{Label}.Start");
    protected override void OnEnable() => Events.Add($"{Label}.OnEnable");
    protected override void OnDisable() => Events.Add($"{Label}.OnDisable");
    protected override void Update() => Events.Add($"{Label}.Update");
    protected override void FixedUpdate() => Events.Add($"{Label}.FixedUpdate");
    protected override void LateUpdate() => Events.Add($"{Label}.LateUpdate");
    protected override void OnDestroy() => Events.Add($"{Label}.OnDestroy");
    public void ping() => Events.Add($"{Label}.ping");
    /// <summary>
    /// The value goes into the event text, so a test can tell a fixed argument (set7) from an index
    /// passed by a selector (set1).
    /// </summary>
    public void set(int v) { Value = v; Events.Add($"{Label}.set{v}"); }
    public void twoArgs(int a, int b) { }
    /// <summary>
    /// Three events parted by a one-frame wait and a half-second wait, so the last event in the
    /// list shows how far the routine has come.
    /// </summary>
    public System.Collections.IEnumerator Steps()
    {
        Events.Add($"{Label}.step0");
        yield return null;
        Events.Add($"{Label}.step1");
        yield return new WaitForSeconds(0.5f);
        Events.Add($"{Label}.step2");
    }
}

/// <summary>
/// Test classes in one collection do not run side by side, which matters for any that write to the
/// static list.
/// </summary>
[Collection("Recorder")]
public class RuntimeTests
{
    public RuntimeTests() => Recorder.Events = new List<string>();

    /// <summary>
    /// The world is handed back before its first step, so a test can queue calls or hide the object
    /// before Start has run.
    /// </summary>
    private static World OneObject(out GameObject o, out Recorder r)
    {
        var w = TestWorld.Create();
        o = w.CreateObject("A");
        r = new Recorder { Label = "a" };
        o.AddComponent(r);
        return w;
    }

    [Fact]
    public void Frame_order_is_start_fixed_update_delayed_routine_late()
    {
        var w = OneObject(out _, out var r);
        r.Invoke("ping", 0);
        w.Step(0.02f);
        // A frame of 0.02 s is just one fixed step at 50 Hz, hence the single FixedUpdate. The
        // call with a delay of 0 does not run inside Invoke: it waits for its place after Update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.ping", "a.LateUpdate" }, Recorder.Events);
    }

    [Fact]
    public void Fixed_steps_follow_elapsed_time_at_50_hz()
    {
        var w = OneObject(out _, out _);
        TestWorld.Frames(w, 60, 1 / 60f);
        // Sixty frames of 1/60 s make one second, which holds 50 steps of 0.02 s. A frame is
        // shorter than a step, so at least ten frames run none.
        Assert.Equal(50, Recorder.Events.Count(e => e == "a.FixedUpdate"));
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_time_even_on_a_hidden_object_and_ends_with_it()
    {
        var w = OneObject(out var o, out var r);
        r.Invoke("ping", 0.3f);
        o.SetActive(false);
        TestWorld.Frames(w, 17, 1 / 60f); // 0.283 s
        Assert.DoesNotContain("a.ping", Recorder.Events);
        // Nineteen frames come to about 0.317 s, just past the 0.3 s delay, with the object still
        // hidden.
        TestWorld.Frames(w, 2, 1 / 60f);
        Assert.Single(Recorder.Events, "a.ping");
        TestWorld.Frames(w, 60);
        Assert.Single(Recorder.Events, "a.ping");

        r.Invoke("ping", 0.1f);
        // Destroyed before the 0.1 s are up, so the second call is dropped and the count stays at
        // one.
        w.Destroy(o);
        TestWorld.Frames(w, 20);
        Assert.Single(Recorder.Events, "a.ping");
    }

    [Fact]
    public void Routine_steps_once_per_frame_and_waits_seconds()
    {
        var w = OneObject(out _, out var r);
        w.Step(0.1f);
        r.StartCoroutine(r.Steps());
        // No step has run since StartCoroutine, so the routine ran to its first yield inside that
        // call.
        Assert.Contains("a.step0", Recorder.Events);
        w.Step(0.1f);
        Assert.Contains("a.step1", Recorder.Events);
        // The half second counts from the frame of step1: four frames give 0.4 s, too little, and
        // two more give 0.6 s. Stopping short of and beyond 0.5 keeps rounding out of the result.
        TestWorld.Frames(w, 4, 0.1f);
        Assert.DoesNotContain("a.step2", Recorder.Events);
        TestWorld.Frames(w, 2, 0.1f);
        Assert.Contains("a.step2", Recorder.Events);
    }

    /// <summary>
    /// Starts its routine from within Update, the case where the same frame could wrongly resume it
    /// a second time.
    /// </summary>
    private sealed class StartsInUpdate : Component
    {
        public int Asks;
        public bool Ready;
        private bool _started;

        protected override void Update()
        {
            Recorder.Events.Add($"update{World.Time.FrameCount}");
            if (_started) return;
            _started = true;
            StartCoroutine(Wait());
        }

        // An ad wait: asks the service, then waits a frame.
        private System.Collections.IEnumerator Wait()
        {
            while (true)
            {
                Asks++;
                Recorder.Events.Add($"ask{World.Time.FrameCount}");
                // Checked after the ask is counted, so the ask that finds Ready set is counted as
                // well.
                if (Ready) yield break;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_in_a_frame_runs_to_its_first_yield_and_goes_on_from_the_next_frame_asking_once_per_frame()
    {
        var w = TestWorld.Create();
        var c = w.CreateObject("A").AddComponent<StartsInUpdate>();
        TestWorld.Frames(w, 3, 1 / 60f);
        // Were the routine resumed in the frame that started it, ask1 would appear twice. From the
        // second frame on, Update comes before the routine.
        Assert.Equal(new[] { "update1", "ask1", "update2", "ask2", "update3", "ask3" }, Recorder.Events);
        Assert.Equal(3, c.Asks);
        c.Ready = true;
        TestWorld.Frames(w, 5, 1 / 60f);
        // Of the five frames just the first asks: it finds Ready set and the routine ends, giving
        // 3 + 1 = 4.
        Assert.Equal(4, c.Asks);
    }

    [Fact]
    public void Hidden_object_does_not_run_and_gets_disable_then_enable()
    {
        var w = OneObject(out var o, out _);
        w.Step(0.02f);
        var parent = w.CreateObject("P");
        o.SetParent(parent);
        parent.SetActive(false);
        // The object's own active flag was not touched; a hidden parent is enough to make it
        // inactive.
        Assert.False(o.ActiveInHierarchy);
        // Cleared after the parent is hidden, so whatever is found below was recorded in the
        // hidden frames. The suffix "Update" matches FixedUpdate and LateUpdate too.
        Recorder.Events.Clear();
        TestWorld.Frames(w, 3);
        Assert.DoesNotContain(Recorder.Events, e => e.EndsWith("Update"));
        parent.SetActive(true);
        // No step is needed: OnEnable is raised by SetActive itself.
        Assert.Equal("a.OnEnable", Recorder.Events.Last());
    }

    [Fact]
    public void Start_waits_until_the_object_is_first_shown()
    {
        var w = TestWorld.Create();
        var o = w.CreateObject("A");
        o.SetActive(false);
        o.AddComponent(new Recorder { Label = "a" });
        TestWorld.Frames(w, 2);
        // A component added to a hidden object does not even get Awake until the object is shown.
        Assert.Empty(Recorder.Events);
        o.SetActive(true);
        w.Step(0.02f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Events);
    }

    [Fact]
    public void Instantiate_copies_the_tree_at_the_spawn_point_and_remaps_inner_references()
    {
        var w = TestWorld.Create();
        var outside = w.CreateObject("Outside");
        var template = w.CreateObject("Bus");
        var door = w.CreateObject("Door", template);
        door.LocalPosition = new Vector3(1, 0, 0);
        var rec = new Recorder { Label = "t", Other = door };
        template.AddComponent(rec);
        // Peer points inside the template and Other outside it, so the copy has to remap the first
        // and leave the second alone.
        var doorRec = new Recorder { Label = "d", Peer = rec, Other = outside };
        door.AddComponent(doorRec);
        template.Tag = "Player";
        var spawn = w.CreateObject("Spawn");
        spawn.Position = new Vector3(10, 0, 5);
        spawn.Rotation = MathUtil.FromEuler(0, 90, 0);

        var copy = w.Instantiate(template, spawn);

        Assert.Equal(spawn, copy.Parent);
        Assert.Equal("Player", copy.Tag);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), copy.Position) < 1e-4);
        var copyDoor = copy.FindChild("Door")!;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 4), copyDoor.Position) < 1e-4, copyDoor.Position.ToString()); // +X turned by 90° yaw points to -Z
        var copyRec = copy.GetComponent<Recorder>()!;
        Assert.Same(copyDoor, copyRec.Other);
        Assert.Same(copyRec, copyDoor.GetComponent<Recorder>()!.Peer);
        Assert.Same(outside, copyDoor.GetComponent<Recorder>()!.Other);
        // The template is itself a live object in the world, so it is found along with its copy,
        // which took over the tag.
        Assert.Equal(2, w.FindGameObjectsWithTag("Player").Length);
    }

    [Fact]
    public void Look_ups_skip_hidden_objects_and_keep_scene_order()
    {
        var w = TestWorld.Create();
        var a = w.CreateObject("a"); a.Tag = "T";
        var b = w.CreateObject("b"); b.Tag = "T";
        var c = w.CreateObject("c", b); c.Tag = "T";
        a.SetActive(false);
        // The hidden a is left out, and a child follows its parent. The same order holds for
        // components below, with two on one object in the order they were added.
        Assert.Equal(new[] { b, c }, w.FindGameObjectsWithTag("T"));
        Assert.Same(b, w.FindWithTag("T"));
        Assert.Same(c, w.Find("b/c"));
        Assert.Null(w.Find("a"));

        a.AddComponent<Recorder>();
        var b1 = b.AddComponent<Recorder>();
        var b2 = b.AddComponent<Recorder>();
        var c1 = c.AddComponent<Recorder>();
        Assert.Equal(new[] { b1, b2, c1 }, w.FindObjectsOfType<Recorder>());
        // Asking for the base type finds derived components, and the result shows that these
        // objects carry no built-in component of their own.
        Assert.Equal(new Component[] { b1, b2, c1 }, w.FindObjectsOfType<Component>());
        // A type that no component here implements gives an empty result, not an error.
        Assert.Empty(w.FindObjectsOfType<IDisposable>());
        Assert.Empty(w.FindGameObjectsWithTag("Nobody"));
        Assert.Null(w.FindWithTag("Nobody"));
    }

    /// <summary>
    /// Angles are in degrees, and each row gives where +Z ends up: a yaw of 90 turns it to +X, a
    /// pitch of -90 points it straight up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    public void Euler_angles_turn_forward_as_in_a_left_handed_world(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-5, f.ToString());
    }

    [Fact]
    public void Euler_round_trip()
    {
        // Many triples describe one rotation, so the values matter: the yaw has to come back as
        // 200, since -160, though the same turn, would fail the comparison.
        var e = new Vector3(10, 200, 30);
        var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
        Assert.True(Vector3.Distance(e, back) < 1e-3, back.ToString());
    }

    [Fact]
    public void Button_click_runs_its_bindings_with_fixed_arguments_and_selector_passes_its_index()
    {
        var w = TestWorld.FromScene("""
        { "objects": [
          { "name": "Logic", "components": [ { "type": "Recorder", "fields": { "Label": "l" } } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Go", "components": [ { "type": "Button", "fields": { "Size": [200, 50],
                "OnClick": [ { "target": {"ref":"Logic"}, "component": "Recorder", "method": "ping" },
                             { "target": {"ref":"Logic"}, "component": "Recorder", "method": "set", "arg": 7 } ] } } ] },
            { "name": "Q", "components": [ { "type": "Selector", "fields": { "Position": [0, 100], "Options": ["a","b","c"],
                "OnValueChanged": [ { "target": {"ref":"Logic"}, "component": "Recorder", "method": "set" } ] } } ] } ] } ] }
        """);
        w.Step(0.02f);
        // A real pointer press and release over the button, in the middle of a 1280x720 screen.
        w.Input.MousePosition = new Vector2(640, 360);
        // The press and the release are each given a step of their own, the slow form of a click;
        // the next test puts both into one frame.
        w.Input.SetMouseButton(0, true);
        w.Step(0.02f);
        w.Input.SetMouseButton(0, false);
        w.Step(0.02f);
        Assert.Contains("l.ping", Recorder.Events);
        Assert.Contains("l.set7", Recorder.Events);
        Assert.True(w.UI.Click("Canvas/Q"));
        // The selector's binding has no arg, so set receives the index, which one click has
        // brought to 1.
        Assert.Contains("l.set1", Recorder.Events);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks_and_still_counts_as_a_key_press()
    {
        // Doors is placed away from the middle and has its own event, so the tap can be told from
        // the key: ping for Go, set4 for Doors.
        var w = TestWorld.FromScene("""
        { "objects": [
          { "name": "Logic", "components": [ { "type": "Recorder", "fields": { "Label": "l" } } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Go", "components": [ { "type": "Button", "fields": { "Size": [200, 50],
                "OnClick": [ { "target": {"ref":"Logic"}, "component": "Recorder", "method": "ping" } ] } } ] },
            { "name": "Doors", "components": [ { "type": "Button", "fields": { "Position": [0, 200], "Shortcut": "O",
                "OnClick": [ { "target": {"ref":"Logic"}, "component": "Recorder", "method": "set", "arg": 4 } ] } } ] } ] } ] }
        """);
        w.Step(0.02f);
        // A touchpad tap and a quick key stroke: both edges arrive before the frame that sees them.
        w.Input.MousePosition = new Vector2(640, 360);
        w.Input.SetMouseButton(0, true);
        w.Input.SetMouseButton(0, false);
        w.Input.SetKey(Key.O, true);
        w.Input.SetKey(Key.O, false);
        // Both edges are kept although neither the button nor the key is held any more; without
        // that a quick tap would be lost between two frames.
        Assert.True(w.Input.GetMouseButtonDown(0) && w.Input.GetMouseButtonUp(0) && !w.Input.GetMouseButton(0));
        Assert.True(w.Input.GetKeyDown(Key.O) && w.Input.GetKeyUp(Key.O) && !w.Input.GetKey(Key.O));
        w.Step(0.02f);
        // Sorted, so the test does not depend on whether the pointer or the shortcut is handled
        // first. The list is read again at each call.
        string[] Clicks() => Recorder.Events.Where(e => e is "l.ping" or "l.set4").Order().ToArray();
        Assert.Equal(new[] { "l.ping", "l.set4" }, Clicks());

        // The tap is one press: the next frame sees no edge at all.
        w.Step(0.02f);
        Assert.False(w.Input.GetMouseButtonDown(0) || w.Input.GetMouseButtonUp(0) || w.Input.GetKeyDown(Key.O) || w.Input.GetKeyUp(Key.O));
        Assert.Equal(2, Clicks().Length);
    }

    [Fact]
    public void A_paused_world_stands_still_until_it_is_resumed()
    {
        var w = TestWorld.FromScene("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "fields": { "Label": "a" } } ] } ] }""");
        w.Step(0.02f);
        var rec = w.Find("A")!.GetComponent<Recorder>()!;
        rec.Invoke(nameof(Recorder.ping), 0.1f);
        rec.StartCoroutine(rec.Steps());
        Assert.Contains("a.step0", Recorder.Events);
        double clock = w.Time.TimeSinceStart;
        float sinceLoad = w.Time.TimeSinceLevelLoad;
        Recorder.Events.Clear();

        w.Paused = true;
        // Three seconds is well beyond the 0.1 s call and the routine's half-second wait, so
        // either would show up if its time ran on during the pause.
        for (int i = 0; i < 60; i++) w.Step(0.05f);
        // Three seconds of frames: no update of any kind, the delayed call and the routine wait, the clocks stand.
        Assert.Empty(Recorder.Events);
        Assert.Equal(clock, w.Time.TimeSinceStart);
        Assert.Equal(sinceLoad, w.Time.TimeSinceLevelLoad);

        w.Paused = false;
        // Twenty frames of 0.05 s make one second, enough for the delayed call and for both of the
        // routine's waits.
        for (int i = 0; i < 20; i++) w.Step(0.05f);
        Assert.Contains("a.Update", Recorder.Events);
        Assert.Contains("a.FixedUpdate", Recorder.Events);
        Assert.Contains("a.ping", Recorder.Events);
        Assert.Contains("a.step2", Recorder.Events);
        // Only the second after resuming is added, none of the three paused ones. Comparing to
        // three decimals absorbs the rounding of the summed frame times.
        Assert.Equal(clock + 1.0, w.Time.TimeSinceStart, 3);
    }

    [Fact]
    public void A_shortcut_key_presses_its_button_only_while_the_button_is_shown()
    {
        var w = TestWorld.FromScene("""
        { "objects": [
          { "name": "Logic", "components": [ { "type": "Recorder", "fields": { "Label": "l" } } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Doors", "components": [ { "type": "Button", "fields": { "Shortcut": "O",
                "OnClick": [ { "target": {"ref":"Logic"}, "component": "Recorder", "method": "ping" } ] } } ] } ] } ] }
        """);
        w.Step(0.02f);
        w.Input.SetKey(Key.O, true);
        w.Step(0.02f);
        // O stays down for a second frame, yet there is one click: the press counts, not the
        // holding.
        w.Step(0.02f);
        Assert.Single(Recorder.Events, "l.ping");
        // Released before the button is hidden, so the next SetKey is a fresh press and the
        // missing click can only be due to the hiding.
        w.Input.SetKey(Key.O, false);
        w.Find("Canvas/Doors")!.SetActive(false);
        w.Step(0.02f);
        w.Input.SetKey(Key.O, true);
        w.Step(0.02f);
        Assert.Single(Recorder.Events, "l.ping");
    }

    [Fact]
    public void Trigger_messages_reach_the_body_object_too()
    {
        var w = TestWorld.Create();
        var bus = w.CreateObject("Bus");
        bus.AddComponent(new Rigidbody());
        var busRec = new TriggerRec();
        bus.AddComponent(busRec);
        // The collider sits on a child while the Rigidbody and the recorder are on the parent, so
        // the message has to go up to the body's object to be seen.
        var part = w.CreateObject("Hull", bus);
        var hull = new BoxCollider();
        part.AddComponent(hull);
        var stop = w.CreateObject("Stop");
        var stopBox = new BoxCollider { IsTrigger = true };
        stop.AddComponent(stopBox);
        w.Step(0.02f);
        // Sent by hand, so the test needs no real overlap and checks the delivery alone.
        TriggerMessages.Send(hull, stopBox, TriggerPhase.Enter);
        Assert.Equal("Stop", busRec.Entered);
    }

    public sealed class TriggerRec : Component
    {
        public string? Entered;
        protected override void OnTriggerEnter(Collider other) => Entered = other.GameObject.Name;
    }
}
