/*
 * Builds the lobby as data: a SceneDoc holding a camera, the RoomManager, one canvas of menu
 * panels, the MenuManager, the Launcher and two row templates. Panels are composed first, then
 * attached to the canvas, and the manager objects come last with references into it. Objects and
 * button actions are tied together by slash-separated name paths in strings, so renaming an object
 * means updating each path that mentions it. MenuPanel gives the panels their common frame and
 * starting visibility.
 */
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The multiplayer lobby (build index 5): a connecting screen first, then the title menu with the room list, the
/// room-creation form, the waiting screen, the room with its players and Start (master client only), and the error
/// menu. Each menu is a panel with a <c>Menu</c>; the <c>MenuManager</c> shows one at a time.
/// </summary>
public static partial class Scenes
{
    /// <summary>
    /// Names the scene object that button bindings target and that receives the Launcher component.
    /// The component name is written out separately, so changing this constant renames the object
    /// and its bindings together but leaves the component as it is.
    /// </summary>
    const string Lobby = "Launcher";

    static SceneDoc LobbyScene()
    {
        var s = new SceneDoc("Lobby");
        s.Add(new Obj("Main Camera").At(0, 3, -10).Rot(10, 0, 0).With("Camera", new { Background = R.Rgb(20, 28, 48) }));
        s.Add(new Obj("RoomManager").With("RoomManager"));

        // Shortens bindings to the Launcher: L("CreateRoom") yields Bind("Launcher", "Launcher",
        // "CreateRoom"), meaning object, component, operation. The target is only a name here, so
        // buttons can be bound before that object is added.
        Bind L(string op) => new(Lobby, "Launcher", op);
        var c = Ui.Canvas("LobbyCanvas");
        c.Kid(Cover("Backdrop", R.Rgb(16, 22, 38)))
         .Kid(Label("Banner", "MULTIPLAYER", Anchor.Top, 0, 50, 600, 60, 46, Gold, bold: true));

        var connecting = MenuPanel("Connecting", "connecting", open: true)
            .Kid(Label("Text", "Connecting to the server…", Anchor.Center, 0, -10, 600, 50, 30, R.Rgb(255, 255, 255)));
        var loading = MenuPanel("Loading", "loading")
            .Kid(Label("Text", "Please wait…", Anchor.Center, 0, -10, 600, 50, 30, R.Rgb(255, 255, 255)));

        var title = MenuPanel("Title", "title");
        // NoRooms has the same anchor and offset as RoomList, so the two overlap; the Launcher
        // receives references to both. The list's Spacing of 56 is paired with the 48-high
        // RoomListItem rows, so adjust them together.
        title.Kid(Label("Heading", "Open rooms: click one to join", Anchor.Top, 0, 36, 640, 36, 24, Muted))
             .Kid(Img("RoomList", Anchor.Top, 0, 220, 640, 300, CardColor, 0.04f).With("ListLayout", new { Top = 10f, Spacing = 56f }))
             .Kid(Label("NoRooms", "No open rooms yet.\nCreate one, and others can join it.", Anchor.Top, 0, 220, 600, 64, 22, Muted))
             .Kid(Btn("CreateButton", "Create room", Anchor.Bottom, -170, -50, 300, 60, Go, 24, new Bind("LobbyCanvas/Create", "MenuButton", "Open")))
             .Kid(Btn("BackButton", "Main menu", Anchor.Bottom, 170, -50, 300, 60, Slate, 24, L("BackToMenu")));

        // The MenuButton sits on the panel and refers to that same panel. The title's Create
        // button binds to its Open by path, so this component must stay on the object named
        // Create.
        var create = MenuPanel("Create", "create").With("MenuButton", new { menu = R.Of("LobbyCanvas/Create") });
        create.Kid(Label("Heading", "Create a room", Anchor.Top, 0, 40, 600, 40, 30, Gold, bold: true))
              .Kid(new Obj("RoomNameInput").With("InputField", new Dictionary<string, object?>
              {
                  ["Anchor"] = Anchor.Center, ["Position"] = new System.Numerics.Vector2(0, -30), ["Size"] = new System.Numerics.Vector2(460, 60),
                  ["Placeholder"] = "Room name", ["MaxLength"] = 32, ["FontSize"] = 26f,
              }))
              .Kid(Btn("CreateRoomButton", "Create", Anchor.Bottom, -170, -50, 300, 60, Go, 24, L("CreateRoom")))
              .Kid(Btn("BackButton", "Back", Anchor.Bottom, 170, -50, 300, 60, Slate, 24, new Bind("LobbyCanvas/Title", "MenuButton", "Open")));
        // The counterpart for the Back button in the create form, which opens Title. The return
        // value is dropped, so this relies on With changing the panel in place.
        title.With("MenuButton", new { menu = R.Of("LobbyCanvas/Title") });

        var room = MenuPanel("Room", "room");
        // RoomName starts empty and StartButton starts hidden; the Launcher gets references to
        // both below.
        room.Kid(Label("RoomName", "", Anchor.Top, 0, 40, 640, 44, 32, Gold, bold: true))
            .Kid(Label("PlayersHeading", "Players", Anchor.Top, 0, 84, 640, 28, 20, Muted))
            .Kid(Img("PlayerList", Anchor.Top, 0, 250, 640, 260, CardColor, 0.04f).With("ListLayout", new { Top = 8f, Spacing = 44f }))
            .Kid(Btn("StartButton", "Start", Anchor.Bottom, -170, -50, 300, 60, Go, 28, L("StartGame")).Hidden())
            .Kid(Btn("LeaveButton", "Leave room", Anchor.Bottom, 170, -50, 300, 60, Danger, 24, L("LeaveRoom")));

        var error = MenuPanel("Error", "error");
        error.Kid(Label("ErrorText", "", Anchor.Center, 0, -30, 680, 120, 26, R.Rgb(255, 140, 120)))
             .Kid(Btn("OkButton", "OK", Anchor.Bottom, 0, -50, 260, 60, Blue, 26, L("ErrorOk")));

        // A new menu must be added here and to the MenuManager's list below, which names the
        // panels separately.
        foreach (var m in new[] { connecting, loading, title, create, room, error }) c.Child(m);
        s.Add(c);

        // These are object names, not the lowercase menuName values: "Title" becomes the path
        // LobbyCanvas/Title.
        s.Add(new Obj("MenuManager").With("MenuManager", new
        {
            menus = new[] { "Connecting", "Loading", "Title", "Create", "Room", "Error" }.Select(n => R.Of($"LobbyCanvas/{n}")).ToArray(),
        }));
        // The property names here are the component's field names, including the capital P in
        // PlayerListItemTemplate, so keep their spelling.
        s.Add(new Obj(Lobby).With("Launcher", new
        {
            roomNameInputField = R.Of("LobbyCanvas/Create/RoomNameInput"),
            errorText = R.Of("LobbyCanvas/Error/ErrorText"),
            roomNameText = R.Of("LobbyCanvas/Room/RoomName"),
            roomListContent = R.Of("LobbyCanvas/Title/RoomList"),
            noRoomsText = R.Of("LobbyCanvas/Title/NoRooms"),
            roomListItemTemplate = R.Template("RoomListItem"),
            playerListContent = R.Of("LobbyCanvas/Room/PlayerList"),
            PlayerListItemTemplate = R.Template("PlayerListItem"),
            startGameButton = R.Of("LobbyCanvas/Room/StartButton"),
        }));

        // Paths inside a template start at its own root, not at the canvas, as in
        // RoomListItem/Name.
        s.AddTemplate(Btn("RoomListItem", "", Anchor.Top, 0, 0, 600, 48, Blue, 22, new Bind("RoomListItem", "RoomListItem", "OnClick"))
            .With("RoomListItem", new { text = R.Of("RoomListItem/Name") })
            .Kid(Label("Name", "", Anchor.Stretch, 0, 0, 600, 48, 22, R.Rgb(255, 255, 255))));
        s.AddTemplate(Img("PlayerListItem", Anchor.Top, 0, 0, 600, 38, Slate, 0.2f)
            .With("PlayerListItem", new { text = R.Of("PlayerListItem/Name") })
            .Kid(Label("Name", "", Anchor.Stretch, 0, 0, 600, 38, 22, R.Rgb(255, 255, 255))));
        return s;
    }

    static Obj MenuPanel(string name, string menuName, bool open = false)
    {
        var p = Box(name, Anchor.Center, 0, 40, 760, 520, PanelColor).With("Menu", new { menuName, open });
        // Visibility follows the same flag that is passed to the Menu, so the two agree at the
        // start. Only Connecting passes true.
        if (!open) p.Hidden();
        return p;
    }
}
