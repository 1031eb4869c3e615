/*
 * Tests the garage component and the start of routes on a tiny city written as JSON, without the
 * shipped scenes. City loads it and runs one frame, so a test writes its store keys before that
 * call. It then calls the garage's button methods or sends a trigger message, and reads the
 * outcome from the store, from which objects are shown and from the buses parented to the spawn
 * points. Some effects come late, such as accepting a route or hiding a message, so tests step
 * time by hand in 0.02 s frames.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.City;

namespace Game.Tests.City;

public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no store or scene is shared
    /// between them.
    /// </summary>
    private readonly DrivingScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A bus template with the Player tag and a trigger box, which is what the garage reacts to,
    /// and two parts tagged paint and paint2 for the paint tests. In these strings double braces
    /// insert a value and single ones are JSON.
    /// </summary>
    private static string Bus(int k) => $$"""
        { "name": "Bus{{k}}", "tag": "Player", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } } ],
          "children": [ { "name": "Body", "tag": "paint", "components": [ { "type": "MeshRenderer" } ] },
                        { "name": "Roof", "tag": "paint2", "components": [ { "type": "MeshRenderer" } ] } ] }
        """;

    /// <summary>
    /// A job point whose route objects start inactive, so that one being shown proves the route was
    /// accepted there.
    /// </summary>
    private static string Job(string name) => $$"""
        { "name": "{{name}}", "components": [ { "type": "Misiuni", "fields": { "levels": {"ref": "{{name}}/Levels"},
            "L": [ {"ref": "{{name}}/R0"}, {"ref": "{{name}}/R1"}, {"ref": "{{name}}/R2"}, {"ref": "{{name}}/R3"} ] } } ],
          "children": [ { "name": "Levels", "active": false }, { "name": "R0", "active": false }, { "name": "R1", "active": false },
                        { "name": "R2", "active": false }, { "name": "R3", "active": false } ] }
        """;

    /// <summary>
    /// Zone 2's job point stands before zone 1's, so code that took the points in scene order would
    /// show the wrong zone's route. The references go by name: renaming an object means renaming it
    /// in the garage's fields too. Buses are templates and exist in the city only once spawned.
    /// </summary>
    private static readonly string Scene = $$"""
        { "materials": [ { "name": "Paint1", "color": [200, 0, 0, 255] }, { "name": "Paint2", "color": [0, 200, 0, 255] },
                         { "name": "Paint3", "color": [0, 0, 200, 255] } ],
          "objects": [
            {{Job("JobZone2")}}, {{Job("JobZone1")}}, {{Job("JobZone3")}},
            { "name": "Zone1", "position": [100, 0, 0] }, { "name": "Zone2", "position": [200, 0, 0] },
            { "name": "Zone3", "position": [300, 0, 0] }, { "name": "ShopStart", "position": [400, 0, 0] },
            { "name": "Start", "position": [0, 0, 50] }, { "name": "Exit", "position": [0, 0, 90] },
            { "name": "Audi", "active": false }, { "name": "Bug" }, { "name": "Tork" }, { "name": "Canvas" },
            { "name": "Shop", "active": false }, { "name": "GarageCamera", "active": false },
            { "name": "NoMoney", "active": false }, { "name": "Bought", "active": false },
            { "name": "Show1", "active": false }, { "name": "Show2", "active": false }, { "name": "Show3", "active": false }, { "name": "Show4", "active": false },
            { "name": "Page1", "active": false }, { "name": "Page2", "active": false }, { "name": "Page3", "active": false }, { "name": "Page4", "active": false },
            { "name": "Buy2" }, { "name": "Buy3" }, { "name": "Buy4" },
            { "name": "Select2", "active": false }, { "name": "Select3", "active": false }, { "name": "Select4", "active": false },
            { "name": "Garage", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } }, { "type": "triggers", "fields": {
                "pozitieZona1": {"ref": "Zone1"}, "pozitieZona2": {"ref": "Zone2"}, "pozitieZona3": {"ref": "Zone3"},
                "shopZone": {"ref": "ShopStart"}, "audi": {"ref": "Audi"}, "bug": {"ref": "Bug"}, "shop": {"ref": "Shop"},
                "tork": {"ref": "Tork"}, "camerav1": {"ref": "GarageCamera"}, "canvas": {"ref": "Canvas"},
                "buses": [ {"ref": "Show1"}, {"ref": "Show2"}, {"ref": "Show3"}, {"ref": "Show4"} ],
                "Busbutton": [ {"ref": "Page1"}, {"ref": "Page2"}, {"ref": "Page3"}, {"ref": "Page4"} ],
                "buyB": [ {"ref": "Buy2"}, {"ref": "Buy3"}, {"ref": "Buy4"} ],
                "selectBuses": [ {"ref": "Select2"}, {"ref": "Select3"}, {"ref": "Select4"} ],
                "noMoney": {"ref": "NoMoney"}, "buyed": {"ref": "Bought"},
                "cars": [ {"template": "Bus1"}, {"template": "Bus2"}, {"template": "Bus3"}, {"template": "Bus4"} ],
                "pozitie": {"ref": "Start"}, "pozitieSHOP": {"ref": "Exit"},
                "t1": {"material": "Paint1"}, "t2": {"material": "Paint2"}, "t3": {"material": "Paint3"} } } ] }
          ],
          "templates": [ {{Bus(1)}}, {{Bus(2)}}, {{Bus(3)}}, {{Bus(4)}} ] }
        """;

    /// <summary>
    /// Loads the scene, steps once and returns the garage component. Store values must be in place
    /// beforehand, since spawning has already happened on return.
    /// </summary>
    private triggers City()
    {
        _s.Game.WithScene("City", Scene).Load("City");
        _s.Frame();
        return _s.World.Find("Garage")!.GetComponent<triggers>()!;
    }

    private bool Shown(string name) => _s.Game.IsShown(name);

    /// <summary>The buses standing at a spawn point, by template name.</summary>
    private string[] BusesAt(string point) => _s.World.Find(point)!.Children.Select(c => c.Name).ToArray();

    [Fact]
    public void First_visit_drives_bus_one_from_the_normal_start()
    {
        // The store is empty here, so busSet goes from 0 to 1 by the visit itself.
        var city = City();
        Assert.Equal(1, _s.Store.getInt("busSet"));
        Assert.Equal(new[] { "Bus1" }, BusesAt("Start"));
        Assert.Equal(1, _s.Store.getInt("itsFirstGamePlay"));
        Assert.Equal(3, city.getjob.Length);
        // The later checks need this time to pass: Bug is shown at first and player is settled
        // only afterwards.
        _s.Seconds(1.5f);
        Assert.False(Shown("Bug"));
        Assert.Same(_s.World.Find("Start")!.Children[0], city.player);
    }

    [Fact]
    public void A_route_from_the_board_starts_at_its_zone_and_is_accepted_there()
    {
        _s.Store.setInt("busSet", 3);
        _s.Store.setInt("route", 2);
        _s.Store.setInt("zone1Job", 1);
        _s.Store.setInt("goToJob", 1);
        var city = City();

        // Two copies of the chosen bus are spawned, one at the zone and one at the normal start;
        // which of them is driven is settled later in the test.
        Assert.Equal(new[] { "Bus3" }, BusesAt("Zone1"));
        Assert.Equal(new[] { "Bus3" }, BusesAt("Start"));
        // The request is used up on arrival, so loading the city again does not start the route a
        // second time.
        Assert.Equal(0, _s.Store.getInt("route"));
        Assert.Equal(0, _s.Store.getInt("goToJob"));
        // Ten frames on top of the one in City make 0.22 s, still too early; the next ten make
        // 0.42 s, by which time the job is accepted.
        _s.Seconds(0.2f);
        Assert.Equal(0, _s.Store.getInt("getJob"));

        _s.Seconds(0.2f);
        Assert.Equal(1, _s.Store.getInt("getJob"));
        // level1GPS keeps the route number, while the object shown for route 2 is R1, as the list
        // counts from zero.
        Assert.Equal(2, _s.Store.getInt("level1GPS"));
        Assert.True(Shown("JobZone1/R1"));
        Assert.False(Shown("JobZone2/R1"));

        // The copy at the route's start is the one driven; the second copy at the normal start is out of play.
        _s.Seconds(1);
        Assert.Same(_s.World.Find("Zone1")!.Children[0], city.player);
        Assert.False(_s.World.RootObjects.Single(o => o.Name == "Start").Children[0].ActiveSelf);
        // The search by tag passes over inactive objects, so the spare copy at the start is not
        // counted.
        Assert.Single(_s.World.FindGameObjectsWithTag("Player"));
    }

    /// <summary>
    /// Each row ties a route to its zone key, the object it shows and its spawn point. The GPS
    /// value stays the city-wide route number, so route 5 is stored as 5 although it shows R1 of
    /// zone 2.
    /// </summary>
    [Theory]
    [InlineData(5, "zone2Job", "JobZone2/R1", "Zone2")]
    [InlineData(8, "zone3Job", "JobZone3/R2", "Zone3")]
    [InlineData(1, "zone1Job", "JobZone1/R0", "Zone1")]
    public void Each_zone_accepts_its_routes_at_its_own_job_point(int route, string zoneKey, string routeObject, string start)
    {
        _s.Store.setInt("route", route);
        _s.Store.setInt(zoneKey, 1);
        City();
        _s.Seconds(0.4f);
        Assert.Equal(route, _s.Store.getInt("level1GPS"));
        Assert.True(Shown(routeObject));
        Assert.Single(BusesAt(start));
    }

    [Fact]
    public void A_route_whose_zone_is_not_chosen_does_nothing()
    {
        // Route 2 belongs to zone 1 but only zone 2 is marked. The two must agree, and a request
        // that does not match stays in the store unused.
        _s.Store.setInt("route", 2);
        _s.Store.setInt("zone2Job", 1);
        City();
        _s.Seconds(1);
        Assert.Empty(BusesAt("Zone1"));
        Assert.Empty(BusesAt("Zone2"));
        Assert.Equal(2, _s.Store.getInt("route"));
        Assert.Equal(0, _s.Store.getInt("getJob"));
    }

    [Fact]
    public void Shop_and_free_mode_visits()
    {
        // The shop start spawns bus 1 although bus 4 is set; the chosen bus still appears at the
        // normal start.
        _s.Store.setInt("busSet", 4);
        _s.Store.setInt("shopZone", 1);
        _s.Store.setInt("freeMode", 1);
        City();
        Assert.Equal(new[] { "Bus1" }, BusesAt("ShopStart"));
        Assert.Equal(new[] { "Bus4" }, BusesAt("Start"));
        Assert.True(Shown("Audi"));
    }

    [Fact]
    public void Bought_buses_show_their_select_buttons_at_start()
    {
        // The number is the highest bus owned, so 3 covers buses 2 and 3 and leaves only bus 4 for
        // sale.
        _s.Store.setInt("busBought", 3);
        City();
        Assert.False(Shown("Buy2"));
        Assert.False(Shown("Buy3"));
        Assert.True(Shown("Buy4"));
        Assert.True(Shown("Select2"));
        Assert.True(Shown("Select3"));
        Assert.False(Shown("Select4"));
    }

    [Fact]
    public void Driving_into_the_garage_removes_the_bus_and_choosing_one_brings_it_out()
    {
        var city = City();
        _s.Seconds(1.1f);
        var bus = city.player!;
        // Sends the message the physics would send, with the garage as receiver. No frame runs
        // before the checks, so the bus must be destroyed and the shop opened within the handler.
        TriggerMessages.Send(_s.World.Find("Garage")!.GetComponent<BoxCollider>()!, bus.GetComponent<BoxCollider>()!, TriggerPhase.Enter);
        Assert.True(bus.IsDestroyed);
        Assert.True(Shown("Shop") && Shown("GarageCamera") && Shown("Show1") && Shown("Page1"));
        Assert.False(Shown("Tork") || Shown("Canvas"));

        city.next1();
        Assert.True(Shown("Show2") && Shown("Page2"));
        Assert.False(Shown("Show1") || Shown("Page1"));
        // Choosing must close whichever page is open, here the second, and not only the first.
        city.selectBus2();
        Assert.Equal(2, _s.Store.getInt("busSet"));
        Assert.Equal(new[] { "Bus2" }, BusesAt("Exit"));
        Assert.Same(_s.World.Find("Exit")!.Children[0], city.player);
        Assert.True(Shown("Tork") && Shown("Canvas"));
        Assert.False(Shown("Shop") || Shown("GarageCamera") || Shown("Show2") || Shown("Page2"));
    }

    [Fact]
    public void Choosing_bus_one_asks_the_gps_for_the_job()
    {
        var city = City();
        // Called without driving in first: the button method spawns the bus at the exit even when
        // the shop was not opened.
        city.selectBus();
        Assert.Equal(1, _s.Store.getInt("goToJob"));
        Assert.Equal(new[] { "Bus1" }, BusesAt("Exit"));
    }

    [Theory]
    [InlineData(2, 50000)]
    [InlineData(3, 150000)]
    [InlineData(4, 500000)]
    public void The_exact_price_buys_the_bus(int bus, int price)
    {
        _s.Store.setInt("MoneyCash", price);
        var city = City();
        // Finds buyB2, buyB3 or buyB4 by name, so renaming one compiles but fails here at run
        // time.
        typeof(triggers).GetMethod("buyB" + bus)!.Invoke(city, null);

        // The price is taken off in full, and having exactly that much is enough.
        Assert.Equal(0, _s.Store.getInt("MoneyCash"));
        Assert.Equal(bus, _s.Store.getInt("busBought"));
        Assert.Equal(bus, _s.Store.getInt("busSet"));
        Assert.Equal(new[] { "Bus" + bus }, BusesAt("Exit"));
        Assert.True(Shown("Select" + bus));
        Assert.False(Shown("Buy" + bus));
        Assert.True(Shown("Bought"));
        Assert.False(Shown("NoMoney"));
        // The notice goes away by itself after about two seconds, while the driving display
        // remains.
        _s.Seconds(2.1f);
        Assert.False(Shown("Bought"));
        Assert.True(Shown("Tork"));
    }

    [Theory]
    [InlineData(2, 50000)]
    [InlineData(3, 150000)]
    [InlineData(4, 500000)]
    public void One_less_than_the_price_is_refused(int bus, int price)
    {
        // With 49999 for bus 2 the purchase must change neither the money, the bought number nor
        // the chosen bus. busSet reads 1 because the first visit set it.
        _s.Store.setInt("MoneyCash", price - 1);
        var city = City();
        typeof(triggers).GetMethod("buyB" + bus)!.Invoke(city, null);

        Assert.True(Shown("NoMoney"));
        Assert.Equal(price - 1, _s.Store.getInt("MoneyCash"));
        Assert.Equal(0, _s.Store.getInt("busBought"));
        Assert.Equal(1, _s.Store.getInt("busSet"));
        Assert.Empty(BusesAt("Exit"));
    }

    [Fact]
    public void Buying_bus_three_first_shows_both_lower_select_buttons_next_visit()
    {
        // Enough for bus 3 without having bought bus 2. The number stored is 3, which on the next
        // visit counts bus 2 as owned too.
        _s.Store.setInt("MoneyCash", 150000);
        City().buyB3();
        // Only the scene is loaded anew; the store lives on in the same world, and the frame lets
        // the new garage set its buttons.
        _s.World.Scenes.LoadNow("City");
        _s.Frame();
        Assert.True(Shown("Select2") && Shown("Select3"));
        Assert.True(Shown("Buy4"));
    }

    /// <summary>
    /// Reads the first bus under the spawn point and throws if none stands there, so use it only
    /// after City has spawned one.
    /// </summary>
    private Color Body(string point) => _s.World.Find(point)!.Children[0].FindChild("Body")!.GetComponent<MeshRenderer>()!.EffectiveColor;
    private Color Roof(string point) => _s.World.Find(point)!.Children[0].FindChild("Roof")!.GetComponent<MeshRenderer>()!.EffectiveColor;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Only_bus_three_can_be_painted(int busSet)
    {
        // The template's renderers have no material and so read as white; staying white after both
        // calls means neither trying on nor confirming had an effect.
        _s.Store.setInt("busSet", busSet);
        var city = City();
        city.Texture2();
        city.Sett1();
        Assert.Equal(Color.White, Body("Start"));
        Assert.Equal(Color.White, Roof("Start"));
    }

    [Fact]
    public void A_tried_on_paint_is_confirmed_on_both_body_parts()
    {
        _s.Store.setInt("busSet", 3);
        var city = City();
        city.Sett1();   // nothing waits yet
        Assert.Equal(Color.White, Body("Start"));

        // Trying on colours only the body at once. The roof follows when Sett1 confirms, which is
        // why it is still white in between.
        city.Texture3();
        Assert.Equal(new Color(0, 0, 200, 255), Body("Start"));
        Assert.Equal(Color.White, Roof("Start"));
        city.Sett1();
        Assert.Equal(new Color(0, 0, 200, 255), Roof("Start"));
        Assert.False(city.a || city.b || city.c);
        Assert.True(_s.World.Log.Contains("void textures3"));
    }
}
