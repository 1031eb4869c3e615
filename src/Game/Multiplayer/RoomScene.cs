using Engine;
using Engine.UI;
using Game.Vehicles;

namespace Game.Multiplayer;

/// <summary>
/// The room scene's own panel: the room's name and players, a way back to the lobby (leaving the room), and, when
/// the connection is lost, a notice with its reason and the same way back, instead of a frozen game.
/// </summary>
public sealed class RoomScene : NetworkBehaviour
{
    public Text? roomText;
    public GameObject? lostPanel;
    public Text? lostText;

    private int _shownCount = -1;

    protected override void Update()
    {
        var room = Network.CurrentRoom;
        int count = room?.Players.Count ?? 0;
        if (roomText == null || count == _shownCount) return;
        _shownCount = count;
        roomText.text = room == null ? "Not in a room" : $"Room: {room.Name}   Players: {count}";
    }

    public void Leave()
    {
        if (Network.CurrentRoom != null && Network.IsConnected) Network.LeaveRoom();
        else BackToLobby();
    }

    public override void OnLeftRoom() => BackToLobby();

    public override void OnDisconnected(string reason)
    {
        if (lostText != null) lostText.text = "Connection Lost: " + reason;
        Spawning.Show(lostPanel, true);
        VehiclePackage.Of(World).GiveControl(false);
    }

    public void BackToLobby() => World.Scenes.LoadScene(5);
}
