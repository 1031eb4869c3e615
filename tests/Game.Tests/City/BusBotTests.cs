using Engine;
using Game.Navigation;
using Game.Tests.Support;
using Game.Vehicles;
using Xunit.Abstractions;

namespace Game.Tests.City;

/// <summary>The bot driver on the shipped city: it drives a whole route with the player's keys and is paid.</summary>
public sealed class BusBotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)] // its way passes a signal that turns amber, then red, as the bus comes up to it
    public void The_bot_drives_a_route_from_the_route_board_to_the_pay_out_with_the_players_keys(int route)
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Store.setInt("route", route);
        g.Store.setInt("zone1Job", 1);
        g.Store.setInt("MoneyCash", 1000);
        g.Load("City");
        var bot = new BusBot(g.World);
        var bus = (Func<VehicleController?>)(() => VehiclePackage.Of(g.World).ActiveVehicle);
        var start = System.Numerics.Vector3.Zero;
        int frames = 0;
        for (; frames < 60 * 300 && !bot.Finished; frames++)
        {
            bot.BeforeStep(1 / 60f);
            g.World.Step(1 / 60f);
            if (frames == 10) start = bus()!.GameObject.Position;
            if (frames % 120 == 0 && bus() is { } b)
                output.WriteLine($"t={frames / 60} at {b.GameObject.Position.X:0.0},{b.GameObject.Position.Z:0.0} v={b.SpeedKmh:0} gear={b.Gear} target={g.World.FindObjectOfType<GPSPathAgent>()?.Target?.Name} CHECK={g.Store.getInt("CHECK")} statia1={g.Store.getInt("statia1")} doors={g.Store.getInt("doorsopened")} finish={g.Store.getInt("finish")} {bot.Summary()}");
        }
        output.WriteLine(bot.Summary());
        Assert.True(bot.Finished, bot.Summary());
        Assert.True(g.Store.getInt("MoneyCash") > 1000);
        Assert.Equal(0, bot.StuckEvents);
        // It drove there: the bus stands far from where it started, with no teleport on the way.
        Assert.True(System.Numerics.Vector3.Distance(start, bus()!.GameObject.Position) > 100f);
        Assert.True(bot.Metres > 300f, bot.Summary());
        // It kept the signals: a stop begun for an amber is kept when the signal turns red before the line.
        var result = g.World.FindObjectOfType<Game.Scoring.RouteScoring>()!.LastResult!;
        output.WriteLine(string.Join(", ", result.Marks.Select(m => $"{m.Name} {m.Points} ({m.Detail})")));
        Assert.DoesNotContain("red light", result.Rules.Detail);
        // The route board's length is the route's own: the bot drove it, plus the way from the start to the boarding stop.
        float shown = float.Parse(SceneBuilder.RouteBook.Routes[route - 1].Length.Replace(" m", ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, bot.Metres * 0.5f, bot.Metres);
    }
}
