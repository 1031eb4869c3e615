using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests.Window;

/// <summary>The paint shop in a real window: a paint job bought and selected shows as a picture on the turning body.</summary>
public class PaintShopWindowTests
{
    [SkippableWindowFact]
    public void A_bought_and_selected_paint_job_shows_its_picture_on_the_body()
    {
        using var content = TestContent.Shipped();
        var result = WindowRun.Play(content, """
            at 5   set-int MoneyCash 30004
            at 20  load MainMenu
            at 40  click MenuCanvas/StartButton
            at 260 click ShopCanvas/PaintButton
            at 320 screenshot {shots}/plain.png
            at 321 click PaintCanvas/Paints/Item1/Buy
            at 322 click PaintCanvas/Paints/Item1/Select
            at 323 click PaintCanvas/Paints/Item6/Buy
            at 324 click PaintCanvas/Paints/Item6/Select
            at 380 screenshot {shots}/painted.png
            at 381 quit
            """, "--dump-store");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");

        // The City Runner stands left of centre, white before the paint; with the stripes it turns the paint's deep red,
        // and the Retro Rounder on the right shows the livery's orange band.
        int redBefore = Count(result.Shots["plain.png"], 390, 200, 640, 460, StripeRed);
        int redAfter = Count(result.Shots["painted.png"], 390, 200, 640, 460, StripeRed);
        int orangeAfter = Count(result.Shots["painted.png"], 640, 200, 890, 460, LiveryOrange);
        Assert.True(redBefore < 200, $"red on the plain body: {redBefore}");
        Assert.True(redAfter > 3000, $"no stripes' red on the painted body: {redAfter}");
        Assert.True(orangeAfter > 300, $"no livery orange on the Vento: {orangeAfter}");

        // The picker's redraws at the start cost 4, then item 1 (10000) and item 6 (20000) are paid.
        Assert.Matches(new Regex(@"^MoneyCash int 0\r?$", RegexOptions.Multiline), result.Output);
        Assert.Contains("bmwTexture1 int 1", result.Output);
        Assert.Contains("bmwTexture6 int 1", result.Output);
    }

    private static bool StripeRed((byte R, byte G, byte B) p) => p.R > 110 && p.G < 50 && p.B < 60;
    private static bool LiveryOrange((byte R, byte G, byte B) p) => p.R > 150 && p.G is > 60 and < 150 && p.B < 60;

    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (match(png.Pixel(x, y))) n++;
        return n;
    }
}
