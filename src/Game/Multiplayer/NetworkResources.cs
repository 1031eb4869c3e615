using Engine;

namespace Game.Multiplayer;

/// <summary>
/// The templates a scene offers for networked spawns, found by resource path "NimbusPrefabs/NAME" where NAME is the
/// template's object name. Every client holds the same scene, so a path names the same template everywhere.
/// </summary>
public sealed class NetworkResources : Component
{
    public const string Folder = "NimbusPrefabs";

    public GameObject[] prefabs = Array.Empty<GameObject>();

    public GameObject? Resolve(string path)
    {
        int slash = path.LastIndexOf('/');
        if (slash < 0 || path[..slash] != Folder) return null;
        var name = path[(slash + 1)..];
        foreach (var p in prefabs)
            if (p != null && p.Name == name) return p;
        return null;
    }
}
