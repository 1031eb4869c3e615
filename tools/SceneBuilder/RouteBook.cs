namespace SceneBuilder;

/// <summary>
/// The eight routes as the player reads them: name, job zone, the four stops (boarding stop, stage 1, stage 2,
/// final stop) and the length, measured along the streets from the boarding stop through the stages to the final
/// stop. The menu's route board, the job points' level panels and the driving HUD's route panel all take them from
/// here.
/// </summary>
public static class RouteBook
{
    public sealed record Entry(string Name, int Zone, string[] Stops, int Level)
    {
        public string StopLine => string.Join(" → ", Stops);

        /// <summary>"220 m": the route's length along the streets, to the nearest ten metres.</summary>
        public string Length => $"{MathF.Round(CityLayout.StreetMetres(CityLayout.Routes[Level - 1]) / 10f) * 10f:0} m";
    }

    public static readonly Entry[] Routes =
    [
        new("Old Town Loop", 1, ["Central Station", "Market Square", "Clock Tower", "Old Bridge"], 1),
        new("Harbour Line", 1, ["Central Station", "Fish Market", "Harbour Gate", "Lighthouse"], 2),
        new("University Shuttle", 1, ["Library", "Campus North", "Science Park", "Student Halls"], 3),
        new("Riverside Express", 2, ["River Park", "Mill Street", "Water Works", "East Pier"], 4),
        new("Hospital Route", 2, ["Green Square", "Pharmacy", "City Hospital", "Rose Gardens"], 5),
        new("Stadium Special", 2, ["Fan Zone", "Arena Road", "Stadium", "Sports Hall"], 6),
        new("Airport Link", 3, ["Hill Top", "Business Park", "Cargo Gate", "Airport Terminal"], 7),
        new("Industrial Night Line", 3, ["Depot", "Steel Works", "Freight Yard", "Power Plant"], 8),
    ];

    /// <summary>Route 1's to 8's names in order, for components that take a list.</summary>
    public static string[] Names => Routes.Select(r => r.Name).ToArray();

    /// <summary>Four stop names per route, route after route.</summary>
    public static string[] AllStops => Routes.SelectMany(r => r.Stops).ToArray();
}
