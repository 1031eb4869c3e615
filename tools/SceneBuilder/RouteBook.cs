namespace SceneBuilder;

/// <summary>
/// The eight routes as the player reads them: name, job zone, the four stops (boarding stop, stage 1, stage 2,
/// final stop) and the length. The menu's route board, the job points' level panels and the driving HUD's route
/// panel all take them from here.
/// </summary>
public static class RouteBook
{
    public sealed record Entry(string Name, int Zone, string[] Stops, string Length)
    {
        public string StopLine => string.Join(" → ", Stops);
    }

    public static readonly Entry[] Routes =
    [
        new("Old Town Loop", 1, ["Central Station", "Market Square", "Clock Tower", "Old Bridge"], "3.2 km"),
        new("Harbour Line", 1, ["Central Station", "Fish Market", "Harbour Gate", "Lighthouse"], "4.1 km"),
        new("University Shuttle", 1, ["Library", "Campus North", "Science Park", "Student Halls"], "2.8 km"),
        new("Riverside Express", 2, ["River Park", "Mill Street", "Water Works", "East Pier"], "5.6 km"),
        new("Hospital Route", 2, ["Green Square", "Pharmacy", "City Hospital", "Rose Gardens"], "4.7 km"),
        new("Stadium Special", 2, ["Fan Zone", "Arena Road", "Stadium", "Sports Hall"], "5.1 km"),
        new("Airport Link", 3, ["Hill Top", "Business Park", "Cargo Gate", "Airport Terminal"], "8.4 km"),
        new("Industrial Night Line", 3, ["Depot", "Steel Works", "Freight Yard", "Power Plant"], "7.3 km"),
    ];

    /// <summary>Route 1's to 8's names in order, for components that take a list.</summary>
    public static string[] Names => Routes.Select(r => r.Name).ToArray();

    /// <summary>Four stop names per route, route after route.</summary>
    public static string[] AllStops => Routes.SelectMany(r => r.Stops).ToArray();
}
