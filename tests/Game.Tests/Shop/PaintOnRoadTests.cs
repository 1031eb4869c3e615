/*
 * Follows a paint job from purchase in the paint shop to the bus the player drives on each map.
 * BuyAndSelect works the real shop scene, Drive stores a bus choice and loads a map, and PaintOf
 * reads the textures from the driven bus. Two tests create full game worlds on a temporary data
 * folder, to check that the choice survives a restart and that a choice in the settings file
 * without its purchase is not applied.
 */
using Engine;
using Engine.Rendering;
using Game.Shop;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;
using Testing;
using Tooling;

namespace Game.Tests.Shop;

/// <summary>
/// A paint job bought and chosen in the paint shop is on the player's bus on every map, is still chosen after a
/// restart, and is never put on a bus when it was not bought.
/// </summary>
public sealed class PaintOnRoadTests
{
    /// <summary>
    /// Built on first use, so tests that stay off this map don't pay for it.
    /// </summary>
    private static readonly Lazy<string> PortoVerde = new(() => HarbourTown.Build().ToJson());

    /// <summary>The pictures on a bus's body-coloured parts, each once ("own" for its own colours).</summary>
    private static string PaintOf(GameObject bus)
    {
        // A single name in the result means that all parts agree; a half-painted bus gives a list
        // such as "paint-pattern,own" and fails the comparison. The check for parts keeps an empty
        // list from passing as a result. The bus must carry a BusPaint.
        var paint = bus.GetComponent<BusPaint>()!;
        Assert.NotEmpty(paint.parts);
        return string.Join(",", paint.parts.Select(p => p!.GetComponent<MeshRenderer>()!.Material?.Texture ?? "own").Distinct());
    }

    private static GameObject Driven(GameWorld g) => VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;

    private static void Drive(GameWorld g, string map, int selectBus)
    {
        // Stored before the load, so the choice is in place when the map's start code picks the
        // bus.
        g.Store.setInt("selectBus", selectBus);
        g.Load(map);
        g.Frames(2);
    }

    /// <summary>Buys paint 2 of the City Runner and paint 3 of the Retro Rounder in the shipped paint shop and selects both.</summary>
    private static void BuyAndSelect(World world)
    {
        // The money is put straight into the progress store, so both purchases can be paid for
        // without playing.
        world.Services.Get<Game.Progress.ProgressStore>().setInt("MoneyCash", 100000);
        world.Scenes.LoadNow(PaintShopDoor.PaintShopScene);
        world.Step(1 / 60f);
        // Item numbers run on from one body to the next: item 2 is paint 2 of the first body, and
        // item 6 is paint 3 of the second.
        foreach (var item in new[] { 2, 6 })
        {
            Assert.True(world.UI.Click($"PaintCanvas/Paints/Item{item}/Buy"));
            world.Step(1 / 60f);
            Assert.True(world.UI.Click($"PaintCanvas/Paints/Item{item}/Select"));
            world.Step(1 / 60f);
        }
    }

    [Fact]
    public void The_paint_chosen_in_the_shop_is_on_its_bus_in_the_city_the_second_map_Porto_Verde_and_not_on_other_buses()
    {
        using var g = new GameWorld().WithShippedScenes().WithScene(HarbourTown.SceneName, PortoVerde.Value);
        BuyAndSelect(g.World);
        Assert.Equal("2", g.Settings.Get("paint.stratos"));
        Assert.Equal("3", g.Settings.Get("paint.vento"));

        // map, bus chosen in the shop ("selectBus"; the city drives its garage's bus 1, the City Runner), paint on it
        (string Map, int SelectBus, string? Paint)[] cases =
        [
            ("City", 0, "paint-pattern"),
            ("SecondMap", 0, "paint-pattern"),
            ("SecondMap", 1, "paint-pattern"),
            ("SecondMap", 7, "paint-livery"),
            ("SecondMap", 3, null),
            (HarbourTown.SceneName, 1, "paint-pattern"),
            (HarbourTown.SceneName, 7, "paint-livery"),
        ];
        // One world serves all cases, with a fresh map load for each, so a paint left over from
        // the case before would show up as a mismatch.
        foreach (var (map, selectBus, paint) in cases)
        {
            Drive(g, map, selectBus);
            var bus = Driven(g);
            // Null expects no BusPaint component at all, which is not the same as a bus that has
            // one and wears its own colours.
            if (paint == null) Assert.Null(bus.GetComponent<BusPaint>());
            else Assert.Equal(paint, PaintOf(bus));
        }

        // A bus the city garage sells is not one of the paint shop's bodies.
        g.Store.setInt("busSet", 2);
        Drive(g, "City", 0);
        Assert.Null(Driven(g).GetComponent<BusPaint>());
        // Looks at every renderer on the bus as well, since a paint texture could be there without
        // the component.
        Assert.DoesNotContain(Driven(g).GetComponentsInChildren<MeshRenderer>(), r => r.Material?.Texture?.StartsWith("paint-") == true);
    }

    [Fact]
    public void No_paint_takes_the_paint_job_off_one_body_in_the_shop_and_on_the_road()
    {
        using var g = new GameWorld().WithShippedScenes();
        BuyAndSelect(g.World);
        g.Click("PaintCanvas/Paints/NoPaint1");
        g.Frames(1);
        var shop = g.World.FindObjectOfType<cartexturemanager>()!;
        // Index 0 is the first body and index 1 the second; taking the paint off one must leave
        // the other alone.
        Assert.Null(shop.carMaterial[0]!.Texture);
        Assert.Equal("paint-livery", shop.carMaterial[1]!.Texture);
        // The paint job stays bought, so its label goes from selected to "buyed" and not back to a
        // price.
        Assert.Equal("buyed", g.Obj("PaintCanvas/Paints/Item2/State").GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal("0", g.Settings.Get("paint.stratos"));

        Drive(g, "SecondMap", 1);
        // The bus still has its BusPaint here, but its parts carry no texture.
        Assert.Equal("own", PaintOf(Driven(g)));
        Drive(g, "SecondMap", 7);
        Assert.Equal("paint-livery", PaintOf(Driven(g)));
    }

    [Fact]
    public void After_a_restart_the_chosen_paint_is_read_from_the_settings_file_and_the_shop_shows_it_selected()
    {
        using var data = new TempFolder();
        var content = Path.Combine(Repo.Root, "content");
        var first = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = content, DataDir = data.Path }, new FakePlatform());
        BuyAndSelect(first);
        GameBootstrap.Shutdown(first);
        // Read from the disk after shutdown, so the choice is known to have reached the file and
        // not just the first world's memory.
        Assert.Contains("\"stratos\": 2", File.ReadAllText(data.File("settings.json")));

        var second = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = content, DataDir = data.Path }, new FakePlatform());
        try
        {
            // The map is loaded before the paint shop, so the paint on the bus can't depend on the
            // shop scene having run in this session.
            second.Scenes.LoadNow("SecondMap");
            second.Step(1 / 60f);
            Assert.Equal("paint-pattern", PaintOf(VehiclePackage.Of(second).ActiveVehicle!.GameObject));

            second.Scenes.LoadNow(PaintShopDoor.PaintShopScene);
            second.Step(1 / 60f);
            var shop = second.FindObjectOfType<cartexturemanager>()!;
            Assert.Equal(["paint-pattern", "paint-livery"], shop.carMaterial.Select(m => m!.Texture));
            string Label(int item) => second.Find($"PaintCanvas/Paints/Item{item}/State")!.GetComponent<Engine.UI.Text>()!.Value;
            // Items 2 and 6 were bought and selected; the other four were not bought and still
            // show their prices.
            Assert.Equal(["10000", "selected", "20000", "10000", "50000", "selected"], Enumerable.Range(1, 6).Select(Label));
        }
        finally
        {
            GameBootstrap.Shutdown(second);
        }
    }

    /// <summary>
    /// Owning paints 1 and 2 does not cover 3, and owning bmwTexture4 does not cover this body's
    /// paint 1. The value 9 leaves the bus in its own colours without a "paint: " line, unlike a
    /// paint that exists but was not bought. The last row is the one that gets its paint.
    /// </summary>
    [Theory]
    // the player's settings file, the paint jobs owned -> the City Runner's paint, the log line it leaves
    [InlineData("""{ "paint": { "stratos": 2 } }""", "", null, "paint: paint.stratos = 2 is a paint job that was not bought; the City Runner keeps its own colours")]
    [InlineData("""{ "paint": { "stratos": 3 } }""", "bmwTexture1,bmwTexture2", null, "paint: paint.stratos = 3 is a paint job that was not bought; the City Runner keeps its own colours")]
    [InlineData("""{ "paint": { "stratos": 9 } }""", "bmwTexture1", null, null)]
    [InlineData("""{ "paint": { "stratos": 1 } }""", "bmwTexture4", null, "paint: paint.stratos = 1 is a paint job that was not bought; the City Runner keeps its own colours")]
    [InlineData("""{ "paint": { "stratos": 1 } }""", "bmwTexture1", "paint-stripes", null)]
    public void A_paint_job_that_was_not_bought_is_not_put_on_the_bus(string file, string owned, string? paint, string? logged)
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("settings.json"), file);
        var world = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = Path.Combine(Repo.Root, "content"), DataDir = data.Path }, new FakePlatform());
        try
        {
            var store = world.Services.Get<Game.Progress.ProgressStore>();
            // The purchases are stored before the map is loaded, since that is when the bus gets
            // its paint. An empty text gives no keys, so nothing is owned.
            foreach (var key in owned.Split(',', StringSplitOptions.RemoveEmptyEntries)) store.setInt(key, 1);
            world.Scenes.LoadNow("SecondMap");
            world.Step(1 / 60f);
            var bus = VehiclePackage.Of(world).ActiveVehicle!.GameObject;
            Assert.Equal(paint ?? "own", PaintOf(bus));
            // Without a paint job the band must have the same colour as the body.
            if (paint == null)
                Assert.Equal(bus.FindChild("Body")!.GetComponent<MeshRenderer>()!.Color, bus.FindChild("Band")!.GetComponent<MeshRenderer>()!.Color);
            // Only lines with this mark count, so other log output can't disturb the check. The
            // comparison is on the line's end, which leaves room for a prefix from the log.
            var lines = world.Log.Recent.Where(l => l.Contains("paint: ")).ToArray();
            if (logged == null) Assert.Empty(lines);
            else Assert.Single(lines, l => l.EndsWith(logged));
        }
        finally
        {
            GameBootstrap.Shutdown(world);
        }
    }
}
