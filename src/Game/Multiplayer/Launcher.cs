using Engine;
using Engine.UI;

namespace Game.Multiplayer;

/// <summary>
/// The lobby: connects with the chosen application id, joins the lobby, lists the rooms, creates and joins rooms,
/// lists the room's players, and lets the master client start the game for the whole room. Two additions to the
/// plain flow: a failed join and a lost or refused connection show their reason on the error menu instead of
/// leaving the player on a waiting screen, and the error menu's OK takes the player back to the title menu
/// (connecting again first when the connection is gone).
/// </summary>
public sealed class Launcher : NetworkBehaviour
{
    /// <summary>The lobby controller of the loaded lobby.</summary>
    public static Launcher? Instance;

    public InputField? roomNameInputField;
    public Text? errorText;
    public Text? roomNameText;
    public GameObject? roomListContent;
    /// <summary>Shown in the room list's place while no room is open.</summary>
    public GameObject? noRoomsText;
    public GameObject? roomListItemTemplate;
    public GameObject? playerListContent;
    public GameObject? PlayerListItemTemplate;
    public GameObject? startGameButton;

    /// <summary>The lobby controller of a world (the class-wide one when it belongs to that world).</summary>
    internal static Launcher? In(World world) =>
        Instance is { GameObject.IsDestroyed: false } l && l.World == world ? l : world.FindObjectOfType<Launcher>();

    private MenuManager? Menus => MenuManager.In(World);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Log("Connecting to Master");
        Network.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        Log("Connected to Master");
        Network.JoinLobby();
        Network.AutomaticallySyncScene = true;
    }

    public override void OnJoinedLobby()
    {
        Menus?.OpenMenu("title");
        Log("Joined Lobby");
        Network.NickName = "Player " + Random.Range(0, 1000).ToString("0000");
    }

    public void CreateRoom()
    {
        if (string.IsNullOrEmpty(roomNameInputField?.Value)) return;
        Network.CreateRoom(roomNameInputField.Value);
        Menus?.OpenMenu("loading");
    }

    public override void OnCreateRoomFailed(short returnCode, string message) => ShowError("Room Creation Failed: " + message);

    public override void OnJoinRoomFailed(short returnCode, string message) => ShowError("Room Join Failed: " + message);

    public override void OnDisconnected(string reason) => ShowError("Connection Lost: " + reason);

    private void ShowError(string message)
    {
        if (errorText != null) errorText.text = message;
        Log("error: " + message);
        Menus?.OpenMenu("error");
    }

    /// <summary>The error menu's OK: back to the title menu, by way of a new connection when the old one is gone.</summary>
    public void ErrorOk()
    {
        if (Network.IsConnected && Network.InLobby)
        {
            Menus?.OpenMenu("title");
            return;
        }
        Menus?.OpenMenu("loading");
        Log("Connecting to Master");
        Network.ConnectUsingSettings();
    }

    public void JoinRoom(NetRoomInfo info)
    {
        Network.JoinRoom(info.Name);
        Menus?.OpenMenu("loading");
    }

    public override void OnJoinedRoom()
    {
        Menus?.OpenMenu("room");
        var room = Network.CurrentRoom!;
        if (roomNameText != null) roomNameText.text = room.Name;
        Clear(playerListContent);
        foreach (var player in room.Players) AddPlayer(player);
        Spawning.Show(startGameButton, Network.IsMasterClient);
    }

    public override void OnPlayerEnteredRoom(NetPlayer player) => AddPlayer(player);

    public override void OnMasterClientSwitched(NetPlayer newMaster) => Spawning.Show(startGameButton, Network.IsMasterClient);

    public override void OnRoomListUpdate(IReadOnlyList<NetRoomInfo> rooms)
    {
        Clear(roomListContent);
        Spawning.Show(noRoomsText, rooms.All(r => r.RemovedFromList));
        if (roomListItemTemplate == null || roomListContent == null) return;
        foreach (var info in rooms)
        {
            if (info.RemovedFromList) continue;
            Instantiate(roomListItemTemplate, roomListContent).GetComponent<RoomListItem>()?.SetUp(info);
        }
    }

    public void StartGame() => Network.LoadLevel(6);

    public void LeaveRoom()
    {
        Network.LeaveRoom();
        Menus?.OpenMenu("loading");
    }

    public override void OnLeftRoom() => Menus?.OpenMenu("title");

    /// <summary>The title menu's way back to the main menu.</summary>
    public void BackToMenu() => World.Scenes.LoadScene(0);

    private void AddPlayer(NetPlayer player)
    {
        if (PlayerListItemTemplate == null || playerListContent == null) return;
        Instantiate(PlayerListItemTemplate, playerListContent).GetComponent<PlayerListItem>()?.SetUp(player);
    }

    private void Clear(GameObject? content)
    {
        if (content == null) return;
        foreach (var child in content.Children.ToArray()) Destroy(child);
    }
}
