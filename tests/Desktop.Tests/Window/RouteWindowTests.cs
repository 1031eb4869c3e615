using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests.Window;

/// <summary>Route 1 of the shipped city in a real window, the bus moved from stop to stop by teleports.</summary>
public class RouteWindowTests
{
    [SkippableWindowFact]
    public void Slow_entry_shows_the_level_panel_and_the_final_stop_with_open_doors_pays()
    {
        using var content = TestContent.Shipped();
        // Job point 1 stands at (74, 40) on a road running north. The bus waits 15 m short of it in the right lane,
        // then is put with its nose just inside the volume at rest: an entry at 0 km/h, whatever the window's
        // frame times (throttle taps give a speed that depends on them).
        var result = WindowRun.Play(content, """
            at 20  load City
            at 101 teleport 77.5 0 25 0
            at 150 screenshot {shots}/approach.png
            at 160 teleport 77.5 0 29 0
            at 200 screenshot {shots}/panel.png
            at 210 click JobUI/Zone1/levels/Accept1
            at 450 teleport 77.5 0 108 0
            at 490 key O down
            at 492 key O up
            at 760 key O down
            at 762 key O up
            at 780 teleport 77.5 0 128 0
            at 800 teleport 120 0 218.5 90
            at 830 teleport 151.5 0 255 0
            at 850 key O down
            at 852 key O up
            at 880 quit
            """, "--dump-store");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");

        // The level panel (520 x 320, centred) covers the street in front of the bus.
        double changed = AreaDifference(result.Shots["approach.png"], result.Shots["panel.png"], 390, 210, 890, 510);
        Assert.True(changed > 0.3, $"no level panel after the slow entry ({changed:P0} of its area changed)");

        var money = Regex.Match(result.Output, @"^MoneyCash int (-?\d+)", RegexOptions.Multiline);
        Assert.True(money.Success, "MoneyCash missing from the store dump");
        Assert.True(int.Parse(money.Groups[1].Value) > 0, $"not paid: {money.Value}");
        Assert.Contains("getJob int 0", result.Output);
        Assert.Contains("timer int 1", result.Output);
    }

    /// <summary>Share of the rectangle's sampled pixels that differ clearly between two pictures.</summary>
    private static double AreaDifference(Png a, Png b, int x0, int y0, int x1, int y1)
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
