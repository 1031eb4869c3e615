/*
 * Finds scenes by bare, case-sensitive name in an already opened archive: the constructor indexes
 * the manifest's paths, and a scene's text is decoded on first request, then cached.
 */
using Engine.Scenes;

namespace Engine.Content;

/// <summary>Serves the scenes of a checked archive by name: the scene file's name without folder and extension.</summary>
public sealed class ArchiveSceneSource : ISceneSource
{
    private readonly SceneArchive _archive;
    private readonly string _label;
    private readonly Dictionary<string, string> _pathByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textByName = new(StringComparer.Ordinal);

    public ArchiveSceneSource(SceneArchive archive, string label)
    {
        this._archive = archive;
        this._label = label;
        // SceneArchive.Open refuses two scenes with one bare name, so TryAdd drops none here.
        foreach (var path in archive.ScenePaths)
            _pathByName.TryAdd(Path.GetFileNameWithoutExtension(path), path);
    }

    public SceneArchive Archive => _archive;

    /// <summary>
    /// Returns null for a name the manifest does not list, even if the archive holds such an entry.
    /// </summary>
    public string? TryGetSceneText(string sceneName)
    {
        if (_textByName.TryGetValue(sceneName, out var text)) return text;
        if (!_pathByName.TryGetValue(sceneName, out var path)) return null;
        text = _archive.ReadText(path);
        _textByName[sceneName] = text;
        return text;
    }

    public bool HasScene(string sceneName) => _pathByName.ContainsKey(sceneName);

    /// <summary>
    /// Unknown names still get a description, with the name in place of the path.
    /// </summary>
    public string Describe(string sceneName) =>
        _pathByName.TryGetValue(sceneName, out var path) ? $"{_label}:{path}" : $"{_label}:{sceneName}";
}
