using Desktop.Tests.Support;
namespace Desktop.Tests.Window;

/// <summary>The shipped game in a real window: the menu flow a new player takes, photographed at each step.</summary>
public class MenuFlowWindowTests
{
    [SkippableWindowFact]
    public void Start_clip_shop_bus_choice_map_board_and_the_city_are_drawn()
    {
        using var content = TestContent.Shipped();
        var result = WindowRun.Play(content, """
            at 20 screenshot {shots}/welcome.png
            at 25 click MenuCanvas/Welcome/CloseButton
            at 40 screenshot {shots}/menu.png
            at 45 click MenuCanvas/RoutesButton
            at 50 click MenuCanvas/RouteBoard/Route1
            at 55 click MenuCanvas/RouteBoard/Info1/AcceptButton
            at 60 click MenuCanvas/RouteBoard/CloseButton
            at 65 click MenuCanvas/StartButton
            at 120 screenshot {shots}/clip.png
            at 270 screenshot {shots}/shop.png
            at 275 click ShopCanvas/Page1/SelectButton
            at 290 screenshot {shots}/maps.png
            at 295 click ShopCanvas/Maps/CityMap/StartButton
            at 330 hold W 120
            at 450 screenshot {shots}/city.png
            at 451 quit
            """, "--dump-store");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        foreach (var name in new[] { "welcome.png", "menu.png", "clip.png", "shop.png", "maps.png", "city.png" })
        {
            Assert.True(result.Shots.ContainsKey(name), $"{name} was not taken");
            Assert.True(result.Shots[name].DistinctColours() > 20, $"{name} is (nearly) one colour");
        }

        // Each step shows something new: the clip covers the menu, the shop replaces it, the map board the shop.
        var order = new[] { "menu.png", "clip.png", "shop.png", "maps.png", "city.png" };
        for (int i = 1; i < order.Length; i++)
            Assert.True(Difference(result.Shots[order[i - 1]], result.Shots[order[i]]) > 0.2, $"{order[i]} looks like {order[i - 1]}");

        // The city is a 3D street scene: sky at the top, road at the bottom.
        var city = result.Shots["city.png"];
        var (sr, sg, sb) = city.Pixel(640, 20);
        Assert.True(sb > sr && sb > 150, $"no sky at the top of the city view: RGB({sr},{sg},{sb})");

        // Route 1 is under way: the minimap (top right) carries the blue GPS line, and the yellow target marker
        // with its distance stands in the street view.
        Assert.True(Count(city, 1024, 74, 1264, 314, (40, 175, 255)) > 30, "no GPS line on the minimap");
        Assert.True(Count(city, 300, 100, 1000, 560, (250, 214, 40)) > 200, "no target marker in the street view");

        // The choices reached the store: route 1 of zone 1 was taken to the city and bus 1 selected.
        Assert.Contains("selectBus int 1", result.Output);
        Assert.Contains("getJob int 1", result.Output);
    }

    /// <summary>Pixels of a rectangle that are close to a colour.</summary>
    private static int Count(Png png, int x0, int y0, int x1, int y1, (int R, int G, int B) colour)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) < 40) n++;
            }
        return n;
    }

    /// <summary>Share of sampled pixels that differ clearly between two pictures.</summary>
    private static double Difference(Png a, Png b)
    {
        int differing = 0, samples = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                samples++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) differing++;
            }
        return differing / (double)samples;
    }
}
