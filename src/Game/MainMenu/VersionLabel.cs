using Engine;
using Engine.UI;

namespace Game.MainMenu;

/// <summary>
/// The game's version in the main menu's bottom right corner, so a player can say which build they play when they
/// write to us. It lives across scene loads and shows on the menu only; it catches no clicks.
/// </summary>
public sealed class VersionLabel : Component
{
    public const string ObjectName = "VersionLabel";
    private GameObject _text = null!;

    public static void Install(World world, string version)
    {
        foreach (var o in world.PersistentRoots)
            if (o.Name == ObjectName) return;
        var root = world.CreateObject(ObjectName);
        root.AddComponent(new Canvas { SortOrder = 5 });
        var label = new VersionLabel { _text = world.CreateObject("Text", root) };
        label._text.AddComponent(new Text
        {
            Anchor = Anchor.BottomRight,
            Position = new System.Numerics.Vector2(-172, -19),
            Size = new System.Numerics.Vector2(320, 22),
            Value = version,
            FontSize = 15,
            Align = TextAlign.Right,
            Color = new Engine.Rendering.Color(255, 255, 255, 170),
        });
        root.AddComponent(label);
        world.DontDestroyOnLoad(root);
    }

    protected override void Update()
    {
        bool wanted = World.Scenes.ActiveSceneIndex == 0;
        if (_text.ActiveSelf != wanted) _text.SetActive(wanted);
    }
}
