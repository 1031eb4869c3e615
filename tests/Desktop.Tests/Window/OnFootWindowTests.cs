using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests.Window;

/// <summary>Leaving the bus at a city fuel station, walking, refuelling and getting back in, in a real window.</summary>
public class OnFootWindowTests
{
    [SkippableWindowFact]
    public void The_driver_gets_out_walks_refuels_and_gets_back_in()
    {
        using var content = TestContent.Shipped();
        // Fuel station A's lane is at (3.5, 185) on the first street north. A thirsty engine empties the tank
        // quickly, so that refuelling has something to fill.
        var result = WindowRun.Play(content, """
            at 20  load City
            at 170 teleport 3.5 0 185 0
            at 220 screenshot {shots}/driving.png
            at 230 key F down
            at 231 key F up
            at 270 screenshot {shots}/out.png
            at 280 hold W 40
            at 330 screenshot {shots}/walked.png
            at 332 hold S 40
            at 390 screenshot {shots}/before.png
            at 392 hold G 70
            at 450 screenshot {shots}/refuel.png
            at 470 key F down
            at 471 key F up
            at 510 screenshot {shots}/back.png
            at 511 quit
            """, "--dump-store", "--set", "fuel.consumption=20000");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var shots = result.Shots;
        (int R, int G, int B) refuelOrange = (220, 110, 20), fuelYellow = (240, 180, 30);

        // On foot at the station: the orange refuel button along the bottom, which the driving HUD has not.
        Assert.True(Share(shots["out.png"], 0, 560, 1280, 720, refuelOrange) > 0.02, "no refuel button on foot at the station");
        Assert.True(Share(shots["driving.png"], 0, 560, 1280, 720, refuelOrange) < 0.005, "refuel button while driving");
        // Walking moves the view.
        Assert.True(Difference(shots["out.png"], shots["walked.png"], 300, 150, 980, 560) > 0.1, "the view did not move while walking");
        // Refuelling: the bus's fuel bar on foot grows.
        int before = BarLength(shots["before.png"], fuelYellow), after = BarLength(shots["refuel.png"], fuelYellow);
        Assert.True(after > before + 10, $"fuel bar {before} px -> {after} px");
        // Back in: the on-foot controls are gone, the driving gauges are back.
        Assert.True(Share(shots["back.png"], 0, 560, 1280, 720, refuelOrange) < 0.005, "still on foot");
        Assert.True(Difference(shots["back.png"], shots["refuel.png"], 0, 560, 400, 720) > 0.1, "no driving gauges after getting in");
        Assert.Matches(new Regex(@"^civil int 0", RegexOptions.Multiline), result.Output);
        Assert.Matches(new Regex(@"^playerToBus int 0", RegexOptions.Multiline), result.Output);
    }

    /// <summary>The longest row of the fuel bar's colour in the bottom-left corner, in pixels.</summary>
    private static int BarLength(Png p, (int R, int G, int B) colour)
    {
        int best = 0;
        for (int y = 560; y < 720; y++)
        {
            int n = 0;
            for (int x = 0; x < 480; x++)
                if (Near(p.Pixel(x, y), colour, 60)) n++;
            best = Math.Max(best, n);
        }
        return best;
    }

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) < tolerance;

    private static double Share(Png p, int x0, int y0, int x1, int y1, (int R, int G, int B) colour)
    {
        int hits = 0, samples = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                samples++;
                if (Near(p.Pixel(x, y), colour, 50)) hits++;
            }
        return hits / (double)samples;
    }

    private static double Difference(Png a, Png b, int x0, int y0, int x1, int y1)
    {
        int differing = 0, samples = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = x0; x < x1; x += 4)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                samples++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) differing++;
            }
        return differing / (double)samples;
    }
}
