using System.Numerics;
using Engine.Physics;
using Engine.Weather;
using Xunit.Abstractions;

namespace Engine.Tests.Physics;

/// <summary>
/// The road's grip as the weather sets it: the bus stops later on a wet road and much later on snow, and braking
/// hard in a bend on a slippery road lets it slide wide instead of following the wheels.
/// </summary>
public class RoadGripTests(ITestOutputHelper output)
{
    private const float Dt = PhysicsSpace.DefaultStep;

    [Theory]
    [InlineData("dry", 1f, 1.0f, 1.0f)]
    [InlineData("rain", WeatherState.WetGrip, 1.15f, 1.6f)]
    [InlineData("ploughed snow", WeatherState.PloughedSnowGrip, 1.3f, 2.0f)]
    [InlineData("snow", WeatherState.SnowGrip, 1.8f, 3.2f)]
    public void Braking_from_fifty_takes_longer_the_less_the_road_grips(string road, float grip, float low, float high)
    {
        float dry = StoppingDistance(1f);
        float here = StoppingDistance(grip);
        output.WriteLine($"{road}: {here:0.0} m, dry {dry:0.0} m, ratio {here / dry:0.00}");
        Assert.InRange(here / dry, low - 0.02f, high);
    }

    [Fact]
    public void Braked_hard_in_a_bend_on_snow_the_bus_slides_on_wide_of_where_the_wheels_point()
    {
        float dry = TurnWhileBraking(1f), snow = TurnWhileBraking(WeatherState.SnowGrip);
        output.WriteLine($"heading change braking in a bend: dry {dry:0.0} deg, snow {snow:0.0} deg");
        Assert.True(snow < dry * 0.6f, $"on snow the bus still turned {snow:0.0} degrees, dry {dry:0.0}");
    }

    private static (PhysicsSpace, VehicleDynamics) Bus(float grip)
    {
        var space = new PhysicsSpace();
        space.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(4000, 1, 4000));
        var bus = new VehicleDynamics(space, new Vector3(0, 0.05f, 0), Quaternion.Identity) { SurfaceGrip = grip };
        Steps(space, 50);
        return (space, bus);
    }

    private static float StoppingDistance(float grip)
    {
        var (space, bus) = Bus(grip);
        // Up to speed on a dry stretch, so every row starts from the same 50 km/h; then onto the test surface.
        bus.SurfaceGrip = 1f;
        bus.Throttle = 1;
        Until(space, () => bus.SpeedKmh >= 50f, 120);
        bus.Throttle = 0;
        bus.SurfaceGrip = grip;
        float z = bus.Position.Z;
        bus.Brake = 1;
        Until(space, () => bus.SpeedKmh < 0.5f, 60);
        return bus.Position.Z - z;
    }

    /// <summary>Degrees the heading turns over two seconds of full brake with the wheel turned, from 40 km/h.</summary>
    private static float TurnWhileBraking(float grip)
    {
        var (space, bus) = Bus(1f);
        bus.Throttle = 1;
        Until(space, () => bus.SpeedKmh >= 40f, 120);
        bus.Throttle = 0;
        var before = bus.Forward;
        bus.SurfaceGrip = grip;
        bus.Steer = 1;
        bus.Brake = 1;
        Steps(space, 100);
        var after = bus.Forward;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(before with { Y = 0 }), Vector3.Normalize(after with { Y = 0 })), -1f, 1f)) * 180f / MathF.PI;
    }

    private static void Until(PhysicsSpace space, Func<bool> done, float limit)
    {
        for (int i = 0; i < (int)(limit / Dt) && !done(); i++) space.Step(Dt);
    }

    private static void Steps(PhysicsSpace space, int n)
    {
        for (int i = 0; i < n; i++) space.Step(Dt);
    }
}
