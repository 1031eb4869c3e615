using Engine;

namespace Game.Multiplayer;

/// <summary>Switches the lobby's menus: opening one closes the others.</summary>
public sealed class MenuManager : Component
{
    /// <summary>The menu switcher of the loaded lobby.</summary>
    public static MenuManager? Instance;

    public Menu[] menus = Array.Empty<Menu>();

    protected override void Awake() => Instance = this;

    /// <summary>The switcher of a world's lobby (the class-wide one when it belongs to that world).</summary>
    internal static MenuManager? In(World world) =>
        Instance is { GameObject.IsDestroyed: false } m && m.World == world ? m : world.FindObjectOfType<MenuManager>();

    public void OpenMenu(string menuName)
    {
        foreach (var m in menus)
        {
            if (m == null) continue;
            if (m.menuName == menuName) m.Open();
            else if (m.open) CloseMenu(m);
        }
    }

    public void OpenMenu(Menu menu)
    {
        foreach (var m in menus)
            if (m != null && m.open) CloseMenu(m);
        menu.Open();
    }

    public void CloseMenu(Menu menu) => menu.Close();
}

/// <summary>A button's way to a menu that has no name the code uses (the room-creation form, the title menu).</summary>
public sealed class MenuButton : Component
{
    public Menu? menu;

    public void Open()
    {
        if (menu != null) MenuManager.In(World)?.OpenMenu(menu);
    }
}
