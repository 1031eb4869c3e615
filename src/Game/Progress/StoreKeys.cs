namespace Game.Progress;

public enum KeyType { Int, Float }

/// <summary>
/// Progress outlives runs (balances, ownership, one-off flags); a choice is written just before or during a visit to
/// a map and read by that map; a signal is set by one component and consumed by another; an inert key is written or
/// read without any effect on play (kept because older saves and the log carry it).
/// </summary>
public enum KeyKind { Progress, Choice, Signal, Inert }

public sealed record StoreKey(string Name, KeyType Type, KeyKind Kind, string Meaning);

/// <summary>
/// Every key of the progress store, declared once with its type, kind and meaning. Components keep calling the
/// store with the key's literal; a test holds every literal in the code against this table, so a misspelt key or a
/// key read with the other type fails there instead of reading 0 for ever.
/// </summary>
public static class StoreKeys
{
    public static readonly IReadOnlyList<StoreKey> All = Build();

    private static readonly Dictionary<string, StoreKey> ByName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    public static StoreKey? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>Names that the code builds as a prefix and a number ("busbought" + 2).</summary>
    public static readonly IReadOnlyList<string> Families = ["busbought", "bmwTexture", "dlcRouta", "statia1L", "statia2L"];

    private static List<StoreKey> Build()
    {
        var keys = new List<StoreKey>();
        void Int(string name, KeyKind kind, string meaning) => keys.Add(new StoreKey(name, KeyType.Int, kind, meaning));
        void Range(string prefix, int first, int last, KeyKind kind, string meaning)
        {
            for (int i = first; i <= last; i++) Int(prefix + i, kind, meaning.Replace("{n}", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        // Balances.
        Int("MoneyCash", KeyKind.Progress, "the money balance; not clamped (the paint picker's charge may take it below 0)");
        Int("premiumCoin", KeyKind.Progress, "the premium-coin balance");
        Int("MoneyPremium", KeyKind.Progress, "presses of the phone's social links");

        // Buses and paint.
        Int("selectBus", KeyKind.Progress, "bus chosen in the menu's bus shop, 1-7; 0 = never chosen (bus 1)");
        Range("busbought", 2, 6, KeyKind.Progress, "1 = bus {n} of the bus shop is owned");
        Int("premiumMapBought", KeyKind.Progress, "1 = the map board's premium map is unlocked (bought once with premium coins)");
        Int("busSet", KeyKind.Progress, "the city garage's bus driven, 1-4; 0 becomes 1 at the city's start");
        Int("busBought", KeyKind.Progress, "highest city-garage bus bought");
        Range("bmwTexture", 1, 6, KeyKind.Progress, "1 = paint item {n} of the paint shop is owned");
        Int("bustest", KeyKind.Choice, "index of the bus on trial after a rewarded video; 0 = no trial");

        // The visit's choice, cleared by the main menu.
        Int("route", KeyKind.Choice, "chosen route 1-8; 0 = none");
        Int("zone1Job", KeyKind.Choice, "1 = the city opens for job zone 1 (routes 1-3)");
        Int("zone2Job", KeyKind.Choice, "1 = the city opens for job zone 2 (routes 4-6)");
        Int("zone3Job", KeyKind.Choice, "1 = the city opens for job zone 3 (routes 7-8)");
        Int("shopZone", KeyKind.Choice, "1 = the city opens at the garage");
        Int("freeMode", KeyKind.Choice, "1 = free drive");
        Int("goToJob", KeyKind.Signal, "GPS request: 1 = lead to the job, 2 = to the phone's job");

        // Job points.
        Int("colider", KeyKind.Signal, "1 = a collider entered a job point's volume, not yet handled");
        Int("getJob", KeyKind.Signal, "1 = a level mission is running");
        keys.Add(new StoreKey("curentTime", KeyType.Float, KeyKind.Signal, "seconds left of the job points' cool-down; survives runs"));
        Int("timer", KeyKind.Signal, "1 = the cool-down countdown runs");
        Int("level1GPS", KeyKind.Signal, "GPS request: lead to the first target of level k");
        Int("aiL1", KeyKind.Signal, "1 = spawn the waiting walkers of the accepted level");

        // Stations.
        Int("CHECK", KeyKind.Signal, "1 = the bus is at the boarding stop, passengers not yet boarded");
        Int("finish", KeyKind.Signal, "1 = the bus entered a final stop, route not yet completed");
        Int("finished1", KeyKind.Signal, "1 = a route has been completed since the scene started");
        Int("doorsopened", KeyKind.Signal, "doors: 9 closed, 2 opening requested, 4 open, 3 closing requested");
        Int("statia2lvl1", KeyKind.Signal, "GPS stage request of level 1: second station");
        Int("lvl1Final", KeyKind.Signal, "GPS stage request of level 1: final stop");
        Range("statia1L", 2, 8, KeyKind.Signal, "GPS stage request of level {n}: first station");
        Range("statia2L", 2, 8, KeyKind.Signal, "GPS stage request of level {n}: second station");

        // Walkers, doors, on foot.
        Int("usideschise", KeyKind.Signal, "1 = the animated bus doors are open");
        Int("sceneCity", KeyKind.Progress, "1 = the city has started at least once; never reset");
        Int("civil", KeyKind.Signal, "1 = the driver has left the bus and walks");

        // The additional map's routes.
        Range("dlcRouta", 1, 6, KeyKind.Signal, "route {n} of the additional map: 1 accepted, 2 a passenger sat down");
        Int("idele", KeyKind.Signal, "1 = an additional-map route has ended: clear the GPS target");

        // First-time and one-off flags, counters.
        Int("firstTimedlc", KeyKind.Progress, "1 = the start-up notice has been shown");
        Int("itsgamefirstime", KeyKind.Progress, "1 = the additional map's first-time panel has been shown");
        Int("timeslaunched", KeyKind.Progress, "starts of the review prompt");
        Int("asdasdas", KeyKind.Progress, "1 = the menu's YouTube link has paid its premium coins");
        Int("asdasdass", KeyKind.Progress, "1 = the menu's Instagram link has paid its premium coins");
        Int("asdasdasss", KeyKind.Progress, "1 = the menu's Facebook link has paid its premium coins");

        // The vehicle camera's view.
        Int("fps", KeyKind.Signal, "1 = the cockpit view, 0 = the chase view");

        // Written or read with no effect on play.
        foreach (var name in new[]
                 {
                     "statia1", "statie1First", "itsFirstGamePlay", "level1statia1", "updateAIlocations",
                     "updateAIlocation", "moving", "stergatoare", "enterBus", "playerToBus", "Texture1", "statie1",
                     "buybus2",
                 })
            Int(name, KeyKind.Inert, "kept for the log and older saves; nothing acts on it");
        return keys;
    }
}
