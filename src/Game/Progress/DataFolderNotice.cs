using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Progress;

/// <summary>
/// The line at the top of the screen that tells the player this game does not save (another game holds the data
/// folder, or the disk is full). It is kept across scene loads and catches no clicks, so it shows on every screen
/// and hides nothing.
/// </summary>
public static class DataFolderNotice
{
    public const string ObjectName = "DataFolderNotice";

    public static GameObject Show(World world, string notice = DataFolder.InUseNotice)
    {
        var root = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(root);
        root.AddComponent(new Canvas { SortOrder = 10_000 });
        var box = world.CreateObject("Box", root);
        box.AddComponent(new Image
        {
            Anchor = Anchor.Top,
            Position = new System.Numerics.Vector2(0, 16),
            Size = new System.Numerics.Vector2(notice.Length > 64 ? 860 : 560, 28),
            Color = new Color(150, 30, 30, 230),
            RaycastTarget = false,
        });
        var text = world.CreateObject("Text", box);
        text.AddComponent(new Text { Anchor = Anchor.Stretch, Value = notice, FontSize = 18, Bold = true });
        return root;
    }
}
