/*
 * Loads the main menu and a map in two separate worlds and compares the colours of the shop's bus
 * pictures with the paint of the buses standing on the map. The colours must be exactly equal, so
 * changing a bus in one scene means changing it in the other.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Shop;

/// <summary>The bus a player picks in the shop is the bus the maps drive: one look per bus, everywhere.</summary>
public sealed class BusLookTests
{
    /// <summary>
    /// Searches all objects by full path without asking whether they are shown, since only one shop
    /// page or bus may be visible. Templates are left out, and a missing path throws with its name.
    /// </summary>
    private static GameObject Any(GameWorld g, string path) =>
        g.World.AllObjects().FirstOrDefault(o => o.Path == path && !o.IsTemplate) ?? throw new InvalidOperationException($"no object '{path}'");

    private static Color Paint(GameObject o) => o.GetComponent<MeshRenderer>()!.Color;

    [Fact]
    public void Each_shop_bus_has_the_shops_colours_on_the_second_map_and_a_roof()
    {
        using var menu = new GameWorld().WithShippedScenes();
        menu.Load("MainMenu");
        menu.Frames(1);
        using var map = new GameWorld().WithShippedScenes();
        map.Load("SecondMap");
        map.Frames(1);
        for (int n = 1; n <= 7; n++)
        {
            var picture = Any(menu, $"ShopCanvas/Page{n}/Picture/Body").GetComponent<Image>()!.Color;
            var roofPicture = Any(menu, $"ShopCanvas/Page{n}/Picture/Body/Roof").GetComponent<Image>()!.Color;
            Assert.Equal(picture, Paint(Any(map, $"Buses/ShopBus{n}/Body")));
            Assert.Equal(roofPicture, Paint(Any(map, $"Buses/ShopBus{n}/Roof")));
        }
    }

    [Fact]
    public void The_phones_parked_bus_in_the_city_is_the_shops_seventh()
    {
        using var menu = new GameWorld().WithShippedScenes();
        menu.Load("MainMenu");
        menu.Frames(1);
        using var city = new GameWorld().WithShippedScenes();
        city.Load("City");
        city.Frames(1);
        var picture = Any(menu, "ShopCanvas/Page7/Picture/Body").GetComponent<Image>()!.Color;
        // The city's object "gle" is compared with page 7, by its body alone.
        Assert.Equal(picture, Paint(Any(city, "gle/Body")));
    }
}
