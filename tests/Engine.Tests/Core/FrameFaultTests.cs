/*
 * Checks what a World does when code it calls throws. Faulty throws from one chosen entry and
 * ThrowingHook from each fixed step; a healthy Faulty beside them shows whether the frames go on.
 * By default the error is logged and the culprit switched off, while a world with
 * RethrowComponentErrors also lets a ComponentException out of Step. Provoke triggers the entries
 * that stepping the world does not reach by itself.
 */
using Engine.Physics;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>A component that throws from the entry it is told to, and counts its updates.</summary>
public sealed class Faulty : Component
{
    /// <summary>
    /// Must equal the entry's name exactly. Text that matches no entry, such as "never", makes a
    /// component that does not throw.
    /// </summary>
    public string FailIn = "";
    public int Updates;

    private void FailIf(string entry)
    {
        if (FailIn == entry) throw new InvalidOperationException($"broken {entry}");
    }

    protected override void Start() => FailIf("Start");
    protected override void Update()
    {
        // Counted ahead of the possible throw, so an update that fails is included.
        Updates++;
        FailIf("Update");
    }
    protected override void FixedUpdate() => FailIf("FixedUpdate");
    protected override void LateUpdate() => FailIf("LateUpdate");
    protected override void OnTriggerEnter(Collider other) => FailIf("OnTriggerEnter");
    public void press() => FailIf("press");
    public void later() => FailIf("later");
    /// <summary>
    /// The failure sits behind a yield, so it strikes when the routine is resumed and not on its
    /// first advance.
    /// </summary>
    public System.Collections.IEnumerator Steps()
    {
        yield return null;
        FailIf("routine");
    }
}

public class FrameFaultTests
{
    private sealed class ThrowingHook : IFixedStepHook
    {
        public int Steps;
        public void FixedStep(float dt)
        {
            // Counted before throwing, so the test can tell one failed call from repeated ones.
            Steps++;
            throw new ArithmeticException("non-finite body position");
        }
    }

    // Each entry kind, made to throw in a world run the way the game runs it (no rethrow).
    private static void Provoke(World w, Faulty broken, string entry)
    {
        // Start, Update, FixedUpdate and LateUpdate have no case here, because the steps run
        // before this call already make them throw.
        switch (entry)
        {
            case "press":
                new UIBinding { Target = broken, Method = nameof(Faulty.press) }.Invoke();
                break;
            case "later":
                broken.Invoke(nameof(Faulty.later), 0);
                break;
            case "routine":
                broken.StartCoroutine(broken.Steps());
                break;
            case "OnTriggerEnter":
                var box = new BoxCollider();
                broken.GameObject.AddComponent(box);
                var other = new BoxCollider { IsTrigger = true };
                w.CreateObject("Stop").AddComponent(other);
                // The step lets the world take in the new object and colliders before the message
                // is sent. Send then delivers it directly, so the boxes need not really touch.
                w.Step(1 / 60f);
                TriggerMessages.Send(box, other, TriggerPhase.Enter);
                break;
        }
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    [InlineData("OnTriggerEnter")]
    [InlineData("press")]
    [InlineData("later")]
    [InlineData("routine")]
    public void An_exception_in_any_entry_is_logged_with_object_and_component_and_switches_only_that_component_off(string entry)
    {
        var w = new World(seed: 1);
        var broken = new Faulty { FailIn = entry };
        w.CreateObject("Broken").AddComponent(broken);
        var healthy = new Faulty { FailIn = "never" };
        w.CreateObject("Healthy").AddComponent(healthy);
        for (int i = 0; i < 3; i++) w.Step(1 / 60f);
        Provoke(w, broken, entry);
        // The delayed call and the coroutine fail only when the world gets round to them, so it
        // needs more frames after Provoke.
        for (int i = 0; i < 10; i++) w.Step(1 / 60f);

        // Exactly one line may match: a component left on after failing in Update would log again
        // in each later frame.
        var line = Assert.Single(w.Log.Recent, l => l.Contains("failed in"));
        Assert.Contains("Faulty on 'Broken' failed in", line);
        Assert.Contains($"failed in {entry}:", line);
        Assert.Contains($"InvalidOperationException: broken {entry}", line);
        Assert.False(broken.Enabled);
        // Both counters are noted once the failure is over. Five more frames must then add nothing
        // to the broken component and exactly 5 to the healthy one.
        int updatesWhenOff = broken.Updates;
        int healthyBefore = healthy.Updates;
        for (int i = 0; i < 5; i++) w.Step(1 / 60f);
        Assert.Equal(updatesWhenOff, broken.Updates);
        Assert.Equal(healthyBefore + 5, healthy.Updates);
        Assert.Single(w.ComponentErrors);
    }

    [Fact]
    public void A_failing_fixed_step_hook_is_logged_and_switched_off_and_the_frames_go_on()
    {
        var w = new World(seed: 1);
        var healthy = new Faulty();
        w.CreateObject("Healthy").AddComponent(healthy);
        // This frame runs before the hook is added. With the 30 that follow it makes the 31
        // updates expected of the healthy component, so not even the frame in which the hook
        // failed lost its update.
        w.Step(1 / 60f);
        var hook = new ThrowingHook();
        w.AddFixedStepHook(hook);
        for (int i = 0; i < 30; i++) w.Step(1 / 60f);
        Assert.Equal(1, hook.Steps);
        Assert.Contains(w.Log.Recent, l => l.Contains("fixed-step hook ThrowingHook failed: ArithmeticException: non-finite body position"));
        Assert.Equal(31, healthy.Updates);
    }

    [Fact]
    public void Test_worlds_that_ask_for_it_get_the_exception_out_of_Step_after_it_is_logged()
    {
        var w = new World(seed: 1) { RethrowComponentErrors = true };
        var broken = new Faulty { FailIn = "LateUpdate" };
        w.CreateObject("Broken").AddComponent(broken);
        var e = Assert.Throws<ComponentException>(() => w.Step(1 / 60f));
        Assert.Contains("Faulty on 'Broken' failed in LateUpdate", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains(w.Log.Recent, l => l.Contains("failed in LateUpdate"));
        // Rethrowing comes on top of the usual handling: the component is still logged and
        // switched off.
        Assert.False(broken.Enabled);

        // So does a failing fixed-step hook.
        var hooked = new World(seed: 1) { RethrowComponentErrors = true };
        hooked.AddFixedStepHook(new ThrowingHook());
        // The exception can only come out if a fixed step falls within this single frame.
        Assert.Throws<ComponentException>(() => hooked.Step(1 / 30f));
    }
}
