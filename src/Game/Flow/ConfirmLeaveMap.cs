using Engine;
using Engine.UI;
using Game.Progress;

namespace Game.Flow;

/// <summary>
/// Asks before a map is left while a route is under way. Put it in front of an operation that leaves a map:
/// <c>ConfirmLeaveMap.Then(World, () => World.Scenes.LoadScene(0));</c> runs the operation at once when no route is
/// under way, and otherwise shows "Leave the map?" with Stay and Leave; Leave runs the operation unchanged.
/// </summary>
public sealed class ConfirmLeaveMap : GameComponent, IRunsWhilePaused
{
    public const string Title = "Leave the map?";
    public const string Message = "The route under way is lost: its passengers and its pay.";

    private Action? _leave;
    private GameObject? _panel;
    private bool _wasPaused;

    /// <summary>A route counts as under way from its acceptance to its pay-out, on the city maps and on the additional maps.</summary>
    public static bool RouteUnderWay(ProgressStore store)
    {
        if (store.getInt("getJob") == 1) return true;
        for (int i = 1; i <= 6; i++)
            if (store.getInt($"dlcRouta{i}") is 1 or 2) return true;
        return false;
    }

    /// <summary>Also a route that a component of the scene keeps (the additional map's, whose key goes back to 0
    /// once a passenger sits, while the drive to the destination is still ahead).</summary>
    public static bool RouteUnderWay(World world)
    {
        if (RouteUnderWay(world.Services.Get<ProgressStore>())) return true;
        foreach (var r in world.SceneComponents<IRouteUnderWay>())
            if (r.RouteUnderWay) return true;
        return false;
    }

    /// <summary>Runs <paramref name="leave"/> now, or after the player confirms when a route is under way.</summary>
    public static void Then(World world, Action leave)
    {
        var dialog = Of(world);
        if (!RouteUnderWay(world) || dialog == null)
        {
            leave();
            return;
        }
        dialog.Ask(leave);
    }

    public bool IsOpen => _panel is { ActiveSelf: true };

    // The game stands still while the player decides.
    private void Ask(Action leave)
    {
        _leave = leave;
        _wasPaused = World.Paused;
        World.Paused = true;
        _panel!.SetActive(true);
    }

    public void stay()
    {
        _leave = null;
        _panel?.SetActive(false);
        World.Paused = _wasPaused;
    }

    public void leave()
    {
        var run = _leave;
        _leave = null;
        _panel?.SetActive(false);
        World.Paused = _wasPaused;
        run?.Invoke();
    }

    protected override void Update()
    {
        if (IsOpen && World.Input.GetKeyDown(Key.Escape)) stay();
    }

    /// <summary>The dialog of this world, made on first use; it lives across scene loads.</summary>
    public static ConfirmLeaveMap? Of(World world)
    {
        foreach (var o in world.PersistentRoots)
            if (o.Name == "LeaveMapDialog" && o.GetComponent<ConfirmLeaveMap>() is { } c) return c;
        if (world.Services.TryGet<ProgressStore>() == null) return null;
        var canvas = OverlayUi.Canvas(world, "LeaveMapDialog", 210);
        var dialog = (ConfirmLeaveMap)canvas.AddComponent(new ConfirmLeaveMap());
        var panel = OverlayUi.Box(canvas, "Panel", 620, 280);
        OverlayUi.Label(panel, "Title", Title, 0, -80, 560, 44, 30, OverlayUi.Gold);
        OverlayUi.Label(panel, "Message", Message, 0, -20, 560, 60, 20, OverlayUi.Muted);
        OverlayUi.Button(panel, "StayButton", "Stay", -130, 80, 220, 56, OverlayUi.Go, dialog, nameof(stay));
        OverlayUi.Button(panel, "LeaveButton", "Leave", 130, 80, 220, 56, OverlayUi.Danger, dialog, nameof(leave));
        panel.SetActive(false);
        dialog._panel = panel;
        return dialog;
    }
}
