using System.Numerics;
using Engine;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>
/// The bot in the harbour town's 12 m streets with its way on behind it or round a crossing: it turns in three moves,
/// or goes round by the crossings when that is not much further, and gets to the pick-up without standing stuck or
/// shoving against the kerbs.
/// </summary>
public sealed class BusBotTurnRoundTests(ITestOutputHelper output)
{
    [Theory]
    // route, where the bus stands and its heading (0 = north); the pick-ups are met northbound
    [InlineData(1, 3f, 100f, 0f)]   // 40 m past the pick-up in the town's west edge street
    [InlineData(2, 103f, 220f, 0f)] // 40 m past it in a middle street, short of the top crossing
    [InlineData(3, 223f, 113f, 0f)] // at the mouth of a crossing, the pick-up 53 m back
    [InlineData(5, 97f, 20f, 180f)] // in the southbound lane, heading away from the pick-up towards the quay
    [InlineData(1, 20f, 117f, 90f)] // across town from it: the way starts with a turn back into the street behind
    [InlineData(4, 84f, 117f, 90f)] // on the way east, where the GPS path steps across the crossing on the slant
    public void With_the_pick_up_behind_it_the_bot_gets_there_and_takes_the_passengers_on(int route, float x, float z, float heading)
    {
        using var g = new GameWorld(seed: 3).WithScene(HarbourTown.SceneName, HarbourTown.Build().ToJson());
        g.Store.setInt("firstTimedlc", 1);
        g.Store.setInt("itsgamefirstime", 1);
        g.Load(HarbourTown.SceneName);
        g.Frames(30);
        g.Click("JobCanvas/JobsButton");
        if (route > 3) g.Click("JobCanvas/JobList/Jobs/Page1/Next");
        g.Click($"JobCanvas/JobList/Jobs/Page{(route > 3 ? 2 : 1)}/Accept{route}");
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
        var at = new Vector3(x, bus.GameObject.Position.Y, z);
        var facing = MathUtil.FromEuler(0f, heading, 0f);
        bus.Dynamics!.Teleport(at, facing);
        bus.GameObject.Position = at;
        bus.GameObject.Rotation = facing;

        var bot = new BusBot(g.World);
        int frames = 0;
        // A passenger sitting down moves the route's key from 1 (to the pick-up) to 2 (on to the destination).
        for (; frames < 60 * 100 && g.Store.getInt($"dlcRouta{route}") != 2; frames++)
        {
            bot.BeforeStep(1 / 60f);
            g.World.Step(1 / 60f);
            if (frames % 300 == 0)
                output.WriteLine($"t={frames / 60} at {bus.GameObject.Position.X:0.0},{bus.GameObject.Position.Z:0.0} v={bus.SpeedKmh:0} gear={bus.Gear} {bot.Summary()}");
        }
        output.WriteLine($"t={frames / 60f:0.0} {bot.Summary()}");
        Assert.True(g.Store.getInt($"dlcRouta{route}") == 2, $"no passenger on board after {frames / 60} s: {bot.Summary()}");
        Assert.Equal(0, bot.StuckEvents);
        // A touch of a kerb now and then, not the shoving to and fro against one of a bus wedged on a corner (21 in 150 s).
        Assert.True(bot.Collisions <= 8, bot.Summary());
    }
}
