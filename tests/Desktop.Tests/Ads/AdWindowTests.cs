using System.Text.RegularExpressions;
using Desktop.Tests.Support;
using Desktop.Tests.Window;

namespace Desktop.Tests.Ads;

/// <summary>A rewarded video in the real window: watched to the end in the city, it pays and takes its offer away.</summary>
public class AdWindowTests
{
    [SkippableWindowFact]
    public void A_rewarded_video_watched_to_the_end_pays_10000_and_the_city_comes_back()
    {
        using var content = TestContent.Shipped();
        // The shipped rewarded videos last 8 s (480 frames); the close button sits at the top right.
        var result = WindowRun.Play(content, """
            at 20  load City
            at 120 screenshot {shots}/before.png
            at 121 click canvas/WatchAndEarn
            at 140 hold W 60
            at 200 screenshot {shots}/playing.png
            at 610 screenshot {shots}/earned.png
            at 612 mouse 1234 46 down
            at 614 mouse 1234 46 up
            at 630 screenshot {shots}/after.png
            at 631 quit
            """, "--dump-store");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.Equal("10000", Regex.Match(result.Output, @"^MoneyCash int (-?\d+)", RegexOptions.Multiline).Groups[1].Value);

        var (before, playing, earned, after) = (result.Shots["before.png"], result.Shots["playing.png"], result.Shots["earned.png"], result.Shots["after.png"]);
        Assert.True(playing.DistinctColours() > 50, "the video shows no picture");
        // The video covers the city, with its red close button at the top right, and the city is back once closed.
        var (r, g, b) = playing.Pixel(1212, 46);
        Assert.True(r > 150 && g < 90 && b < 90, $"no close button on the video: RGB({r},{g},{b})");
        Assert.True(Difference(before, playing) > 0.3, "the video does not cover the city");
        Assert.True(Difference(playing, earned) > 0.05, "the video does not move");
        Assert.True(Difference(before, after) < Difference(before, playing), "the city did not come back after closing");
        // The player held W under the video: the game took no input, so the bus has not moved off.
        Assert.True(Difference(before, after) < 0.25, "the bus drove while the video was up");
    }

    private static double Difference(Png a, Png b)
    {
        int changed = 0, total = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                total++;
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
            }
        return changed / (double)total;
    }
}
