using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Support;
using Game.Traffic;

namespace Game.Tests.Traffic;

/// <summary>The city's roads take as many cars as the settings ask for, and none of them pops up in plain view.</summary>
public class TrafficDensityTests
{
    [Theory]
    [InlineData(null, 40)]      // the city's own number
    [InlineData("150", 150)]    // more than the lanes behind the camera hold
    [InlineData("0", 0)]
    public void The_city_fills_its_roads_to_the_number_set_and_cars_appear_only_out_of_sight(string? setting, int expected)
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        if (setting != null) g.Settings.Set("traffic.cars", setting);
        g.Load("City");
        g.Frames(1);
        var root = g.World.AllObjects().Single(o => o.Name == "Traffic" && o.Parent == null);
        root.SetActive(true);
        var traffic = root.GetComponent<TrafficSystem>()!;
        Assert.Equal(expected, traffic.MaxCars);

        var physics = PhysicsSystem.Of(g.World);
        var seen = new HashSet<TrafficCar>();
        int inFront = 0;
        for (int f = 0; f < 3000 && traffic.Cars.Count < expected; f++)
        {
            g.Frames(1);
            var eye = Camera.Main(g.World)!.GameObject;
            foreach (var car in traffic.Cars)
            {
                if (!seen.Add(car)) continue;
                var to = car.GameObject.Position + new Vector3(0, 1.6f, 0) - eye.Position;
                float distance = to.Length();
                Assert.True(distance >= traffic.SpawnMinDistance, $"frame {f}: a car appeared {distance:F0} m from the camera");
                if (Vector3.Dot(to / distance, eye.Forward) <= 0.35f) continue;
                // In front of the camera: something solid must stand between.
                inFront++;
                bool covered = physics.Raycast(eye.Position, to, distance, out var hit, out _) && hit.Distance < distance - 6f;
                Assert.True(covered, $"frame {f}: a car appeared in plain view {distance:F0} m ahead");
            }
        }
        Assert.Equal(expected, traffic.Cars.Count);
        if (expected > 100) Assert.True(inFront > 0, "with this many cars some must have come in front of the camera, behind the buildings");
    }
}
