using Engine;

namespace Game.Multiplayer;

/// <summary>
/// The one room manager of the run: the first copy survives scene loads, later copies (a scene that holds one
/// too) remove themselves at once. It hears the network's callbacks and the scene loads; a load changes nothing.
/// </summary>
public sealed class RoomManager : NetworkBehaviour
{
    public static RoomManager? Instance;

    /// <summary>The build index of the scene loaded last.</summary>
    public int LoadedSceneIndex { get; private set; } = -1;

    protected override void Awake()
    {
        // Another world's manager (tests run several) is no reason to go.
        if (Instance is { GameObject.IsDestroyed: false } live && live.World == World && live != this)
        {
            Destroy(GameObject);
            return;
        }
        World.DontDestroyOnLoad(GameObject);
        Instance = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(string name, int buildIndex) => LoadedSceneIndex = buildIndex;
}
