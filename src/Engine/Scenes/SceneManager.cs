namespace Engine.Scenes;

/// <summary>Gives the JSON text of a scene by name, or null when it does not hold that scene.</summary>
public interface ISceneSource
{
    string? TryGetSceneText(string sceneName);

    /// <summary>
    /// Whether it holds that scene, without reading it (a city's text is megabytes; asking is done before every load).
    /// </summary>
    bool HasScene(string sceneName) => TryGetSceneText(sceneName) != null;
    /// <summary>Where the text came from, for error messages.</summary>
    string Describe(string sceneName);
}

/// <summary>Scenes stored as files "NAME.json" in a folder.</summary>
public sealed class FolderSceneSource(string folder) : ISceneSource
{
    public string Folder { get; } = folder;

    public string? TryGetSceneText(string sceneName)
    {
        var path = System.IO.Path.Combine(Folder, sceneName + ".json");
        if (!File.Exists(path)) return null;
        // Not opened when it shows no length: a FIFO would wait for a writer for ever. Empty text is refused as such.
        return new FileInfo(path).Length == 0 ? "" : File.ReadAllText(path);
    }

    public bool HasScene(string sceneName) => File.Exists(System.IO.Path.Combine(Folder, sceneName + ".json"));

    public string Describe(string sceneName) => System.IO.Path.Combine(Folder, sceneName + ".json");
}

/// <summary>The scene table (build index to scene name), scene sources, and loading that replaces the scene at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, string> _table = new();
    private readonly List<ISceneSource> _sources = new();
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene has been loaded (name, build index or -1).</summary>
    public event Action<string, int>? SceneLoaded;

    public void SetBuildIndex(int index, string sceneName) => _table[index] = sceneName;
    public string? SceneNameAt(int index) => _table.GetValueOrDefault(index);
    public IReadOnlyDictionary<int, string> Table => _table;

    /// <summary>Adds a source searched before the ones added earlier (content folders, test scenes).</summary>
    public void AddSceneSource(ISceneSource source) => _sources.Insert(0, source);

    /// <summary>
    /// Adds a downloaded source, searched after every other: a downloaded scene can add to the game but never take
    /// the place of one the game ships.
    /// </summary>
    public void AddDownloadedSceneSource(ISceneSource source) => _sources.Add(source);

    public bool HasScene(string name) => _sources.Any(s => s.HasScene(name));

    /// <summary>Requests the scene at that build index; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_table.TryGetValue(buildIndex, out var name) || !HasScene(name))
        {
            // Indices the table names but this build does not ship yet (the multiplayer scenes) load nothing.
            _world.Log.Write($"No scene at build index {buildIndex}");
            return;
        }
        _pending = name;
    }

    /// <summary>Requests a scene by name; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string sceneName)
    {
        if (!HasScene(sceneName))
        {
            _world.Log.Write($"No scene named '{sceneName}'");
            return;
        }
        _pending = sceneName;
    }

    public bool HasPendingLoad => _pending != null;

    internal void PerformPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        try
        {
            LoadNow(name);
        }
        catch (SceneLoadException e) when (!_table.ContainsValue(name))
        {
            // A downloaded scene that cannot be used is refused; the running scene stays. A broken shipped scene
            // is a broken installation and stops the game (the host reports it).
            _world.Log.Write($"scene '{name}' refused: {e.Message}");
        }
    }

    /// <summary>Loads a scene at once (start-up, tests). A scene that fails to load throws <see cref="SceneLoadException"/>.</summary>
    public void LoadNow(string sceneName) => LoadPrepared(Prepare(sceneName));

    /// <summary>
    /// Reads and builds a scene without touching the running one. It calls no component, so the host may do it on
    /// another thread while the window opens; <see cref="LoadPrepared"/> then makes it live on the game's thread.
    /// </summary>
    public BuiltScene Prepare(string sceneName)
    {
        // The text is read once: the first source that has the scene gives it.
        var source = _sources.FirstOrDefault(s => s.HasScene(sceneName));
        var text = source?.TryGetSceneText(sceneName) ?? throw new SceneLoadException(sceneName, null, null, "no such scene");
        var built = SceneLoader.Build(_world, text, source.Describe(sceneName));
        built.SceneName = sceneName;
        return built;
    }

    public BuiltScene Prepare(int buildIndex) =>
        Prepare(_table.TryGetValue(buildIndex, out var n) ? n : throw new SceneLoadException($"#{buildIndex}", null, null, "no scene at that build index"));

    /// <summary>Replaces the running scene with one built in full beforehand, so a broken file leaves the running scene alone.</summary>
    public void LoadPrepared(BuiltScene built)
    {
        _world.UnloadSceneObjects();
        SceneLoader.Attach(_world, built);
        ActiveSceneName = built.SceneName;
        ActiveSceneIndex = _table.FirstOrDefault(kv => kv.Value == built.SceneName, new KeyValuePair<int, string>(-1, "")).Key;
        SceneLoaded?.Invoke(built.SceneName, ActiveSceneIndex);
    }

    public void LoadNow(int buildIndex) => LoadPrepared(Prepare(buildIndex));
}
