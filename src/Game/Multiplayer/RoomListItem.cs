using Engine.UI;

namespace Game.Multiplayer;

/// <summary>One room of the lobby's list; a press joins it.</summary>
public sealed class RoomListItem : GameComponent
{
    public Text? text;
    public NetRoomInfo? info;

    public void SetUp(NetRoomInfo roomInfo)
    {
        info = roomInfo;
        if (text != null) text.text = roomInfo.Name;
    }

    public void OnClick()
    {
        if (info != null) Launcher.In(World)?.JoinRoom(info);
    }
}
