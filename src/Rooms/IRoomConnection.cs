using System.Net;

namespace Rooms;

/// <summary>
/// One connection to a room server, as a game uses it: requests go out from the caller's thread, and what the
/// server says is taken whole, in order, with <see cref="TryTake"/>.
/// </summary>
public interface IRoomConnection : IDisposable
{
    void Connect(IPEndPoint server, string appId, string nickname);
    void Disconnect();
    bool TryTake(out NetEvent? e);

    void JoinLobby();
    void SetNickname(string nick);
    void CreateRoom(string name);
    void JoinRoom(string name);
    void LeaveRoom(bool becomeInactive);
    void LoadLevel(int level);
    void Spawn(in ObjectEntry o);
    void Destroy(int viewId);
    void SetMaster(int actor);
    void SetProperties(int actor, IReadOnlyCollection<KeyValuePair<string, int>> props);
    void SendTransform(in TransformState t);

    /// <summary>Joins a room of another server of the cluster with the seat token it handed out.</summary>
    void JoinWithSeat(string room, string token);
    /// <summary>After a lost connection: asks this server where the room went, to come back as the same actor.</summary>
    void RejoinRoom(string room, int actor, string key, int level, int master);
    int DisconnectTimeoutMs { get; set; }
}
