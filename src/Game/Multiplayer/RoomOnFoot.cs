using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Vehicles;

namespace Game.Multiplayer;

/// <summary>
/// Getting out of the bus and back in, in the room scene. The owner's character stays parked with its bus, hidden
/// and with its camera off, until F is pressed while the bus stands; it then appears at the bus's exit point with
/// the first-person camera and the keyboard, and the bus waits with the handbrake on. F near the exit point gets
/// back in. The other clients' copies show or hide with their owner, told through the network transform's state.
/// The owner's mode is also the on-foot flag "civil" (1 on foot, 0 driving), which the fuel station reads.
/// </summary>
public sealed class RoomOnFoot : GameComponent
{
    public GameObject? body;
    public GameObject? hand;
    public Camera? view;
    /// <summary>How near the exit point the character must stand to get back in, in metres.</summary>
    public float EnterDistance = 3f;

    private NetworkView? _pv;
    private NetworkTransform? _sync;
    private PlayerController? _controller;
    private Rigidbody? _rb;

    /// <summary>True while the character walks; false while it is parked in the bus.</summary>
    public bool OnFoot { get; private set; }

    private bool Mine => _pv != null && _pv.IsMine;

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        _sync = GetComponent<NetworkTransform>();
        _controller = GetComponent<PlayerController>();
        _rb = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (Mine) Park();
        else Show(false);
    }

    protected override void Update()
    {
        if (!Mine)
        {
            Show(((_sync?.State ?? 0) & 1) != 0);
            return;
        }
        var package = VehiclePackage.Of(World);
        var bus = package.ActiveVehicle;
        if (!OnFoot)
        {
            if (bus != null) GameObject.Position = ExitPoint(bus);
            if (World.Input.GetKeyDown(Key.F) && bus != null && bus.SpeedKmh < 5f) GetOut(bus);
        }
        else if (World.Input.GetKeyDown(Key.F) && bus != null && Vector3.Distance(GameObject.Position, ExitPoint(bus)) < EnterDistance)
            Park();
    }

    protected override void FixedUpdate()
    {
        if (!Mine || !OnFoot) return;
        // Walking people do not tip over: only the turn about the vertical axis is kept.
        var r = GameObject.Rotation;
        var upright = new Quaternion(0f, r.Y, 0f, r.W);
        if (upright.LengthSquared() > 1e-8f && MathF.Abs(r.X) + MathF.Abs(r.Z) > 1e-4f) GameObject.Rotation = Quaternion.Normalize(upright);
    }

    private static Vector3 ExitPoint(VehicleController bus) =>
        bus.GameObject.FindChild("ExitPoint")?.Position ?? bus.GameObject.Position + bus.GameObject.Right * 2.6f;

    private void GetOut(VehicleController bus)
    {
        OnFoot = true;
        GameObject.Position = ExitPoint(bus) + new Vector3(0, 0.05f, 0);
        var f = bus.GameObject.Forward;
        GameObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
        if (_rb != null) _rb.IsKinematic = false;
        if (_controller != null) _controller.Enabled = true;
        if (view != null) view.Enabled = true;
        Show(true);
        VehiclePackage.Of(World).GiveControl(false);
        store.setInt("civil", 1);
        if (_sync != null) _sync.State |= 1;
    }

    private void Park()
    {
        OnFoot = false;
        if (_rb != null) _rb.IsKinematic = true;
        if (_controller != null)
        {
            _controller.moveAmount = Vector3.Zero;
            _controller.Enabled = false;
        }
        if (view != null) view.Enabled = false;
        Show(false);
        VehiclePackage.Of(World).GiveControl(true);
        store.setInt("civil", 0);
        if (_sync != null) _sync.State &= ~1;
    }

    private void Show(bool shown)
    {
        if (body != null && body.ActiveSelf != shown) body.SetActive(shown);
        if (hand != null && hand.ActiveSelf != shown) hand.SetActive(shown);
    }
}
