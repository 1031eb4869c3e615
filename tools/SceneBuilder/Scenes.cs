namespace SceneBuilder;

/// <summary>Every scene the game ships. Each scene has its own builder file beside this one.</summary>
public static partial class Scenes
{
    public static List<SceneDoc> All()
    {
        var list = new List<SceneDoc>();
        AddMenuScenes(list);
        AddMapScenes(list);
        AddMultiplayerScenes(list);
        return list;
    }

    static partial void AddMenuScenes(List<SceneDoc> list);
    static partial void AddMapScenes(List<SceneDoc> list);
}
