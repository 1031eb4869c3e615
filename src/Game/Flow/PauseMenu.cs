using Engine;
using Engine.UI;
using Game.Settings;

namespace Game.Flow;

/// <summary>
/// Esc in a map pauses the game: the world's time stands still, the progress is saved, and a menu offers Resume,
/// Settings, Controls, Main menu and Quit. Losing the window's focus pauses too (setting "game.pauseOnFocusLoss",
/// on by default). Neither happens on the main menu or in the multiplayer scenes, whose time is shared with others.
/// </summary>
public sealed class PauseMenu : GameComponent, IRunsWhilePaused
{
    public const string ObjectName = "PauseMenu";
    private static readonly int[] NoPauseScenes = { 0, 5, 6 };

    private GameObject _panel = null!;
    private GameObject _controls = null!;
    private Text _controlsText = null!;
    private readonly List<Text> _keyTexts = new();

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>Makes the pause menu of this world (once); it lives across scene loads.</summary>
    public static PauseMenu Install(World world)
    {
        foreach (var o in world.PersistentRoots)
            if (o.Name == ObjectName && o.GetComponent<PauseMenu>() is { } existing) return existing;
        var canvas = OverlayUi.Canvas(world, ObjectName, 200);
        var menu = (PauseMenu)canvas.AddComponent(new PauseMenu());
        menu._panel = OverlayUi.Box(canvas, "Panel", 460, 520);
        OverlayUi.Label(menu._panel, "Title", "Paused", 0, -205, 400, 50, 36, OverlayUi.Gold);
        string[] labels = { "Resume", "Settings", "Controls", "Main menu", "Quit" };
        string[] ops = { nameof(resume), nameof(settings), nameof(controls), nameof(mainMenu), nameof(quit) };
        for (int i = 0; i < labels.Length; i++)
            OverlayUi.Button(menu._panel, labels[i].Replace(" ", "") + "Button", labels[i], 0, -120 + 72 * i, 320, 58,
                i == 0 ? OverlayUi.Go : i == 4 ? OverlayUi.Danger : OverlayUi.Slate, menu, ops[i]);
        menu._panel.SetActive(false);

        menu._controls = OverlayUi.Box(canvas, "Controls", 1000, 620);
        OverlayUi.Label(menu._controls, "Title", "Controls", 0, -265, 600, 46, 32, OverlayUi.Gold);
        var list = ControlsList.All;
        int perColumn = (list.Count + 1) / 2;
        for (int i = 0; i < list.Count; i++)
        {
            float cx = i < perColumn ? -250 : 250, y = -215 + 33 * (i % perColumn);
            menu._keyTexts.Add(OverlayUi.Label(menu._controls, $"Key{i}", "", cx - 170, y, 110, 32, 18, OverlayUi.Gold, TextAlign.Right));
            OverlayUi.Label(menu._controls, $"Label{i}", list[i].Label, cx + 50, y, 300, 32, 18, Engine.Rendering.Color.White, TextAlign.Left);
        }
        menu._controlsText = OverlayUi.Label(menu._controls, "Gamepad", ControlsList.Gamepad, 0, 200, 900, 50, 16, OverlayUi.Muted);
        OverlayUi.Button(menu._controls, "BackButton", "Back", 0, 260, 220, 52, OverlayUi.Go, menu, nameof(closeControls));
        menu._controls.SetActive(false);
        ConfirmLeaveMap.Of(world);
        return menu;
    }

    private bool InMap => Array.IndexOf(NoPauseScenes, World.Scenes.ActiveSceneIndex) < 0 && World.Scenes.ActiveSceneName.Length > 0;

    protected override void Update()
    {
        if (!InMap)
        {
            if (IsOpen || _controls.ActiveSelf) Close();
            return;
        }
        if (!World.Input.GetKeyDown(Key.Escape) || ConfirmLeaveMap.Of(World)?.IsOpen == true || OptionsMenu.Of(World)?.IsOpen == true) return;
        if (_controls.ActiveSelf) closeControls();
        else if (IsOpen) resume();
        else if (!OtherPanelTakesEscape()) pause();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && InMap && !World.Paused && World.Services.TryGet<PlayerOptions>()?.PauseOnFocusLoss != false) pause();
    }

    // A shown close button that answers Esc (a panel of the map) gets the key first.
    private bool OtherPanelTakesEscape()
    {
        foreach (var e in World.UI.DrawOrder())
            if (e is Button { Shortcut: Key.Escape } b && b.IsActiveAndEnabled && !IsOwn(b.GameObject)) return true;
        return false;
    }

    private static bool IsOwn(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o.Name is ObjectName or "LeaveMapDialog" or OptionsMenu.ObjectName;
    }

    public void pause()
    {
        if (IsOpen) return;
        World.Paused = true;
        store.Flush();
        _panel.SetActive(true);
    }

    public void resume()
    {
        Close();
        World.Paused = false;
    }

    public void settings() => OptionsMenu.Of(World)?.Open();

    public void controls()
    {
        for (int i = 0; i < _keyTexts.Count; i++) _keyTexts[i].Value = ControlsList.KeyOf(World, ControlsList.All[i].Default);
        _controls.SetActive(true);
    }

    public void closeControls() => _controls.SetActive(false);

    /// <summary>Back to the main menu, asking first while a route is under way.</summary>
    public void mainMenu() => ConfirmLeaveMap.Then(World, () =>
    {
        Close();
        World.Scenes.LoadScene(0);
    });

    public void quit()
    {
        store.Flush();
        World.Quit();
    }

    private void Close()
    {
        _panel.SetActive(false);
        _controls.SetActive(false);
    }
}
