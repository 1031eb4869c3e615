/*
 * Tests how traffic cars hold their lanes, pass junctions, and react to the bus and to each other.
 * Most tests build a Crossing, a small road graph with node 0 in the middle, spawn cars at chosen
 * distances and step the world while checking them each frame. The lane test also runs on whole
 * maps, for which LaneIntoJunction picks a road into a busy junction. A car's From and To name the
 * nodes of its current lane; From becomes the junction once the car is on its way out.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.City;
using Game.Tests.Support;
using Game.Traffic;

namespace Game.Tests.Traffic;

/// <summary>Cars on a crossing of two roads: they keep the right lane through the junction and stop behind the bus.</summary>
public class TrafficTests
{
    /// <summary>
    /// Offset is the distance from a road's centre line to a lane's middle, and Half is how far the
    /// junction area reaches from its node, both in metres.
    /// </summary>
    private const float Offset = 3.5f, Half = 9f;

    private sealed class Crossing : IDisposable
    {
        public readonly GameWorld G = new(seed: 5);
        public readonly TrafficSystem Traffic;

        /// <param name="links">The roads, as pairs; all four by default.</param>
        public Crossing(int[]? links = null)
        {
            var w = G.World;
            // The template sits under a hidden holder, so its copies are live.
            var holder = w.CreateObject("Templates");
            holder.SetActive(false);
            var template = w.CreateObject("Car", holder);
            template.AddComponent<TrafficCar>();
            var body = w.CreateObject("Body", template);
            body.AddComponent<MeshRenderer>();

            var root = w.CreateObject("Traffic");
            // Kept inactive until the road graph, templates and limits are set, so the system
            // starts with the finished values.
            root.SetActive(false);
            Traffic = root.AddComponent<TrafficSystem>();
            // Node 0 is the crossing; 1 north, 2 south, 3 east, 4 west.
            Traffic.Nodes = [Vector3.Zero, new(0, 0, 100), new(0, 0, -100), new(100, 0, 0), new(-100, 0, 0)];
            Traffic.Links = links ?? [0, 1, 0, 2, 0, 3, 0, 4];
            Traffic.LaneOffset = Offset;
            Traffic.JunctionHalf = Half;
            Traffic.Templates = [template];
            // One car by default, so that no other traffic disturbs a test; tests with two cars
            // raise this before spawning.
            Traffic.MaxCars = 1;
            root.SetActive(true);
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) G.World.Step(1 / 60f);
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>Where a car on the lane from <paramref name="from"/> to <paramref name="to"/> must be across the road: its right.</summary>
    private static float Lateral(TrafficSystem t, TrafficCar car)
    {
        var a = t.Nodes[car.From];
        var d = Vector3.Normalize(t.Nodes[car.To] - a);
        // Turns the heading a quarter to the right: north (0, 0, 1) gives east (1, 0, 0), and east
        // gives (0, 0, -1). So a northbound lane lies at x = +3.5 and an eastbound one at z =
        // -3.5.
        var right = new Vector3(d.Z, 0, -d.X);
        return Vector3.Dot(car.GameObject.Position - a, right);
    }

    /// <summary>
    /// The crossing of this fixture, or a shipped map's own lane graph, its traffic shown, with a lane that leads into
    /// one of its junctions: (world, system, the lane's start node, the junction).
    /// </summary>
    private static (GameWorld G, TrafficSystem Traffic, int From, int Junction) LaneIntoJunction(string map)
    {
        if (map == "crossing")
        {
            var x = new Crossing();
            // Only the world is handed out; the caller disposes it, which is all that
            // Crossing.Dispose would do.
            return (x.G, x.Traffic, 2, 0);
        }
        var g = new GameWorld(seed: 5).WithShippedScenes();
        // The harbour town is generated in code, so its JSON is added as a scene of its own before
        // loading.
        if (map == SceneBuilder.HarbourTown.SceneName) g.WithScene(map, SceneBuilder.HarbourTown.Build().ToJson());
        g.Load(map);
        g.Frames(1);
        var root = g.World.AllObjects().Single(o => o.Name == "Traffic" && o.Parent == null);
        root.SetActive(true);
        var traffic = root.GetComponent<TrafficSystem>()!;
        traffic.MaxCars = 1;   // this car alone
        // A lane into the first of the map's busiest junctions.
        var degree = new int[traffic.Nodes.Length];
        // Each link names both of its ends, so counting every entry gives the number of roads at
        // each node; the fixture's node 0 would get 4.
        foreach (var n in traffic.Links) degree[n]++;
        int junction = Array.IndexOf(degree, degree.Max());
        Assert.True(degree[junction] >= 3, $"{map} has no junction of three roads");
        // The loop needs no end condition: the junction has at least three roads, so some pair
        // contains it.
        for (int i = 0; ; i += 2)
        {
            // Roads are stored in either order, so the junction may be the second or the first of
            // a pair; the other end is where the lane starts.
            if (traffic.Links[i + 1] == junction) return (g, traffic, traffic.Links[i], junction);
            if (traffic.Links[i] == junction) return (g, traffic, traffic.Links[i + 1], junction);
        }
    }

    [Theory]
    [InlineData("crossing")]
    [InlineData("AdditionalMap")]
    [InlineData("RoomGame")]
    public void A_car_keeps_its_right_lane_up_to_through_and_after_a_junction(string map)
    {
        var (g, traffic, from, junction) = LaneIntoJunction(map);
        using var _ = g;
        float offset = traffic.LaneOffset, half = traffic.JunctionHalf;
        var car = traffic.Spawn(from, junction, 40)!;
        bool crossed = false, wasInJunction = false;
        // Ends once the car is more than 20 m along the road beyond the junction, or after 30 s.
        for (int f = 0; f < 60 * 30 && !(crossed && car.Along > 20); f++)
        {
            g.World.Step(1 / 60f);
            var p = car.GameObject.Position;
            if (car.InJunction)
            {
                wasInJunction = true;
                var inside = p - traffic.Nodes[junction];
                // Inside the junction the car follows a turn and has no fixed lane, so only a box
                // around the node is checked: 9 + 3.5 + 0.5 = 13 m in the fixture.
                Assert.InRange(MathF.Abs(inside.X), 0, half + offset + 0.5f);
                Assert.InRange(MathF.Abs(inside.Z), 0, half + offset + 0.5f);
            }
            else
            {
                // Outside the junction the car must be on the lane's middle to two decimals, on
                // the way in and on the way out.
                Assert.Equal(offset, Lateral(traffic, car), 2);
                // Heading along its lane.
                var d = Vector3.Normalize(traffic.Nodes[car.To] - traffic.Nodes[car.From]);
                // A dot product above 0.99 allows about 8 degrees between the car's heading and
                // its lane.
                Assert.True(Vector3.Dot(car.GameObject.Forward, d) > 0.99f);
                if (car.From == junction) crossed = true;
            }
        }
        Assert.True(wasInJunction && crossed, "the car never got through the junction");
        Assert.NotEqual(from, car.To);   // no U-turn where the road goes on
    }

    [Fact]
    public void A_car_stops_behind_a_standing_bus_honks_and_never_drives_into_it()
    {
        using var x = new Crossing();
        var bus = x.G.World.CreateObject("Bus");
        bus.Tag = "Player";
        bus.Position = new Vector3(Offset, 0, -30);   // in the northbound lane, 12 m long
        // The car starts at z = -100 + 9 + 10 = -81, in the same lane and 45 m behind the bus's
        // rear.
        var car = x.Traffic.Spawn(2, 0, 10)!;
        // Half the bus's 12 m length puts its rear at z = -36.
        float busRear = bus.Position.Z - 6f;
        for (int f = 0; f < 60 * 12; f++)
        {
            x.Step(1);
            // The car's nose is taken as 2.3 m ahead of its position, and is checked on every
            // frame because a brief overlap would not show at the end.
            Assert.True(car.GameObject.Position.Z + 2.3f < busRear, $"frame {f}: the car's nose at {car.GameObject.Position.Z + 2.3f} is past the bus's rear {busRear}");
        }
        Assert.True(car.SpeedMs < 0.3f);
        Assert.Equal("bus", car.BlockedBy);
        // Stopping is not enough: a car that halted far back would pass the check in the loop as
        // well.
        Assert.True(busRear - (car.GameObject.Position.Z + 2.3f) < 8f, "the car stopped far short of the bus");
        Assert.True(car.HonkCount >= 1, "a car kept standing by the bus honks");

        // The bus drives off: the car follows on.
        bus.SetActive(false);
        x.Step(120);
        Assert.True(car.SpeedMs > 2f);
    }

    [Fact]
    public void The_bus_horn_hurries_the_car_ahead_of_it_and_not_the_one_behind()
    {
        using var x = new Crossing();
        x.Traffic.MaxCars = 2;
        // Spawn distances start at the edge of the node's junction area, hence -100 + 9 + 20 =
        // -71.
        var ahead = x.Traffic.Spawn(2, 0, 20)!;    // northbound, z = -71
        var behind = x.Traffic.Spawn(2, 0, 0)!;    // z = -91
        x.Step(1);
        float cruiseAhead = 0;
        // The horn sounds between the two cars and faces north, 14 m behind the first and 6 m in
        // front of the second, so only direction tells them apart.
        x.Traffic.Horn(new Vector3(Offset, 0, -85), Vector3.UnitZ);
        // The highest speed is kept, so the check does not depend on the car still hurrying at the
        // end of the 2.5 s.
        for (int f = 0; f < 150; f++) { x.Step(1); cruiseAhead = MathF.Max(cruiseAhead, ahead.SpeedMs); }
        Assert.True(cruiseAhead > x.Traffic.CruiseSpeed * 1.1f, $"the car ahead reached only {cruiseAhead} m/s");
        Assert.True(behind.SpeedMs <= x.Traffic.CruiseSpeed + 0.01f);
    }

    [Fact]
    public void A_second_car_gives_way_while_the_junction_is_taken()
    {
        using var x = new Crossing();
        x.Traffic.MaxCars = 2;
        var first = x.Traffic.Spawn(2, 0, 70)!;
        // The first car starts 100 - 9 - 70 - 9 = 12 m short of the junction and this one 8 m
        // short, so both want it at nearly the same time.
        var second = x.Traffic.Spawn(4, 0, 74)!;
        bool bothInside = false, sawWait = false;
        for (int f = 0; f < 60 * 20; f++)
        {
            x.Step(1);
            bothInside |= first.InJunction && second.InJunction;
            // Either car may be the one to wait; the test does not lay down which goes first.
            sawWait |= second.BlockedBy == "junction" || first.BlockedBy == "junction";
        }
        Assert.False(bothInside, "two cars were in the junction at once");
        // Without this, two cars that merely missed each other would pass.
        Assert.True(sawWait, "neither car had to wait");
    }

    [Fact]
    public void A_car_whose_way_out_is_blocked_waits_before_the_junction_and_leaves_it_free_for_the_others()
    {
        // A corner of the south and the east road; a bus stands in the east road just past the corner.
        using var x = new Crossing([0, 2, 0, 3]);
        x.Traffic.MaxCars = 2;
        var bus = x.G.World.CreateObject("Bus");
        bus.Tag = "Player";
        // Centred at x = 15 and turned to face east, the 12 m bus covers x = 9 to 21 in the
        // eastbound lane, so its rear is right at the junction's edge.
        bus.Position = new Vector3(Half + 6, 0, -Offset);
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var blocked = x.Traffic.Spawn(2, 0, 70)!;   // northbound, turning right into the bus's lane
        var other = x.Traffic.Spawn(3, 0, 73)!;     // westbound, turning left into the south road
        bool otherThrough = false;
        for (int f = 0; f < 60 * 20 && !otherThrough; f++)
        {
            x.Step(1);
            // From turns to 0 when the car has rounded the corner and is on its way out.
            otherThrough = other.From == 0;
            // Driving through the junction is allowed; standing in it is what would block the
            // other car.
            Assert.False(blocked.InJunction && blocked.SpeedMs < 0.3f, $"frame {f}: the car stands in the junction with no way out");
        }
        Assert.True(otherThrough, $"the other car never got round the corner ({other.BlockedBy})");
        Assert.False(blocked.InJunction);

        // The bus drives off: the waiting car goes on.
        bus.SetActive(false);
        x.Step(60 * 5);
        // Having From at 0 shows that the car has passed the junction, not just started moving.
        Assert.Equal(0, blocked.From);
    }

    [Theory]
    [InlineData("City", true)]
    [InlineData("SecondMap", false)]
    [InlineData("AdditionalMap", true)]
    [InlineData("RoomGame", false)]
    public void On_the_shipped_maps_the_bus_volumes_do_not_see_traffic_cars(string scene, bool hasVolumes)
    {
        using var g = new GameWorld().WithShippedScenes();
        if (scene == SceneBuilder.HarbourTown.SceneName) g.WithScene(scene, SceneBuilder.HarbourTown.Build().ToJson());
        g.Load(scene);
        var all = g.World.AllObjects().ToList();
        // Picks the triggers that already ignore the on-foot layers; the check below asks that
        // these ignore traffic too.
        var volumes = all.SelectMany(o => o.Components.OfType<Engine.Physics.BoxCollider>())
            .Where(c => c.IsTrigger && (c.IgnoreLayers & CollisionLayers.OnFootMask) != 0).ToList();
        // Assert.All passes on an empty list, so each map also states whether it should have such
        // volumes.
        Assert.Equal(hasVolumes, volumes.Count > 0);
        Assert.All(volumes, v => Assert.True((v.IgnoreLayers & CollisionLayers.TrafficMask) != 0, $"{v.GameObject.Path} sees traffic"));

        var traffic = all.Select(o => o.GetComponent<TrafficSystem>()).Single(t => t != null)!;
        Assert.True(traffic.Templates.Length >= 3, "several kinds of car");
        foreach (var t in traffic.Templates)
        {
            var box = t.GetComponent<Engine.Physics.BoxCollider>()!;
            Assert.False(box.IsTrigger);
            Assert.Equal(CollisionLayers.Traffic, box.Layer);
            Assert.Null(t.GetComponent<Engine.Physics.Rigidbody>());
        }
    }
}
