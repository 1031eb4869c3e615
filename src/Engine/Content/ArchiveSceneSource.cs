using Engine.Scenes;

namespace Engine.Content;

/// <summary>Serves the scenes of a checked archive by name: the scene file's name without folder and extension.</summary>
public sealed class ArchiveSceneSource : ISceneSource
{
    private readonly SceneArchive archive;
    private readonly string label;
    private readonly Dictionary<string, string> pathByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> textByName = new(StringComparer.Ordinal);

    public ArchiveSceneSource(SceneArchive archive, string label)
    {
        this.archive = archive;
        this.label = label;
        foreach (var path in archive.ScenePaths)
            pathByName.TryAdd(Path.GetFileNameWithoutExtension(path), path);
    }

    public SceneArchive Archive => archive;

    public string? TryGetSceneText(string sceneName)
    {
        if (textByName.TryGetValue(sceneName, out var text)) return text;
        if (!pathByName.TryGetValue(sceneName, out var path)) return null;
        text = archive.ReadText(path);
        textByName[sceneName] = text;
        return text;
    }

    public string Describe(string sceneName) =>
        pathByName.TryGetValue(sceneName, out var path) ? $"{label}:{path}" : $"{label}:{sceneName}";
}
