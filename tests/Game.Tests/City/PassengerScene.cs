/*
 * Builds scene JSON as text: Point, Walker and Passenger each return one object, and Scene joins
 * such pieces into a whole document.
 */
using System.Globalization;
using System.Numerics;

namespace Game.Tests.City;

/// <summary>Small scene texts for the passenger tests: tagged points, walkers and passengers.</summary>
internal static class PassengerScene
{
    /// <summary>
    /// Name and tag go in unescaped, so they must be free of quotes and backslashes.
    /// </summary>
    public static string Point(string name, string tag, Vector3 at) =>
        $$"""{ "name": "{{name}}", "tag": "{{tag}}", "position": {{V(at)}} }""";

    public static string Walker(string name, Vector3 at) =>
        $$"""{ "name": "{{name}}", "tag": "People", "position": {{V(at)}}, "components": [ { "type": "Animator" }, { "type": "WaypointController" } ] }""";

    public static string Passenger(string name, Vector3 at, float speed = 1f) =>
        $$"""{ "name": "{{name}}", "position": {{V(at)}}, "components": [ { "type": "NavAgent", "fields": { "Speed": {{F(speed)}} } }, { "type": "Animator" }, { "type": "busPassagers" } ] }""";

    /// <summary>
    /// Leaving out templates gives an empty array, not a missing key.
    /// </summary>
    public static string Scene(IEnumerable<string> objects, IEnumerable<string>? templates = null) =>
        $$"""{ "objects": [ {{string.Join(",\n", objects)}} ], "templates": [ {{string.Join(",\n", templates ?? [])}} ] }""";

    private static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
    /// <summary>
    /// The invariant culture keeps the decimal point: 1.5 under a comma culture would become "1,5"
    /// and break the JSON.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
