using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// One of the downloaded maps laid out as a grid of streets with six route jobs from an in-map job list: its scene
/// name, its streets, where the bus starts, its routes (pick-up, final point and its heading, name), its fuel station,
/// and what its job list and welcome panel say.
/// </summary>
public sealed record TownPlan(
    string SceneName,
    string Title,
    float[] StreetsX,
    float[] StreetsZ,
    Vector3 Start,
    (Vector3 PickUp, Vector3 Final, float FinalYaw, string Name)[] Routes,
    Vector3 Fuel,
    string Welcome,
    float Road = 12f,
    float Walk = 3f)
{
    public const float MinimapOffset = 1000f, MinimapZ = -200f;

    /// <summary>Road strips (x, z, width, depth) of the streets, <paramref name="width"/> wide.</summary>
    public IEnumerable<(float X, float Z, float W, float D)> Strips(float width)
    {
        float half = width / 2, east = StreetsX[^1], north = StreetsZ[^1];
        foreach (var x in StreetsX) yield return (x - half, -half, width, north + width);
        foreach (var z in StreetsZ) yield return (-half, z - half, east + width, width);
    }

    /// <summary>Where a pick-up's passengers wait: the pavement's middle beside the lane.</summary>
    public Vector3 Kerb(Vector3 pickUp) => pickUp + new Vector3(Road / 4 + Walk / 2, 0, 0);
}
