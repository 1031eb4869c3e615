/*
 * Drives a bus on a flat ground built in code, with no scene file, and checks driving, fuel,
 * triggers, collisions, camera views and hiding. Each test gets its own world from Build, which
 * returns it bundled with the bus and the progress store. Time passes only when Frames steps the
 * world, and a key stays down until Hold releases it. Results are mostly read through the vehicle
 * package, which picks the active bus, rather than from the bus itself.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Progress;
using Game.Vehicles;

namespace Game.Tests.Vehicles;

/// <summary>
/// Records trigger callbacks in order, with the tag of the other object, so a test can put it on
/// both the stop and the bus and compare the two sides.
/// </summary>
public sealed class StopLog : Component
{
    public readonly List<string> Events = new();
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Tag);
    protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.GameObject.Tag);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Tag);
}

public class VehicleTests
{
    /// <summary>
    /// Fifty steps make one second, which is why the frame counts below are written as 50 times a
    /// number of seconds.
    /// </summary>
    private const float Dt = 0.02f;

    private sealed class City
    {
        public required World World;
        public required VehicleController Bus;
        public required ProgressStore Store;
        public VehiclePackage Package => VehiclePackage.Of(World);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.Step(Dt);
        }

        public void Hold(Key key, bool held = true) => World.Input.SetKey(key, held);
    }

    /// <summary>
    /// The defaults give a registered player bus without a tag. Passing isPlayer false leaves the
    /// tag as the only way for the package to find it.
    /// </summary>
    private static City Build(bool isPlayer = true, string tag = "Untagged")
    {
        // Component exceptions reach the test and fail it.
        var w = new World(seed: 1) { RethrowComponentErrors = true };
        var store = new ProgressStore(null);
        w.Services.Set(store);
        var ground = w.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
        var busObject = w.CreateObject("Bus");
        busObject.Tag = tag;
        // IsPlayer is set before the component is added, so it already holds when the component
        // starts.
        var bus = new VehicleController { IsPlayer = isPlayer };
        busObject.AddComponent(bus);
        var city = new City { World = w, Bus = bus, Store = store };
        city.Frames(50); // settle on the springs
        return city;
    }

    [Fact]
    public void Holding_W_drives_the_player_bus_forward_and_the_package_reports_km_h()
    {
        var city = Build();
        Assert.Same(city.Bus, city.Package.ActiveVehicle);
        Assert.True(city.Package.SpeedKmh < 0.5f);
        city.Hold(Key.W);
        city.Frames(50 * 8);
        float z0 = city.Bus.GameObject.Position.Z;
        city.Frames(50);
        // The bus faces +Z and the 50 frames last one second, so the difference in Z is already
        // metres per second. Six metres would mean 21.6 km/h.
        float metresPerSecond = city.Bus.GameObject.Position.Z - z0;
        Assert.True(city.Package.SpeedKmh > 20, $"speed {city.Package.SpeedKmh}");
        Assert.Equal(city.Bus.SpeedKmh, city.Package.SpeedKmh);
        Assert.Equal(city.Package.SpeedKmh, city.World.Services.Get<IVehicleSpeed>().SpeedKmh);
        // One second of travel in metres, times 3.6, is about the reported speed (it is still accelerating).
        Assert.InRange(city.Package.SpeedKmh / (metresPerSecond * 3.6f), 0.95f, 1.15f);
    }

    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    public void Steering_keys_turn_the_bus(Key key, int side)
    {
        var city = Build();
        city.Hold(Key.Up);
        city.Frames(100);
        city.Hold(key);
        city.Frames(150);
        // The bus starts facing +Z, so a right turn gives its forward vector a positive X and a
        // left turn a negative one. Multiplying by side lets one check serve both.
        Assert.True(city.Bus.GameObject.Forward.X * side > 0.3f, $"forward {city.Bus.GameObject.Forward}");
    }

    [Fact]
    public void Without_control_the_bus_ignores_the_keyboard_and_stands()
    {
        var city = Build();
        // The key goes down only after control is taken away, and it is still held when control
        // returns, so the second half needs no new press.
        city.Package.GiveControl(false);
        city.Hold(Key.W);
        city.Frames(100);
        Assert.True(city.Package.SpeedKmh < 0.5f);
        city.Package.GiveControl(true);
        city.Frames(100);
        Assert.True(city.Package.SpeedKmh > 3f);
    }

    [Fact]
    public void A_bus_not_registered_is_found_by_its_Player_tag_and_none_gives_zero()
    {
        var tagged = Build(isPlayer: false, tag: "Player");
        Assert.Same(tagged.Bus, tagged.Package.ActiveVehicle);

        var untagged = Build(isPlayer: false);
        Assert.Null(untagged.Package.ActiveVehicle);
        untagged.Hold(Key.W);
        untagged.Frames(100);
        Assert.Equal(0f, untagged.Package.SpeedKmh);
        Assert.Equal(0f, untagged.Package.Fuel);
        Assert.True(untagged.Bus.SpeedKmh < 0.5f);
    }

    [Fact]
    public void Package_fuel_reads_and_refills_the_active_bus_and_driving_burns_it()
    {
        var city = Build();
        // The small allowance covers fuel used while the bus settled in Build.
        Assert.InRange(city.Package.Fuel, city.Bus.TankCapacity - 0.01f, city.Bus.TankCapacity);
        city.Package.Fuel = 10;
        Assert.Equal(10f, city.Bus.Fuel);
        city.Hold(Key.W);
        city.Frames(200);
        Assert.True(city.Package.Fuel < 10f);
        city.Package.Fuel = 0;
        city.Frames(5);
        // Measured a few frames after the tank is emptied, with W still held, so a later drop
        // shows that the engine no longer pushes.
        float coasting = city.Package.SpeedKmh;
        city.Frames(100);
        Assert.True(city.Package.SpeedKmh < coasting);
    }

    [Fact]
    public void Destroying_the_active_bus_leaves_no_active_vehicle()
    {
        var city = Build();
        city.World.Destroy(city.Bus.GameObject);
        city.Frames(2);
        Assert.Null(city.Package.ActiveVehicle);
        Assert.Equal(0f, city.Package.SpeedKmh);
    }

    [Fact]
    public void A_stop_volume_reports_enter_stay_exit_with_the_bus()
    {
        var city = Build(tag: "Player");
        var stop = city.World.CreateObject("Stop");
        // The volume spans Z 37 to 43 and reaches the ground, so the bus passes through it from
        // its start at Z 0.
        stop.Position = new Vector3(0, 1, 40);
        var box = stop.AddComponent<BoxCollider>();
        box.Size = new Vector3(8, 4, 6);
        box.IsTrigger = true;
        var stopLog = stop.AddComponent<StopLog>();
        var busLog = city.Bus.GameObject.AddComponent<StopLog>();
        city.Hold(Key.W);
        city.Frames(50 * 25);
        Assert.Equal("enter Player", stopLog.Events[0]);
        Assert.Contains("stay Player", stopLog.Events);
        Assert.Equal("exit Player", stopLog.Events[^1]);
        Assert.Single(stopLog.Events, e => e.StartsWith("enter"));
        // The bus sees the stop's tag, which was left at the default.
        Assert.Equal("enter Untagged", busLog.Events[0]);
        Assert.Equal("exit Untagged", busLog.Events[^1]);
    }

    [Fact]
    public void The_bus_stops_at_a_building()
    {
        var city = Build();
        var house = city.World.CreateObject("House");
        house.Position = new Vector3(0, 5, 45);
        house.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 10);
        city.Hold(Key.W);
        city.Frames(50 * 20);
        // The house is 10 deep around Z 45, so its front is at 40. The bus's nose is its centre
        // plus half the chassis length, with 0.3 m of tolerance.
        Assert.True(city.Bus.GameObject.Position.Z + city.Bus.ChassisSize.Z / 2 < 40.3f, $"z {city.Bus.GameObject.Position.Z}");
    }

    [Fact]
    public void Hitting_a_building_plays_one_bump_and_shakes_the_camera_briefly()
    {
        var city = Build();
        var source = city.Bus.GameObject.AddComponent<Engine.Audio.AudioSource>();
        var cam = city.World.CreateObject("Camera");
        var rig = new VehicleCameraRig();
        cam.AddComponent(rig);
        var house = city.World.CreateObject("House");
        house.Position = new Vector3(0, 5, 45);
        house.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 10);
        city.Hold(Key.W);
        bool shook = false;
        // Stops at the first sound, or after 20 seconds if none comes.
        for (int i = 0; i < 50 * 20 && source.PlayCount == 0; i++)
        {
            city.Frames(1);
            shook |= rig.ShakeOffset != Vector3.Zero;
        }
        Assert.Equal("bump", source.LastPlayed);
        // The shake may first show after the sound, so 10 more frames count towards it.
        city.Frames(10);
        shook |= rig.ShakeOffset != Vector3.Zero;
        Assert.True(shook, "the camera shook at the impact");
        // Resting against the wall, the bus neither bumps again nor keeps shaking.
        city.Hold(Key.W, false);
        city.Frames(50 * 3);
        Assert.True(source.PlayCount == 1, $"bumps {source.PlayCount}, last at {city.Bus.Dynamics!.LastImpactKmh} km/h, impacts {city.Bus.Dynamics.ImpactCount}");
        Assert.Equal(Vector3.Zero, rig.ShakeOffset);
    }

    [Fact]
    public void Camera_views_cycle_with_C_and_publish_fps_in_chase_and_cockpit_only()
    {
        var city = Build();
        var cam = city.World.CreateObject("Camera");
        var rig = new VehicleCameraRig();
        cam.AddComponent(rig);
        // A marker the rig does not write itself, so reading 0 next proves that the chase view
        // stored its value.
        city.Store.setInt("fps", 7);
        city.Frames(1);
        Assert.Equal(0, city.Store.getInt("fps"));
        var bus = city.Bus.GameObject;
        Assert.True(Vector3.Dot(cam.Position - bus.Position, bus.Forward) < -5, "chase camera is behind the bus");

        PressC(city);
        Assert.Equal(VehicleCameraRig.Cockpit, rig.View);
        Assert.Equal(1, city.Store.getInt("fps"));
        // The offset is in the bus's own axes and has to be turned by its rotation before it is
        // added.
        Assert.InRange(Vector3.Distance(cam.Position, bus.Position + Vector3.Transform(rig.CockpitOffset, bus.Rotation)), 0, 0.01f);

        // The marker must survive the switch to the top view, which leaves "fps" alone.
        city.Store.setInt("fps", 5);
        PressC(city);
        Assert.Equal(VehicleCameraRig.Top, rig.View);
        Assert.Equal(5, city.Store.getInt("fps"));
        Assert.True(cam.Position.Y > bus.Position.Y + 20);
        Assert.True(cam.Forward.Y < -0.99f);

        PressC(city);
        Assert.Equal(VehicleCameraRig.Chase, rig.View);
        Assert.Equal(0, city.Store.getInt("fps"));
    }

    /// <summary>
    /// The release gets its own frame, so that the following call counts as a new press.
    /// </summary>
    private static void PressC(City city)
    {
        city.Hold(Key.C);
        city.Frames(1);
        city.Hold(Key.C, false);
        city.Frames(1);
    }

    [Fact]
    public void A_hidden_bus_leaves_the_road_and_comes_back_where_it_was_with_its_fuel()
    {
        var city = Build();
        city.Package.Fuel = 42;
        var bus = city.Bus.GameObject;
        bus.SetActive(false);
        city.Frames(5);
        Assert.Null(city.Bus.Dynamics);
        Assert.Null(city.Package.ActiveVehicle);
        // Moved while hidden and without dynamics, so the bus must take its place from the object
        // when it is shown again.
        bus.Position = new Vector3(30, 0, 30);
        bus.SetActive(true);
        city.Frames(50);
        Assert.Same(city.Bus, city.Package.ActiveVehicle);
        Assert.InRange(Vector3.Distance(bus.Position, new Vector3(30, 0, 30)), 0, 0.2f);
        // Up to 0.1 may burn in the second after it returns; a refill to the starting level would
        // fail.
        Assert.InRange(city.Package.Fuel, 41.9f, 42f);
    }
}
