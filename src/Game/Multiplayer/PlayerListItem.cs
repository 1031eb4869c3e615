using Engine.UI;

namespace Game.Multiplayer;

/// <summary>One player of the room's list; it goes when its player leaves, or when the local client leaves the room.</summary>
public sealed class PlayerListItem : NetworkBehaviour
{
    public Text? text;
    public NetPlayer? player;

    public void SetUp(NetPlayer p)
    {
        player = p;
        if (text != null) text.text = p.NickName;
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (player == otherPlayer) Destroy(GameObject);
    }

    public override void OnLeftRoom() => Destroy(GameObject);
}
