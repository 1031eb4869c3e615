using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicles;

namespace Game.Multiplayer;

/// <summary>
/// Puts this player's bus into the room's world: the bus chosen in the bus shop ("selectBus" = k takes entry k),
/// spawned through the network at a random one of four spawn points (or in place of the bus already driven, one unit
/// higher), turned only about the vertical axis, and made the vehicle the player drives and the camera follows. A
/// room holds more players than points: from the fifth on, a player starts behind the point's earlier buses.
/// </summary>
public sealed class NetworkBusSpawner : GameComponent
{
    public VehicleController[] selectableVehicles = Array.Empty<VehicleController>();
    public int randomRangePos;
    public GameObject[] spawnPoint = Array.Empty<GameObject>();

    /// <summary>How far behind a spawn point each further round of players starts: a bus length and some.</summary>
    private const float RoundSpacing = 16f;

    protected override void Start() => Spawn();

    public void Spawn()
    {
        randomRangePos = DrawSpawnPoint(out int round);
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var package = VehiclePackage.Of(World);
        var active = package.ActiveVehicle;
        if (active != null)
        {
            position = active.GameObject.Position;
            rotation = active.GameObject.Rotation;
        }
        if (position == Vector3.Zero && Spawning.Item(spawnPoint, randomRangePos) is { } point)
        {
            position = point.Position;
            rotation = point.Rotation;
            // Two bodies in one place push each other apart with no direction to go: the physics gives up on them.
            if (round > 0) position -= Vector3.Transform(Vector3.UnitZ, rotation) * (RoundSpacing * round);
        }
        var network = RoomNetwork.Of(World);
        if (active != null) network.Destroy(active.GameObject);

        int k = store.getInt("selectBus");
        var template = Spawning.Item(selectableVehicles, k);
        if (template == null)
        {
            Log($"no bus template for selectBus {k}");
            return;
        }
        var upright = new Quaternion(0f, rotation.Y, 0f, rotation.W);
        // A point turned upside down has no turn about the vertical left in it.
        upright = upright.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(upright);
        var spawned = network.Instantiate(NetworkResources.Folder + "/" + template.GameObject.Name, position + new Vector3(0, 1, 0), upright, 0, null);
        var vehicle = spawned?.GetComponent<VehicleController>();
        if (vehicle == null) return;
        package.RegisterPlayerVehicle(vehicle);
        package.GiveControl(true);
        // The driving camera rig follows the registered vehicle, which is now this one.
    }

    /// <summary>
    /// A random spawn point, 0 to 3. In a room the draw is one the whole room shares (from the room's name), and each
    /// player takes the point that many places on from it by its place in the player list: players who start
    /// together land on different points instead of being spawned into each other and flung about.
    /// </summary>
    private int DrawSpawnPoint(out int round)
    {
        round = 0;
        var network = RoomNetwork.Of(World);
        if (network.CurrentRoom is not { } room || network.LocalPlayer is not { } me) return Random.Range(0, 4);
        uint hash = 2166136261;
        foreach (char c in room.Name) hash = (hash ^ c) * 16777619;
        int place = 0;
        foreach (var p in room.Players)
            if (p.ActorNumber < me.ActorNumber) place++;
        round = place / 4;
        return (int)((hash % 4 + (uint)place) % 4);
    }

    public void RestartScene() => World.Scenes.LoadScene(World.Scenes.ActiveSceneIndex);

    public void Quit() => ApplicationQuit.Of(World).Quit();
}
