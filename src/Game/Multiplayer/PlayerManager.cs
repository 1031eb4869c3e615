using System.Numerics;

namespace Game.Multiplayer;

/// <summary>A player's networked manager; on its owner's client it spawns that player's on-foot character.</summary>
public sealed class PlayerManager : GameComponent
{
    public NetworkView? PV;

    protected override void Awake() => PV = GetComponent<NetworkView>();

    protected override void Start()
    {
        if (PV != null && PV.IsMine) CreateController();
    }

    public void CreateController() =>
        RoomNetwork.Of(World).Instantiate(NetworkResources.Folder + "/" + "PlayerController", Vector3.Zero, Quaternion.Identity, 0, null);
}

/// <summary>Spawns this client's own networked <see cref="PlayerManager"/> when the room scene starts.</summary>
public sealed class PlayerManagerSpawner : GameComponent
{
    protected override void Start() =>
        RoomNetwork.Of(World).Instantiate(NetworkResources.Folder + "/PlayerManager", Vector3.Zero, Quaternion.Identity, 0, null);
}
