using Engine;
using Game.Vehicles;
using static Game.Spawning;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// Switches between driving and walking: leaving the bus shows the on-foot figure at the bus's exit point with
/// its own controls and, 0.2 s later, hides the bus camera rig and driving controls; getting in does the reverse
/// and restarts the bus object. "civil" tells the other components which mode is on.
/// </summary>
public class playerOut : GameComponent
{
    public GameObject? bus;
    public GameObject? torkCamera;
    public GameObject? torkCanvas;
    public GameObject? playerCanvas;
    public GameObject? playerSpawn;
    public GameObject? player;
    public GameObject? busEnterbutton;

    protected override void Start()
    {
        bus = FindWithTag("Player");
        store.setInt("civil", 0);
        store.setInt("enterBus", 0);
        player = FindWithTag("playerCivil");
        Show(player, false);
        torkCamera = FindWithTag("torkCamera");
        playerCanvas = FindWithTag("playerCanvas");
        torkCanvas = FindWithTag("torkCanvas");
        busEnterbutton = FindWithTag("busenterbutton");
        Show(busEnterbutton, false);
        Show(playerCanvas, false);
        // The map starts with the driver in the seat, whatever the last visit ended with.
        VehiclePackage.Of(World).GiveControl(true);
    }

    /// <summary>Leaves the bus.</summary>
    public void buttonClick()
    {
        store.setInt("civil", 1);
        playerSpawn = FindWithTag("busToPlayer");
        Show(player, true);
        Show(playerCanvas, true);
        if (player != null && playerSpawn != null)
        {
            player.Position = playerSpawn.Position;
            // Facing the way the bus faces, so that the view behind the figure runs along the bus, not into it.
            player.GetComponent<OnFootController>()?.FaceAlong(playerSpawn.Forward);
        }
        // The bus stands with its handbrake on while nobody drives it; the driving keys move the figure.
        VehiclePackage.Of(World).GiveControl(false);
        Invoke(nameof(falses), 0.2f);
        store.setInt("playerToBus", 1);
    }

    /// <summary>Gets back in.</summary>
    public void urca()
    {
        store.setInt("civil", 0);
        Show(player, false);
        Show(playerCanvas, false);
        Show(torkCanvas, true);
        Show(torkCamera, true);
        store.setInt("playerToBus", 0);
        bus = FindWithTag("Player");
        Show(busEnterbutton, false);
        VehiclePackage.Of(World).GiveControl(true);
        // Off and on again in one step: the bus's components get their disable and enable (not a second start,
        // which would clear a route in progress) and the vehicle takes up the body where it stands.
        if (bus != null)
        {
            bus.SetActive(false);
            bus.SetActive(true);
        }
    }

    public void falses()
    {
        // A driver who got back in within the 0.2 s keeps the driving view: hiding it then would leave the bus with
        // no camera and no controls, and no button to leave or board again.
        if (store.getInt("civil") != 1) return;
        Show(torkCamera, false);
        Show(torkCanvas, false);
    }
}
