using Engine;

namespace Game.Multiplayer;

/// <summary>
/// Marks a networked object: its view id and the player who owns it. Set by the networking service when it spawns
/// the object; an object placed in a scene by hand has view id 0 and belongs to nobody.
/// </summary>
public sealed class NetworkView : Component
{
    public int ViewId { get; internal set; }
    public int OwnerActor { get; internal set; }
    public string ResourcePath { get; internal set; } = "";

    /// <summary>True when the local client owns this object.</summary>
    public bool IsMine => ViewId != 0 && RoomNetwork.Of(World).LocalActor == OwnerActor;

    public NetPlayer? Owner => RoomNetwork.Of(World).CurrentRoom?.Player(OwnerActor);

    protected override void OnDestroy()
    {
        if (ViewId != 0) RoomNetwork.Of(World).Forget(this);
    }

    protected override void OnCloned()
    {
        ViewId = 0;
        OwnerActor = 0;
    }
}
