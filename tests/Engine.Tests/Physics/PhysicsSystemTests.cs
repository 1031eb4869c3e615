/*
 * Checks how PhysicsSystem carries colliders and rigidbodies of a World into the simulation and
 * brings results back as object positions and trigger events. Tests build objects with the Box and
 * Body helpers, advance the world in steps of Dt, and then compare positions, ray hits or the
 * event lists a TriggerLog has gathered. Changes made between steps, such as moving, hiding or
 * re-parenting an object, are expected to show after the steps that follow. The last class covers
 * a body created outside the system and lent to a Rigidbody, which has to be released before it is
 * removed from the space.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>
/// Records trigger callbacks in the order they arrive, as a verb and the other object's name, so a
/// test can compare a whole sequence with a list. The entry names the other side, so a log on the
/// zone reads "enter Cart" while the cart's reads "enter Zone".
/// </summary>
public sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.GameObject.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
}

public class PhysicsSystemTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Creates an object with a box collider only. Without a later call to Body it has no Rigidbody
    /// and counts as static, which the tests rely on for grounds, walls and still zones. The size
    /// is in full edge lengths, not half extents.
    /// </summary>
    private static GameObject Box(World w, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = w.CreateObject(name);
        o.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Makes the object a moving body. A kinematic one is placed by the test itself and does not
    /// fall, so trigger tests can choose its exact position at each step.
    /// </summary>
    private static Rigidbody Body(GameObject o, float mass = 10f, bool kinematic = false)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Fact]
    public void A_rigidbody_falls_onto_a_static_collider_and_its_object_follows()
    {
        var w = TestWorld.Create();
        Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box(w, "Crate", new Vector3(0, 4, 0), Vector3.One);
        Body(crate);
        TestWorld.Frames(w, 150, Dt);
        // The object's own position is read, not the body's, so this also shows that the simulated
        // pose was written back. The ground's top is at y = 0 and the crate is 1 m high, hence
        // 0.5.
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Moving_a_static_collider_by_code_moves_its_body()
    {
        var w = TestWorld.Create();
        var shelf = Box(w, "Shelf", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        var crate = Box(w, "Crate", new Vector3(0, 3, 0), Vector3.One);
        Body(crate);
        TestWorld.Frames(w, 100, Dt);
        // The shelf's top is at 2 + 0.1 = 2.1 and the crate adds half its height, so it stands at
        // about 2.6. Checking this first proves that the shelf did carry the crate before it is
        // moved.
        Assert.InRange(crate.Position.Y, 2.55f, 2.65f);
        shelf.Position = new Vector3(50, 2, 0);
        TestWorld.Frames(w, 50, Dt);
        // There is no ground in this world, so a crate that has lost its shelf falls past y = 0.
        Assert.True(crate.Position.Y < 0, $"y {crate.Position.Y}");
    }

    // Physics keeps its lists and boxes between steps; each of these changes to a standing shelf must still reach it.
    [Theory]
    [InlineData("move the parent")]
    [InlineData("move the grandparent")]
    [InlineData("shrink the box")]
    [InlineData("shift the box's centre")]
    [InlineData("make it a trigger")]
    [InlineData("hide the parent")]
    [InlineData("disable the collider")]
    [InlineData("move it under a far object")]
    public void A_change_to_a_standing_collider_takes_effect_at_the_next_steps(string change)
    {
        var w = TestWorld.Create();
        // Both ancestors stay at the origin until the change, so the shelf can hang two levels
        // deep and still stand at (0, 2, 0).
        var grand = w.CreateObject("Grand");
        var parent = w.CreateObject("Parent", grand);
        var far = w.CreateObject("Far");
        far.Position = new Vector3(80, 0, 0);
        var shelf = Box(w, "Shelf", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        shelf.SetParent(parent);
        var collider = shelf.GetComponent<BoxCollider>()!;
        var crate = Box(w, "Crate", new Vector3(0, 3, 0), Vector3.One);
        Body(crate);
        TestWorld.Frames(w, 100, Dt);
        Assert.InRange(crate.Position.Y, 2.55f, 2.65f);

        switch (change)
        {
            case "move the parent": parent.Position = new Vector3(50, 0, 0); break;
            case "move the grandparent": grand.Position = new Vector3(0, 0, 50); break;
            // Shrinking alone would leave a small post under the crate's middle. With the centre
            // shifted too, the collider covers x from 1.45 to 1.55, clear of the crate's -0.5 to
            // 0.5.
            case "shrink the box": collider.Size = new Vector3(0.1f, 0.2f, 0.1f); collider.Center = new Vector3(1.5f, 0, 0); break;
            case "shift the box's centre": collider.Center = new Vector3(40, 0, 0); break;
            case "make it a trigger": collider.IsTrigger = true; break;
            case "hide the parent": parent.SetActive(false); break;
            case "disable the collider": collider.Enabled = false; break;
            // With keepWorld false the shelf keeps its local offset of (0, 2, 0), so under the far
            // object it lands at (80, 2, 0). Keeping the world pose would leave it beneath the
            // crate and the test would prove nothing.
            default: shelf.SetParent(far, keepWorld: false); break;
        }
        TestWorld.Frames(w, 50, Dt);
        Assert.True(crate.Position.Y < 0, $"after '{change}' the crate still stands at y {crate.Position.Y}");
    }

    [Fact]
    public void A_static_box_moved_far_from_every_moving_body_is_where_it_is_for_rays_and_for_a_body_that_comes_near()
    {
        var w = TestWorld.Create();
        Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box(w, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(crate);
        var wall = Box(w, "Wall", new Vector3(300, 1, 0), new Vector3(2, 2, 2));
        TestWorld.Frames(w, 20, Dt);
        var physics = PhysicsSystem.Of(w);

        // Moved step by step far from the crate: a ray finds it at its new place, not at the old one.
        for (int i = 1; i <= 10; i++)
        {
            // The last move puts the wall's centre at z = 100 and its near face at 99, which is 49
            // m from the ray that starts at z = 50.
            wall.Position = new Vector3(300, 1, i * 10f);
            TestWorld.Frames(w, 1, Dt);
        }
        Assert.True(physics.Raycast(new Vector3(300, 1, 50), Vector3.UnitZ, 100, out var hit, out var c), "the ray misses the wall at its new place");
        Assert.Same(wall, c!.GameObject);
        Assert.InRange(hit.Distance, 48.5f, 49.5f);
        // This ray covers z from -20 to 10 and so crosses the old span of -1 to 1, while the wall
        // now begins at 99. A hit here would mean stale bounds.
        Assert.False(physics.Raycast(new Vector3(300, 1, -20), Vector3.UnitZ, 30, out _, out _), "the ray still meets the wall at its old place");

        // Brought in from afar onto the crate's way: the crate, pushed towards it, stops at it.
        wall.Position = new Vector3(4, 1, 0);
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(15, 0, 0);   // would slide some 15 m on its own
        TestWorld.Frames(w, 100, Dt);
        // The wall's near face is at x = 3 and the crate's half width is 0.5, so contact comes at
        // about 2.5. The low end of the range leaves room for the crate to bounce back.
        Assert.InRange(crate.Position.X, -3f, 2.6f);
    }

    [Fact]
    public void Add_force_and_velocity_move_a_body()
    {
        var w = TestWorld.Create();
        var puck = Box(w, "Puck", new Vector3(0, 10, 0), Vector3.One);
        var rb = Body(puck, mass: 2f);
        // Gravity is switched off before the first step, so the puck gains no fall speed and only
        // the force and the written velocity act on it.
        rb.UseGravity = false;
        w.Step(Dt);
        rb.AddForce(new Vector3(100, 0, 0)); // 2 kg * 50 m/s² for one 0.02 s step -> 1 m/s
        w.Step(Dt);
        Assert.Equal(1f, rb.Velocity.X, 2);
        rb.Velocity = new Vector3(0, 0, -3);
        TestWorld.Frames(w, 50, Dt);
        // Fifty steps of 0.02 s at -3 m/s cover 3 m. A precision of 0 compares whole metres, so a
        // small deviation in the distance still passes.
        Assert.Equal(-3f, puck.Position.Z, 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_passing_a_trigger_reports_enter_stay_exit_to_both_sides(bool useMovePosition)
    {
        var w = TestWorld.Create();
        var zone = Box(w, "Zone", new Vector3(0, 0, 10), new Vector3(4, 4, 2), trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var cart = Box(w, "Cart", new Vector3(0, 0, 0), Vector3.One);
        var rb = Body(cart, kinematic: true);
        var cartLog = cart.AddComponent<TriggerLog>();
        // 0.25 m per step from z = 0 to z = 20: overlapping while |z - 10| <= 1.5.
        for (int i = 1; i <= 80; i++)
        {
            var p = new Vector3(0, 0, i * 0.25f);
            // A kinematic body can be moved through its Rigidbody or by writing the object's
            // position; both ways must give the same events.
            if (useMovePosition) rb.MovePosition(p);
            else cart.Position = p;
            w.Step(Dt);
        }
        Assert.Equal("enter Cart", zoneLog.Events[0]);
        Assert.Equal("exit Cart", zoneLog.Events[^1]);
        Assert.Equal(1, zoneLog.Events.Count(e => e.StartsWith("enter")));
        Assert.Equal(1, zoneLog.Events.Count(e => e.StartsWith("exit")));
        // Positions from 8.5 to 11.5 make 13 steps, of which the first reports enter, leaving at
        // most 12 stays. If mere touching at both ends does not count, 11 steps remain and give 10
        // stays.
        Assert.InRange(zoneLog.Events.Count(e => e == "stay Cart"), 9, 12);
        // Swapping the name turns one log into the other, so both sides must have the same events
        // in the same order and number.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("Cart", "Zone")), cartLog.Events);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void A_trigger_that_goes_away_reports_exit_to_the_body_inside(string how)
    {
        var w = TestWorld.Create();
        var zone = Box(w, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var cart = Box(w, "Cart", Vector3.Zero, Vector3.One);
        Body(cart, kinematic: true);
        var log = cart.AddComponent<TriggerLog>();
        TestWorld.Frames(w, 3, Dt);
        // The step that reports enter does not report stay as well: three steps give one enter and
        // two stays.
        Assert.Equal(["enter Zone", "stay Zone", "stay Zone"], log.Events);
        switch (how)
        {
            case "hide": zone.SetActive(false); break;
            case "destroy": w.Destroy(zone); break;
            default: zone.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        TestWorld.Frames(w, 3, Dt);
        // Three further steps add a single exit, so the pair is forgotten once it has been
        // reported. The exit still carries the zone's name, even when the zone was destroyed.
        Assert.Equal(["enter Zone", "stay Zone", "stay Zone", "exit Zone"], log.Events);
    }

    [Fact]
    public void Static_colliders_do_not_trigger_each_other()
    {
        // Neither object gets a Rigidbody, so although the wall sits inside the zone no event may
        // be raised.
        var w = TestWorld.Create();
        var zone = Box(w, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        Box(w, "Wall", Vector3.Zero, Vector3.One);
        TestWorld.Frames(w, 5, Dt);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_rotated_trigger_uses_its_oriented_box()
    {
        var w = TestWorld.Create();
        // A long thin gate turned 90 degrees: it spans x, not z.
        var gate = Box(w, "Gate", Vector3.Zero, new Vector3(0.5f, 2, 10), trigger: true);
        gate.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var log = gate.AddComponent<TriggerLog>();
        var cart = Box(w, "Cart", new Vector3(0, 0, 3), Vector3.One);
        Body(cart, kinematic: true);
        TestWorld.Frames(w, 2, Dt);
        // Unrotated, the gate would reach to z = 5 and contain the cart at z = 3. Turned, it is
        // only 0.25 m deep on either side, so an event here would mean the rotation was ignored.
        Assert.Empty(log.Events);
        cart.Position = new Vector3(3, 0, 0);
        TestWorld.Frames(w, 1, Dt);
        Assert.Equal(["enter Cart"], log.Events);
    }

    [Fact]
    public void A_moving_trigger_meets_a_still_trigger_once_per_side()
    {
        var w = TestWorld.Create();
        var zone = Box(w, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var sensor = Box(w, "Sensor", new Vector3(0, 0, -10), Vector3.One, trigger: true);
        Body(sensor, kinematic: true);
        var sensorLog = sensor.AddComponent<TriggerLog>();
        TestWorld.Frames(w, 2, Dt);
        sensor.Position = Vector3.Zero;
        TestWorld.Frames(w, 2, Dt);
        sensor.Position = new Vector3(0, 0, 10);
        TestWorld.Frames(w, 2, Dt);
        // Both colliders are triggers, so the pair could be found from either side. Exactly one
        // event per step in each log shows that it is handled once.
        Assert.Equal(["enter Sensor", "stay Sensor", "exit Sensor"], zoneLog.Events);
        Assert.Equal(["enter Zone", "stay Zone", "exit Zone"], sensorLog.Events);
    }

    [Theory]
    [InlineData(3, 1 << 3, 0, false)]   // the zone ignores the walker's layer
    [InlineData(3, 1 << 4, 0, true)]    // it ignores another layer only
    [InlineData(3, 0, 1 << 0, false)]   // the walker ignores the zone's layer: either side is enough
    [InlineData(0, 1 << 3, 0, true)]    // the default layer is not ignored by a mask for another
    [InlineData(40, -1, 0, true)]       // a layer out of range has no bit, so nothing ignores it
    public void A_trigger_does_not_meet_colliders_on_layers_it_ignores(int walkerLayer, int zoneIgnores, int walkerIgnores, bool meets)
    {
        // IgnoreLayers is a bit mask in which bit n stands for layer n, so 1 << 3 ignores layer 3.
        // Layer 40 needs care because C# takes an int shift count modulo 32: 1 << 40 equals 1 <<
        // 8, and a plain shift would match the mask -1.
        var w = TestWorld.Create();
        var zone = Box(w, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zone.GetComponent<BoxCollider>()!.IgnoreLayers = zoneIgnores;
        var zoneLog = zone.AddComponent<TriggerLog>();
        var walker = Box(w, "Walker", Vector3.Zero, Vector3.One);
        var c = walker.GetComponent<BoxCollider>()!;
        c.Layer = walkerLayer;
        c.IgnoreLayers = walkerIgnores;
        Body(walker, kinematic: true);
        var walkerLog = walker.AddComponent<TriggerLog>();
        TestWorld.Frames(w, 3, Dt);
        Assert.Equal(meets ? ["enter Walker", "stay Walker", "stay Walker"] : [], zoneLog.Events);
        Assert.Equal(meets ? 3 : 0, walkerLog.Events.Count);
    }

    [Fact]
    public void A_collider_that_moves_to_an_ignored_layer_inside_a_trigger_leaves_it_and_still_collides()
    {
        var w = TestWorld.Create();
        Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Box(w, "Zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
        zone.GetComponent<BoxCollider>()!.IgnoreLayers = 1 << 5;
        var log = zone.AddComponent<TriggerLog>();
        var crate = Box(w, "Crate", new Vector3(0, 1, 0), Vector3.One);
        Body(crate);
        TestWorld.Frames(w, 2, Dt);
        // The zone spans y from -1 to 3 and the crate comes to rest at 0.5, so it never leaves the
        // volume. The exit must therefore come from the layer change.
        crate.GetComponent<BoxCollider>()!.Layer = 5;
        TestWorld.Frames(w, 100, Dt);
        Assert.Equal(["enter Crate", "stay Crate", "exit Crate"], log.Events);
        // The ground is solid for every layer.
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }
}

/// <summary>A body made by other code (a vehicle's) and handed to a rigidbody, as the vehicles do.</summary>
public class HandedOverBodyTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Makes the body directly in the space, with the same size and pose as the object's collider,
    /// and hands it to the Rigidbody through UseBody. Gravity is off because there is no ground, so
    /// the bus stays at y = 1, where the rays pass.
    /// </summary>
    private static (GameObject Bus, Rigidbody Rb, Jitter2.Dynamics.RigidBody Body) Bus(World w, PhysicsSystem physics, float x)
    {
        var bus = w.CreateObject("Bus");
        bus.Position = new Vector3(x, 1, 0);
        bus.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var rb = bus.AddComponent<Rigidbody>();
        var body = physics.Space.AddDynamicBox(bus.Position, new Vector3(2, 2, 2), Quaternion.Identity, 1000f);
        body.AffectedByGravity = false;
        rb.UseBody(body);
        return (bus, rb, body);
    }

    // Out of line, so that no local of the caller keeps the object.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DriveAndLetGo(World w, PhysicsSystem physics, bool destroy)
    {
        var (bus, rb, body) = Bus(w, physics, 0f);
        TestWorld.Frames(w, 3, Dt);
        // The hit must lead back to the bus object, which shows that a body made elsewhere is
        // linked to its collider while it is lent.
        Assert.True(physics.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, 20, out _, out var hit), "the ray misses the handed-over body");
        Assert.Same(bus, hit!.GameObject);
        // What a vehicle does when it goes: it lets go of the body and takes it out of the simulation.
        rb.ReleaseBody();
        physics.Space.Remove(body);
        if (destroy) w.Destroy(bus);
        else rb.Enabled = false;
        TestWorld.Frames(w, 3, Dt);
        // Only what should have become unreachable is watched. A destroyed bus must be collectable
        // itself; a bus that is merely disabled stays in the world, so there the body is watched
        // instead.
        return new WeakReference(destroy ? bus : body);
    }

    [Theory]
    [InlineData(true)]   // the object goes with the scene
    [InlineData(false)]  // the object stays, its vehicle switched off
    public void Once_released_nothing_of_the_physics_keeps_the_object_or_its_body(bool destroy)
    {
        var w = TestWorld.Create();
        var physics = PhysicsSystem.Of(w);
        var gone = DriveAndLetGo(w, physics, destroy);
        // The next bus, on another body, is found by rays as before.
        var (next, _, _) = Bus(w, physics, 30f);
        TestWorld.Frames(w, 3, Dt);
        // An object with a finalizer needs one collection to queue it and another, after the
        // finalizer has run, to free it. Hence up to three rounds, ending early once the target is
        // gone.
        for (int i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, destroy ? "the destroyed bus is still held" : "the released body is still held");
        Assert.True(physics.Raycast(new Vector3(30, 1, -10), Vector3.UnitZ, 20, out _, out var hit));
        Assert.Same(next, hit!.GameObject);
    }
}
