/*
 * Starting the city spawns a bus for a pending route, a bus for a shop visit and the saved bus at
 * the normal start; the first one spawned becomes the driven bus, and it is registered last.
 * Delayed calls then accept the route and look up the player's bus. Entering the garage volume
 * destroys that bus and opens the shop on its first page. Choosing or buying a bus spawns a new
 * one at the garage exit and makes it the driven bus. Choices and purchases pass through the store
 * keys "busSet", "busBought" and "MoneyCash", which Start reads again on the next visit.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Vehicles;
using static Game.Spawning;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// Sets the city up when it starts (which bus stands where, the route chosen on the route board) and runs the city
/// garage, a trigger volume in which the four city buses are chosen, bought and painted.
/// </summary>
public class triggers : GameComponent
{
    public GameObject? pozitieZona1;
    public GameObject? pozitieZona2;
    public GameObject? pozitieZona3;
    public GameObject? shopZone;
    public GameObject? audi;
    public GameObject? bug;
    public GameObject? shop;
    /// <summary>
    /// The bus that the garage destroys on entry. It is null from that moment until SpawnAtExit
    /// looks it up again.
    /// </summary>
    public GameObject? player;
    public GameObject? tork;
    public GameObject? camerav1;
    public GameObject? canvas;
    /// <summary>
    /// Shop pages, parallel to Busbutton: bus n sits at element n - 1 in both.
    /// </summary>
    public GameObject[]? buses;
    /// <summary>
    /// Buy buttons, parallel to selectBuses. Bus 1 has no entry because it is not for sale, so bus
    /// n sits at element n - 2.
    /// </summary>
    public GameObject[]? buyB;
    public GameObject? noMoney;
    /// <summary>
    /// This flag and the next two record which paints were tried on since the last Sett1, which
    /// clears them all.
    /// </summary>
    public bool a;
    public bool b;
    public bool c;
    public GameObject[]? Busbutton;
    public GameObject[]? selectBuses;
    public GameObject? buyed;
    /// <summary>
    /// The job points in the order the scene search returns them; the waiter methods pick theirs by
    /// fixed index, so that order matters.
    /// </summary>
    public Misiuni[] getjob = Array.Empty<Misiuni>();
    public GameObject[]? cars;
    public GameObject? pozitie;
    public GameObject? pozitieSHOP;
    public Material? t1;
    public Material? t2;
    public Material? t3;
    public GameObject? object1;
    public GameObject? object2;
    /// <summary>The on-foot component, looked up at start; not otherwise used here.</summary>
    public Component? playerout;
    public trigger? trigger;
    public openDoor? opendoor;
    public busPassagers[] ab = Array.Empty<busPassagers>();

    // The bus the player drives: the one spawned for the purpose of the visit (route start, shop) rather than the
    // copy that always stands at the normal start point; later the one spawned at the garage exit.
    private GameObject? _driven;

    protected override void Start()
    {
        // A store without a saved choice reads 0, which would spawn nothing below, so bus 1
        // becomes the default.
        if (store.getInt("busSet") == 0) store.setInt("busSet", 1);
        getjob = FindObjectsOfType<Misiuni>();
        store.setInt("itsFirstGamePlay", 1);

        // At most one of the eight RouteSpawn calls in Start takes effect. With "route" at 2, the
        // first call returns, the second spawns the bus and writes 0, and the later ones compare
        // against 0 and return.
        if (store.getInt("zone1Job") == 1)
        {
            RouteSpawn(1, pozitieZona1);
            RouteSpawn(2, pozitieZona1);
            RouteSpawn(3, pozitieZona1);
        }
        if (store.getInt("zone2Job") == 1)
        {
            RouteSpawn(4, pozitieZona2);
            RouteSpawn(5, pozitieZona2);
            RouteSpawn(6, pozitieZona2);
        }
        if (store.getInt("zone3Job") == 1)
        {
            RouteSpawn(7, pozitieZona3);
            RouteSpawn(8, pozitieZona3);
        }

        if (store.getInt("shopZone") == 1)
        {
            // The shop visit uses bus 1 whatever "busSet" says, and it is the driven bus only if
            // no route bus came first.
            var shopBus = SpawnBus(1, shopZone);
            _driven ??= shopBus;
        }
        if (store.getInt("freeMode") == 1) Show(audi, true);
        store.setInt("goToJob", 0);

        playerout = FindObjectsOfType<Component>().FirstOrDefault(k => k.GetType().Name == "playerOut");
        trigger = FindObjectOfType<trigger>();
        opendoor = FindObjectOfType<openDoor>();
        // A snapshot taken once: AfterSpawn reaches only passengers that existed at this point.
        ab = FindObjectsOfType<busPassagers>();

        Invoke(nameof(getPlayer), 1f);

        int busSet = store.getInt("busSet");
        if (busSet >= 1 && busSet <= 4)
        {
            var standard = SpawnBus(busSet, pozitie);
            // A bus was already spawned for this visit (route start or shop): that one is driven. The copy at the
            // normal start is kept out of play, or the walkers, passengers and doors would find seats, spots and
            // doors in two buses and half of them would board a bus standing across town.
            if (_driven != null) standard?.SetActive(false);
            _driven ??= standard;
        }

        int busBought = store.getInt("busBought");
        // "busBought" holds the highest bus bought and counts the lower ones as owned: at 3,
        // elements 0 and 1 (buses 2 and 3) change from buy to select, while bus 4 stays for sale.
        if (busBought >= 2) SwapBuyForSelect(0);
        if (busBought >= 3) SwapBuyForSelect(1);
        if (busBought >= 4) SwapBuyForSelect(2);

        Invoke(nameof(buginfect), 1.4f);
        VehiclePackage.Of(World).RegisterPlayerVehicle(_driven);
    }

    /// <summary>
    /// Spawns the saved bus at the zone's start point if this route is the pending one, then clears
    /// "route" so that the request is used up.
    /// </summary>
    private void RouteSpawn(int route, GameObject? startPoint)
    {
        if (store.getInt("route") != route) return;
        var routeBus = SpawnBus(store.getInt("busSet"), startPoint);
        _driven ??= routeBus;
        // The method name is built as text, for example "waiter5" for route 5. Renaming a waiter
        // method breaks this call without a compile error.
        Invoke("waiter" + route, 0.3f);
        store.setInt("route", 0);
    }

    /// <summary>Spawns city bus <paramref name="bus"/> (1-4); a number outside the four spawns nothing.</summary>
    private GameObject? SpawnBus(int bus, GameObject? point) => At(World, Item(cars, bus - 1), point);

    private void SwapBuyForSelect(int element)
    {
        Show(Item(buyB, element), false);
        Show(Item(selectBuses, element), true);
    }

    public void buginfect() => Show(bug, false);

    public void bTest() => Log("pressed");

    /// <summary>
    /// Routes 1 to 3 belong to job point 1, routes 4 to 6 to job point 0, and routes 7 and 8 to job
    /// point 2, counted in getjob's order.
    /// </summary>
    private void waiter1() => Item(getjob, 1)?.levelOneMissionAccept();
    private void waiter2() => Item(getjob, 1)?.level2MissionAccept();
    private void waiter3() => Item(getjob, 1)?.level3MissionAccept();
    private void waiter4() => Item(getjob, 0)?.level4MissionAccept();
    private void waiter5() => Item(getjob, 0)?.level5MissionAccept();
    private void waiter6() => Item(getjob, 0)?.level6MissionAccept();
    private void waiter7() => Item(getjob, 2)?.level7MissionAccept();
    private void waiter8() => Item(getjob, 2)?.level8MissionAccept();

    /// <summary>
    /// Prefers the bus tracked in _driven. The tag search is the fallback when none was recorded or
    /// the recorded one has been destroyed.
    /// </summary>
    private void getPlayer() =>
        player = _driven is { IsDestroyed: false } ? _driven : FindWithTag("Player");

    protected override void Update()
    {
        Log(store.getInt("busSet"));
        Log(store.getInt("MoneyCash"));
        Log(store.getInt("goToJob"));
        Log("textures: ", store.getInt("Texture1"));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log("collider shop");
        Show(shop, true);
        Show(tork, false);
        Show(camerav1, true);
        Show(canvas, false);
        // Within the first second the delayed look-up has not run yet; the bus that drove in still has to go.
        if (player == null || player.IsDestroyed) getPlayer();
        Destroy(player);
        // Cleared so that nothing here keeps hold of the destroyed bus while the shop is open.
        player = null;
        Show(Item(buses, 0), true);
        Show(Item(Busbutton, 0), true);
    }

    // ---- paging ----

    public void next1() => Page(0, 1);
    public void next2() => Page(1, 2);
    public void next3() => Page(2, 3);
    public void mainBack() => Page(1, 0);
    public void Back2() => Page(2, 1);

    public void Back3()
    {
        Page(3, 2);
        Log("last line executed");
    }

    /// <summary>
    /// Callers name the page being left as a fixed number, so each button must sit on its own page.
    /// The garage opens on page 0, which is where the paging starts.
    /// </summary>
    private void Page(int from, int to)
    {
        Show(Item(buses, from), false);
        Show(Item(Busbutton, from), false);
        Show(Item(buses, to), true);
        Show(Item(Busbutton, to), true);
    }

    // ---- choosing a bus ----

    public void selectBus()
    {
        store.setInt("busSet", 1);
        store.setInt("goToJob", 1);
        LeaveGarage();
        Show(Item(buses, 0), false);
        Show(Item(buses, 1), false);
        // The notices shown here are hidden again by the station component of the bus spawned
        // next, shortly after it starts.
        trigger?.buyBUS();
        SpawnAtExit(1);
        AfterSpawn();
        Show(tork, true);
    }

    public void selectBus2()
    {
        store.setInt("busSet", 2);
        LeaveGarage();
        Show(Item(buses, 1), false);
        Show(Item(buses, 0), false);
        Show(Item(Busbutton, 1), false);
        SpawnAtExit(2);
        AfterSpawn();
        Show(tork, true);
    }

    public void selectBus3()
    {
        store.setInt("busSet", 3);
        LeaveGarage();
        Show(Item(buses, 2), false);
        Show(Item(buses, 1), false);
        Show(Item(Busbutton, 2), false);
        SpawnAtExit(3);
        AfterSpawn();
        Show(tork, true);
    }

    public void selectBus4()
    {
        store.setInt("busSet", 4);
        LeaveGarage();
        Show(Item(buses, 3), false);
        Show(Item(buses, 2), false);
        Show(Item(Busbutton, 3), false);
        SpawnAtExit(4);
        Show(tork, true);
    }

    private void LeaveGarage()
    {
        Show(shop, false);
        Show(camerav1, false);
        Show(canvas, true);
    }

    /// <summary>
    /// Puts the bus at the garage exit and refreshes player at once, so that the next garage visit
    /// removes this bus. If nothing was spawned, _driven keeps its former value.
    /// </summary>
    private void SpawnAtExit(int bus)
    {
        var spawned = SpawnBus(bus, pozitieSHOP);
        if (spawned != null) _driven = spawned;
        VehiclePackage.Of(World).RegisterPlayerVehicle(spawned);
        getPlayer();
    }

    /// <summary>
    /// Must follow SpawnAtExit: the door component collects its doors anew and the passengers look
    /// up the player's bus, and both need the new bus to exist.
    /// </summary>
    private void AfterSpawn()
    {
        opendoor?.doorss();
        // The scene may hold fewer than five passengers.
        for (int k = 0; k < 5; k++) Item(ab, k)?.getPlayer();
    }

    // ---- buying a bus ----

    public void buyB2() => Buy(2, 50000);
    public void buyB3() => Buy(3, 150000);
    public void buyB4() => Buy(4, 500000);

    /// <summary>
    /// Having exactly the price is enough. With 200000 in cash and "busBought" at 1, buying bus 3
    /// leaves 50000, raises "busBought" to 3 and spawns the bus through Mainer.
    /// </summary>
    private void Buy(int bus, int price)
    {
        int money = store.getInt("MoneyCash");
        if (money < price)
        {
            Show(noMoney, true);
        }
        else
        {
            store.setInt("MoneyCash", money - price);
            Show(buyed, true);
            if (store.getInt("busBought") <= bus)
            {
                store.setInt("busBought", bus);
                switch (bus)
                {
                    case 2: bus2mainer(); break;
                    case 3: bus3mainer(); break;
                    case 4: bus4mainer(); break;
                }
            }
        }
        // Reads the store again, so a purchase made just above counts. The two-second delay leaves
        // the bought notice on screen before shoptest returns to the driving view.
        if (store.getInt("busBought") >= bus)
        {
            store.setInt("busSet", bus);
            Invoke(nameof(shoptest), 2f);
        }
    }

    private void bus2mainer() => Mainer(2);
    private void bus3mainer() => Mainer(3);
    private void bus4mainer() => Mainer(4);

    /// <summary>
    /// Closes the shop page of the bus just bought and spawns it. For bus 3, the buy and select
    /// buttons are element 1, while the page and its button are element 2. The shop camera stays on
    /// until shoptest runs.
    /// </summary>
    private void Mainer(int bus)
    {
        if (store.getInt("busBought") == bus)
        {
            Show(shop, false);
            Show(Item(buyB, bus - 2), false);
            Show(Item(selectBuses, bus - 2), true);
            Show(Item(Busbutton, bus - 1), false);
        }
        Show(Item(Busbutton, bus - 1), false);
        Show(canvas, true);
        Show(Item(buses, bus - 1), false);
        SpawnAtExit(bus);
    }

    private void shoptest()
    {
        Show(camerav1, false);
        Show(buyed, false);
        Show(tork, true);
    }

    // ---- paint (bus 3 only) ----

    public void TextureOne() => TryOn(1, t1);
    public void Texture2() => TryOn(2, t2);
    public void Texture3() => TryOn(3, t3);

    /// <summary>
    /// Previews a paint on the object tagged "paint" only and notes it in a flag; Sett1 is what
    /// carries it over to "paint2".
    /// </summary>
    private void TryOn(int paint, Material? material)
    {
        if (store.getInt("busSet") != 3) return;
        switch (paint)
        {
            case 1: a = true; break;
            case 2: b = true; break;
            default: c = true; break;
        }
        object1 = FindWithTag("paint");
        Paint(object1, material);
    }

    /// <summary>
    /// Applies a tried-on paint to both tagged objects and clears the flags, so a second press
    /// without a new try-on returns early.
    /// </summary>
    public void Sett1()
    {
        Material? material;
        if (a)
        {
            Log("void textures1");
            material = t1;
        }
        else if (b)
        {
            Log("void textures2");
            material = t2;
        }
        else if (c)
        {
            Log("void textures3");
            material = t3;
        }
        else
        {
            return;
        }
        object2 = FindWithTag("paint2");
        object1 = FindWithTag("paint");
        Paint(object2, material);
        Paint(object1, material);
        a = false;
        b = false;
        c = false;
    }

    /// <summary>
    /// A missing object or one without a mesh renderer is passed over, so callers may hand in a
    /// failed tag search.
    /// </summary>
    private static void Paint(GameObject? part, Material? material)
    {
        var renderer = part?.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Material = material;
    }
}
