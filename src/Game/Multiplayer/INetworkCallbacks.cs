namespace Game.Multiplayer;

/// <summary>What the networking service tells the components, always on the game's thread between frames.</summary>
public interface INetworkCallbacks
{
    void OnConnectedToMaster() { }
    /// <summary>The connection was refused (with the server's reason), failed or was lost.</summary>
    void OnDisconnected(string reason) { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<NetRoomInfo> rooms) { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, int> changed) { }
}

/// <summary>A component that hears the networking service's callbacks while it is enabled.</summary>
public abstract class NetworkBehaviour : GameComponent, INetworkCallbacks
{
    protected RoomNetwork Network => RoomNetwork.Of(World);

    protected override void OnEnable() => RoomNetwork.Of(World).AddCallbackTarget(this);
    protected override void OnDisable() => RoomNetwork.Of(World).RemoveCallbackTarget(this);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(string reason) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<NetRoomInfo> rooms) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }
    public virtual void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, int> changed) { }
}
