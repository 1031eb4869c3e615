using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// The multiplayer game scene (build index 6): a drivable town square with four spawn points, the networked bus
/// templates (entry k for "selectBus" = k), the on-foot character and the player manager, the spawner of this
/// client's bus and manager, and a small panel with the room, the controls and the way back to the lobby. It has no
/// bus of its own: every player's bus arrives through the network.
/// </summary>
public static partial class Scenes
{
    static void AddMultiplayerScenes(List<SceneDoc> list)
    {
        list.Add(LobbyScene());
        list.Add(RoomGameScene());
    }

    // Two pairs facing each other across the crossing, each in its own lane, so the players see each other at once.
    static readonly Vector3[] RoomSpawns = { new(3.5f, 0, -30), new(-3.5f, 0, 30), new(-30, 0, -3.5f), new(30, 0, 3.5f) };
    static readonly float[] RoomSpawnYaws = { 0, 180, 90, 270 };

    static SceneDoc RoomGameScene()
    {
        var s = new SceneDoc("RoomGame");
        StreetSurfaces.AddMaterials(s);
        s.Add(new Obj("Sun").Rot(50, -30, 0).With("Light", new { Intensity = 1.1f }));
        s.Add(new Obj("RoomManager").With("RoomManager"));
        s.Add(RoomGround());

        var points = s.Add(new Obj("SpawnPoints"));
        for (int i = 0; i < 4; i++) points.Child(Parts.Point($"SpawnPoint{i}", RoomSpawns[i], yaw: RoomSpawnYaws[i]));

        s.Add(new Obj("tork").At(0, 8, -60).With("Camera", new { FarClip = 900f, Background = R.Rgb(120, 170, 230) }).With("VehicleCameraRig"));

        var looks = new List<BusParts.Look>();
        for (int k = 0; k < 8; k++)
        {
            // The shop's bus k (0 and 1 both bus 1), looking as it does in the shop and on the maps.
            looks.Add(BusParts.ShopBuses[Math.Max(0, k - 1)] with { Name = $"MpBus{k}" });
        }
        foreach (var look in looks)
        {
            var bus = BusParts.Template(look, stations: true);
            // Not "Player": in this scene that tag is the on-foot character's, and another player's bus is not ours.
            bus.Tag = "NetBus";
            s.AddTemplate(bus.With("NetworkView").With("NetworkTransform").With("BusStateSync"));
        }
        s.AddTemplate(OnFootCharacter());
        s.AddTemplate(new Obj("PlayerManager").With("NetworkView").With("PlayerManager"));

        s.Add(new Obj("NetworkResources").With("NetworkResources", new
        {
            prefabs = looks.Select(l => R.Template(l.Name)).Append(R.Template("PlayerController")).Append(R.Template("PlayerManager")).ToArray(),
        }));
        s.Add(new Obj("BusSpawner").With("NetworkBusSpawner", new
        {
            selectableVehicles = looks.Select(l => R.Template(l.Name)).ToArray(),
            spawnPoint = Enumerable.Range(0, 4).Select(i => R.Of($"SpawnPoints/SpawnPoint{i}")).ToArray(),
        }));
        s.Add(new Obj("PlayerManagerSpawner").With("PlayerManagerSpawner"));
        var hud = s.Add(RoomHud());
        RoomExtras.Add(s, hud);
        HudParts.Doors(s, hud);
        RoomFuel(s, hud);
        return s;
    }

    static Obj RoomGround()
    {
        var g = new Obj("Ground");
        g.Child(Parts.Box("Grass", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), R.Rgb(90, 130, 70), solid: true));
        g.Child(StreetSurfaces.Piece("Square", new Vector3(0, 0.01f, 0), new Vector3(120, 0.02f, 120), StreetSurfaces.Paving));
        g.Child(StreetSurfaces.Piece("RoadNS", new Vector3(0, 0.015f, 0), new Vector3(14, 0.02f, 380), StreetSurfaces.Asphalt));
        g.Child(StreetSurfaces.Piece("RoadEW", new Vector3(0, 0.015f, 0), new Vector3(380, 0.02f, 14), StreetSurfaces.Asphalt));
        for (int k = -9; k <= 9; k++)
        {
            if (Math.Abs(k) < 2) continue;
            g.Child(Parts.Box($"DashNS{k}", new Vector3(0, 0.03f, k * 20), new Vector3(0.25f, 0.01f, 6), R.Rgb(240, 240, 240)));
            g.Child(Parts.Box($"DashEW{k}", new Vector3(k * 20, 0.03f, 0), new Vector3(6, 0.01f, 0.25f), R.Rgb(240, 240, 240)));
        }
        // Houses round the square, a fountain in one corner of it, and a wall round the whole so nobody drives off the map.
        int[][] walls = { R.Rgb(200, 170, 140), R.Rgb(170, 190, 210), R.Rgb(220, 210, 170), R.Rgb(190, 140, 130) };
        int n = 0;
        foreach (var (x, z) in new[] { (-45f, -75f), (45f, -75f), (-45f, 75f), (45f, 75f), (-80f, -45f), (80f, -45f), (-80f, 45f), (80f, 45f) })
            g.Child(Parts.Building($"House{n}", new Vector3(x, 0, z), new Vector3(24, 10 + 4 * (n % 3), 18), walls[n++ % walls.Length]));
        g.Child(Parts.Box("Fountain", new Vector3(30, 0.6f, 30), new Vector3(8, 1.2f, 8), R.Rgb(170, 170, 180), solid: true, mesh: "cylinder"));
        foreach (var (name, at, size) in new[]
        {
            ("WallN", new Vector3(0, 1.5f, 195), new Vector3(400, 3, 2)), ("WallS", new Vector3(0, 1.5f, -195), new Vector3(400, 3, 2)),
            ("WallE", new Vector3(195, 1.5f, 0), new Vector3(2, 3, 400)), ("WallW", new Vector3(-195, 1.5f, 0), new Vector3(2, 3, 400)),
        })
            g.Child(Parts.Box(name, at, size, R.Rgb(150, 150, 150), solid: true));
        return g;
    }

    /// <summary>The networked first-person character: a figure, a camera pivot with the camera and the item in hand, feet.</summary>
    static Obj OnFootCharacter()
    {
        var items = new[] { ("TicketPunch", "Ticket punch", R.Rgb(200, 60, 60)), ("Thermos", "Thermos", R.Rgb(60, 110, 200)), ("RouteMap", "Route map", R.Rgb(240, 220, 120)), ("Torch", "Torch", R.Rgb(250, 250, 210)) };
        var c = new Obj("PlayerController").Tagged("Player")
            .With("NetworkView")
            .With("NetworkTransform")
            .With("Rigidbody", new { Mass = 70f })
            .With("BoxCollider", new { Center = new Vector3(0, 0.95f, 0), Size = new Vector3(0.6f, 1.8f, 0.6f) });
        var body = c.Child(Parts.Figure(new Obj("Body"), Parts.Shirt(3)));
        var holder = c.Child(new Obj("CameraHolder").At(0, 1.65f, 0));
        holder.Child(new Obj("Camera").At(0, 0, 0.1f).With("Camera", new { FieldOfView = 70f, Depth = 5f, FarClip = 900f }, enabled: false));
        var hand = holder.Child(new Obj("Hand").At(0.3f, -0.35f, 0.6f));
        var data = c.Child(new Obj("ItemData"));
        for (int i = 0; i < items.Length; i++)
        {
            var (name, label, colour) = items[i];
            var shown = Parts.Box(name, Vector3.Zero, name == "RouteMap" ? new Vector3(0.3f, 0.02f, 0.22f) : new Vector3(0.08f, 0.22f, 0.08f), colour,
                mesh: name is "Thermos" or "Torch" ? "cylinder" : "cube");
            if (i != 0) shown.Hidden();
            hand.Child(shown);
            data.Child(new Obj(name + "Info").With("GunInfo", new { itemName = label }));
        }
        var slots = c.Child(new Obj("Items"));
        for (int i = 0; i < items.Length; i++)
            slots.Child(new Obj($"Item{i}").With("Item", new { itemInfo = R.Of($"PlayerController/ItemData/{items[i].Item1}Info"), itemObject = R.Of($"PlayerController/CameraHolder/Hand/{items[i].Item1}") }));
        c.Child(new Obj("GroundCheck").At(0, 0, 0).With("BoxCollider", new { IsTrigger = true, Center = new Vector3(0, 0, 0), Size = new Vector3(0.5f, 0.2f, 0.5f) }).With("PlayerGroundCheck"));
        c.With("PlayerController", new
        {
            cameraHolder = R.Of("PlayerController/CameraHolder"),
            mouseSensitivity = 3f, sprintSpeed = 7f, walkSpeed = 3.5f,
            // Newtons over one 1/50 s step: 70 kg leave the ground at about 4 m/s.
            jumpForce = 14000f, smoothTime = 0.15f,
            items = Enumerable.Range(0, items.Length).Select(i => R.Of($"PlayerController/Items/Item{i}")).ToArray(),
        });
        c.With("RoomOnFoot", new { body = R.Of("PlayerController/Body"), hand = R.Of("PlayerController/CameraHolder/Hand"), view = R.Of("PlayerController/CameraHolder/Camera") });
        _ = body;
        return c;
    }

    /// <summary>
    /// A fuel station on the square beside the south spawn, its refuel button on the room's bar (it shows while this
    /// player is out of the bus there), the bus's fuel gauge and the low-fuel notice.
    /// </summary>
    static void RoomFuel(SceneDoc s, Obj hud)
    {
        FuelParts.Station(s.Add(new Obj("FuelStations")), hud, "FuelA", new Vector3(-18, 0, -30), 0);
        var bar = FuelParts.Gauge(hud, PanelColor);
        // The speed and the gear above the fuel gauge.
        const float w = 280, h = 76;
        var block = hud.Child(Ui.Panel("SpeedPanel", Anchor.BottomLeft, HudParts.MarginX + w / 2, -(HudParts.MarginY + 60 + 8 + h / 2), w, h, PanelColor, raycast: false));
        var speed = block.Child(Ui.Text("Speed", "0", Anchor.Left, 16 + 60, 0, 120, 64, 52, align: TextAlign.Right));
        block.Child(Ui.Text("Unit", "km/h", Anchor.Left, 142 + 30, 6, 60, 30, 20, R.Rgb(170, 180, 195), TextAlign.Left));
        block.Child(Ui.Text("GearLabel", "GEAR", Anchor.Right, -(12 + 24), -16, 48, 20, 14, R.Rgb(170, 180, 195)));
        var gear = block.Child(Ui.Text("Gear", "1", Anchor.Right, -(12 + 24), 10, 48, 34, 30, R.Rgb(255, 214, 40)));
        hud.With("DrivingHud", new { SpeedText = R.Of(speed.Path), GearText = R.Of(gear.Path), FuelBar = R.Of(bar.Path) });
        FuelParts.Warning(hud, bar.Path);
    }

    static Obj RoomHud()
    {
        var c = Ui.Canvas("RoomCanvas", 5);
        c.Kid(Img("Bar", Anchor.TopLeft, 260, 34, 500, 48, R.Rgb(14, 18, 28, 200), 0.2f)
                .Kid(Label("RoomText", "", Anchor.Stretch, 0, 0, 500, 48, 22, R.Rgb(255, 255, 255))))
         .Kid(Btn("LeaveButton", "Leave room", Anchor.TopRight, -110, 34, 190, 48, Danger, 20, new Bind("RoomCanvas", "RoomScene", "Leave")))
         .Kid(Ui.Shadowed(Label("Controls", "WASD drive · F get out / in · on foot: mouse looks, Shift sprints, Space jumps, 1-4 and the wheel switch items",
             Anchor.Bottom, 0, -24, 1200, 28, 17, R.Rgb(235, 235, 235))));
        var lost = Box("LostPanel", Anchor.Center, 0, 0, 680, 300, PanelColor).Hidden();
        lost.Kid(Label("Title", "Connection lost", Anchor.Top, 0, 44, 600, 44, 32, Gold, bold: true))
            .Kid(Label("Reason", "", Anchor.Center, 0, -10, 620, 60, 22, R.Rgb(255, 255, 255)))
            .Kid(Btn("BackButton", "Back to the lobby", Anchor.Bottom, 0, -50, 320, 60, Blue, 24, new Bind("RoomCanvas", "RoomScene", "BackToLobby")));
        c.Child(lost);
        c.With("RoomScene", new { roomText = R.Of("RoomCanvas/Bar/RoomText"), lostPanel = R.Of("RoomCanvas/LostPanel"), lostText = R.Of("RoomCanvas/LostPanel/Reason") });
        return c;
    }
}
