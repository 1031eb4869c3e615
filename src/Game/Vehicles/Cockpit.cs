/*
 * Builds the dashboard and three mirror cameras once in Start, as children of its own object, then
 * drives them from LateUpdate. Each late update decides whether the cockpit view is on, calls Show
 * only when that answer changes, and while it is on poses the mirrors before writing the bus's
 * readings into the dials, texts and lamps. Those widgets are shared fields, filled by
 * BuildDashboard and written by UpdateDashboard. Show also hides parts of the HUD's speed block
 * and records which ones, so that leaving the view brings back just those.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.City;
using Game.Progress;

namespace Game.Vehicles;

/// <summary>
/// What the driver sees from the seat (the camera rig's cockpit view): a dashboard with the speedometer and the rev
/// counter as dials, the fuel gauge, the lamps for the doors, the indicators, the headlights and the handbrake, and
/// the next stop; and the left, right and interior mirrors, each a view of what is behind the bus drawn into its
/// place on the screen. The rig adds it to itself; nothing of it shows in the other views.
/// </summary>
public sealed class Cockpit : Component
{
    /// <summary>The mirrors' places on the bus (metres from the middle of its floor, forward positive) and their turn out from straight back (degrees).</summary>
    public Vector3 LeftMirror = new(-1.55f, 2.55f, 5.5f);
    public Vector3 RightMirror = new(1.55f, 2.55f, 5.5f);
    public Vector3 InteriorMirror = new(0f, 2.9f, 5.2f);
    public float MirrorTurnOut = 9f;
    /// <summary>
    /// Speed at which the dial reaches its full sweep; above it the dial stands still while the
    /// number goes on rising. It divides the speed, so keep it above zero.
    /// </summary>
    public float MaxDialKmh = 100f;

    private GameObject? _dash;
    private Image? _speedDial, _revDial, _fuelBar;
    private Text? _speedText, _revText, _nextStop, _gear;
    private Image? _doorLamp, _leftLamp, _rightLamp, _lightLamp, _brakeLamp;
    /// <summary>
    /// Order is left, right, interior; PlaceMirrors picks each mount by these indexes.
    /// </summary>
    private readonly GameObject?[] _mirrors = new GameObject?[3];
    private VehicleCameraRig? _rig;
    private RouteFeedback? _route;
    /// <summary>
    /// Set once the search has been made, even if it found nothing, so the scene is not searched
    /// every frame.
    /// </summary>
    private bool _lookedUpRoute;
    /// <summary>
    /// The speed block's background, held only if it was enabled when hidden; null otherwise.
    /// </summary>
    private Image? _hiddenBack;
    /// <summary>
    /// Parts that were active when hidden. Those the HUD had already switched off are left out, so
    /// they stay off afterwards.
    /// </summary>
    private readonly List<GameObject> _hiddenParts = [];

    private static readonly Color Off = new(45, 48, 56, 255);

    /// <summary>True while the dashboard and the mirrors are up.</summary>
    public bool Showing { get; private set; }

    public IReadOnlyList<GameObject?> Mirrors => _mirrors;

    protected override void Start()
    {
        _rig = GetComponent<VehicleCameraRig>();
        BuildDashboard();
        // The side mirrors sit between the HUD's left column (route panel, video button) and its buttons below.
        _mirrors[0] = BuildMirror("LeftMirror", new Vector4(0.012f, 0.6f, 0.13f, 0.12f), 38f);
        // 0.858 + 0.13 = 0.988, which leaves the same 0.012 margin at the right edge as the left
        // mirror has at its own.
        _mirrors[1] = BuildMirror("RightMirror", new Vector4(0.858f, 0.6f, 0.13f, 0.12f), 38f);
        _mirrors[2] = BuildMirror("InteriorMirror", new Vector4(0.37f, 0.025f, 0.26f, 0.11f), 55f);
        // Called directly because Showing starts false: LateUpdate would see no change and leave
        // the newly built objects up.
        Show(false);
    }

    protected override void LateUpdate()
    {
        var vehicle = VehiclePackage.Of(World).ActiveVehicle;
        // A missing bus, a missing rig, another view or an inactive rig object each turn the
        // cockpit off.
        bool on = vehicle != null && _rig is { View: VehicleCameraRig.Cockpit } && _rig.GameObject.ActiveInHierarchy;
        if (on != Showing) Show(on);
        if (!on || vehicle == null) return;
        PlaceMirrors(vehicle.GameObject);
        UpdateDashboard(vehicle);
    }

    private void Show(bool on)
    {
        Showing = on;
        _dash?.SetActive(on);
        foreach (var m in _mirrors) m?.SetActive(on);
        // The dashboard has the speed, the gear and the fuel: the HUD's own speed block gives way to it (its
        // buttons, the radio's, stay where the player knows them).
        if (on) HideSpeedBlock();
        else ShowSpeedBlock();
    }

    private void HideSpeedBlock()
    {
        // The block is found as the parent of the HUD's speed text; with no HUD or no such text
        // there is nothing to hide.
        if (World.FindObjectOfType<DrivingHud>()?.SpeedText?.GameObject.Parent is not { } block) return;
        if (block.GetComponent<Image>() is { Enabled: true } back)
        {
            back.Enabled = false;
            _hiddenBack = back;
        }
        foreach (var part in block.Children)
        {
            // Only direct children are checked, and one that carries a Button itself stays
            // visible.
            if (!part.ActiveSelf || part.GetComponent<Button>() != null) continue;
            part.SetActive(false);
            _hiddenParts.Add(part);
        }
    }

    /// <summary>
    /// Undoes HideSpeedBlock from its two records and empties them. With nothing recorded, as on
    /// the call from Start, it changes nothing.
    /// </summary>
    private void ShowSpeedBlock()
    {
        if (_hiddenBack is { } back) back.Enabled = true;
        _hiddenBack = null;
        // A part may have been destroyed while it was hidden, so each is checked before it is
        // switched on.
        foreach (var part in _hiddenParts)
            if (!part.IsDestroyed) part.SetActive(true);
        _hiddenParts.Clear();
    }

    /// <summary>
    /// The mirrors are children of this component's object, not of the bus, so their pose is set
    /// anew on each call. Offsets are turned by the bus's rotation first, which keeps the mounts in
    /// place on the body as it turns or tilts.
    /// </summary>
    private void PlaceMirrors(GameObject bus)
    {
        var rot = bus.Rotation;
        var pos = bus.Position;
        // The mirror's own turn applies before the bus's. With a turn-out of 9 the left mirror
        // faces 189 degrees and the right one 171, so they swing to opposite sides of straight
        // back.
        Place(_mirrors[0], pos + Vector3.Transform(LeftMirror, rot), rot * MathUtil.FromEuler(4f, 180f + MirrorTurnOut, 0f));
        Place(_mirrors[1], pos + Vector3.Transform(RightMirror, rot), rot * MathUtil.FromEuler(4f, 180f - MirrorTurnOut, 0f));
        Place(_mirrors[2], pos + Vector3.Transform(InteriorMirror, rot), rot * MathUtil.FromEuler(6f, 180f, 0f));
    }

    private static void Place(GameObject? mirror, Vector3 at, Quaternion rotation)
    {
        if (mirror == null) return;
        mirror.Position = at;
        mirror.Rotation = rotation;
    }

    private void UpdateDashboard(VehicleController vehicle)
    {
        float kmh = vehicle.SpeedKmh;
        var d = vehicle.Dynamics;
        // Full scale fills three quarters of the ring: with a maximum of 100, 50 km/h gives 0.375,
        // and 100 or more gives 0.75.
        if (_speedDial != null) _speedDial.FillAmount = Math.Clamp(kmh / MaxDialKmh, 0f, 1f) * 0.75f;
        if (_speedText != null) _speedText.Value = ((int)MathF.Round(kmh)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Without dynamics there is no engine limit to read, so 2300 serves as full scale.
        float maxRpm = d?.Settings.MaxRpm ?? 2300f;
        if (_revDial != null) _revDial.FillAmount = Math.Clamp(vehicle.Rpm / maxRpm, 0f, 1f) * 0.75f;
        // Cut down to whole tens, so 1437 shows as 1430 and the figure changes only when a ten is
        // crossed.
        if (_revText != null) _revText.Value = ((int)(vehicle.Rpm / 10f) * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_gear != null) _gear.Value = vehicle.Gear < 0 ? "R" : vehicle.Gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_fuelBar != null)
        {
            // A tank without capacity reads as empty instead of dividing by zero.
            float share = vehicle.TankCapacity > 0f ? Math.Clamp(vehicle.Fuel / vehicle.TankCapacity, 0f, 1f) : 0f;
            _fuelBar.FillAmount = share;
            // Red strictly below a fifth: 30 of 200 is 0.15 and red, while 40 of 200 is still
            // amber.
            _fuelBar.Color = share < 0.2f ? new Color(230, 60, 50, 255) : new Color(240, 180, 30, 255);
        }
        var lamps = vehicle.GameObject.GetComponent<BusLamps>();
        var store = World.Services.TryGet<ProgressStore>();
        // Without a store the value falls back to 9, which leaves the door lamp dark.
        int doors = store?.getInt("doorsopened") ?? 9;
        Lamp(_doorLamp, doors is 4 or 2 or 3, new Color(60, 200, 90, 255));
        // Whole steps of 0.4 seconds, lit on even ones: 0.3 s is step 0 and lit, 0.5 s is step 1
        // and dark, 0.8 s is step 2 and lit again.
        bool blink = (int)(World.Time.TimeSinceLevelLoad * 2.5f) % 2 == 0;
        Lamp(_leftLamp, lamps is { Indicator: < 0 } && blink, new Color(60, 220, 80, 255));
        Lamp(_rightLamp, lamps is { Indicator: > 0 } && blink, new Color(60, 220, 80, 255));
        Lamp(_lightLamp, lamps is { HeadlightsOn: true }, new Color(70, 140, 255, 255));
        Lamp(_brakeLamp, d is { Handbrake: true }, new Color(230, 50, 40, 255));

        if (!_lookedUpRoute)
        {
            _lookedUpRoute = true;
            _route = World.FindObjectOfType<RouteFeedback>();
        }
        if (_nextStop != null)
        {
            // No route object, no text element and an empty text all end up as "No route".
            string next = _route?.nextStopText?.Value ?? "";
            _nextStop.Value = next.Length > 0 ? next : "No route";
        }
    }

    private static void Lamp(Image? lamp, bool lit, Color color)
    {
        if (lamp != null) lamp.Color = lit ? color : Off;
    }

    private void BuildDashboard()
    {
        _dash = World.CreateObject("Dashboard");
        _dash.SetParent(GameObject, keepWorld: false);
        _dash.AddComponent<Canvas>().SortOrder = 4;
        // Between the speed-limit sign and the door and camera buttons: the lamps along the top, the two dials with
        // the gear and the fuel between them, the next stop along the foot.
        var panel = Element<Image>(_dash, "Panel", Anchor.Bottom, new Vector2(14, -100), new Vector2(352, 196));
        panel.Color = new Color(18, 20, 26, 235);
        panel.RaycastTarget = false;

        (_speedDial, _speedText) = Dial(panel.GameObject, "Speedometer", new Vector2(-113f, -4f), "km/h", new Color(90, 200, 255, 255));
        (_revDial, _revText) = Dial(panel.GameObject, "RevCounter", new Vector2(113f, -4f), "rpm", new Color(255, 170, 60, 255));

        _gear = Label(panel.GameObject, "Gear", "1", new Vector2(0, -36), new Vector2(60, 30), 26, new Color(255, 214, 40, 255));
        Label(panel.GameObject, "FuelLabel", "FUEL", new Vector2(0, 6), new Vector2(60, 18), 13, new Color(170, 180, 195, 255));
        var fuelBack = Element<Image>(panel.GameObject, "FuelBack", Anchor.Center, new Vector2(0, 26), new Vector2(90, 12));
        fuelBack.Color = new Color(50, 50, 55, 230);
        fuelBack.RaycastTarget = false;
        // Same place and size as its backing and created after it, so the backing shows where the
        // bar is not filled.
        _fuelBar = Element<Image>(panel.GameObject, "FuelBar", Anchor.Center, new Vector2(0, 26), new Vector2(90, 12));
        _fuelBar.RaycastTarget = false;

        _leftLamp = LampElement(panel.GameObject, "IndicatorLeft", "<", -118f, 24f);
        _doorLamp = LampElement(panel.GameObject, "DoorsLamp", "DOORS", -66f, 56f);
        _lightLamp = LampElement(panel.GameObject, "HeadlightLamp", "LIGHTS", 0f, 56f);
        _brakeLamp = LampElement(panel.GameObject, "HandbrakeLamp", "P", 58f, 26f);
        _rightLamp = LampElement(panel.GameObject, "IndicatorRight", ">", 112f, 24f);

        _nextStop = Label(panel.GameObject, "NextStop", "", new Vector2(0, 78), new Vector2(340, 22), 14, new Color(235, 235, 240, 255));
    }

    /// <summary>
    /// Makes a ring gauge from three stacked discs: backing 118, coloured 108 and face 80, leaving
    /// a coloured band 14 wide. The creation order matters, since the face has to cover the middle
    /// of the coloured disc. Returns only the two elements that change later.
    /// </summary>
    private (Image Dial, Text Value) Dial(GameObject parent, string name, Vector2 at, string unit, Color color)
    {
        var back = Element<Image>(parent, name, Anchor.Center, at, new Vector2(118, 118));
        back.Color = new Color(40, 44, 54, 255);
        back.CornerRadius = 1f;
        back.RaycastTarget = false;
        var dial = Element<Image>(back.GameObject, "Needle", Anchor.Center, Vector2.Zero, new Vector2(108, 108));
        dial.Color = color;
        dial.FillMethod = FillMethod.Radial;
        dial.FillAmount = 0f;
        dial.CornerRadius = 1f;
        dial.RaycastTarget = false;
        var face = Element<Image>(back.GameObject, "Face", Anchor.Center, Vector2.Zero, new Vector2(80, 80));
        face.Color = new Color(22, 24, 30, 255);
        face.CornerRadius = 1f;
        face.RaycastTarget = false;
        var value = Label(back.GameObject, "Value", "0", new Vector2(0, -6), new Vector2(76, 34), 26, Color.White);
        Label(back.GameObject, "Unit", unit, new Vector2(0, 18), new Vector2(76, 18), 13, new Color(170, 180, 195, 255));
        return (dial, value);
    }

    /// <summary>
    /// Offsets count from the panel's centre with y growing downwards: at -80 and 24 high, a lamp
    /// spans -92 to -68, inside the panel's top edge at -98.
    /// </summary>
    private Image LampElement(GameObject parent, string name, string label, float x, float width = 34f)
    {
        var lamp = Element<Image>(parent, name, Anchor.Center, new Vector2(x, -80), new Vector2(width, 24));
        lamp.Color = Off;
        lamp.RaycastTarget = false;
        Label(lamp.GameObject, "Label", label, Vector2.Zero, new Vector2(width, 22), 12, Color.White);
        return lamp;
    }

    private Text Label(GameObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var text = Element<Text>(parent, name, Anchor.Center, at, size);
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// Every dashboard element is made here; position and size are taken relative to the parent, so
    /// the parent must exist first.
    /// </summary>
    private T Element<T>(GameObject parent, string name, Anchor anchor, Vector2 at, Vector2 size) where T : UIElement, new()
    {
        var o = World.CreateObject(name);
        o.SetParent(parent, keepWorld: false);
        var e = o.AddComponent<T>();
        e.Anchor = anchor;
        e.Position = at;
        e.Size = size;
        return e;
    }

    /// <summary>
    /// The returned object carries both the camera and the Mirror, so posing it aims the view and
    /// deactivating it takes the mirror down.
    /// </summary>
    private GameObject BuildMirror(string name, Vector4 screenArea, float fieldOfView)
    {
        var o = World.CreateObject(name);
        o.SetParent(GameObject, keepWorld: false);
        var view = o.AddComponent<Camera>();
        // A mirror's camera draws only into its mirror, never the screen.
        view.Enabled = false;
        view.FieldOfView = fieldOfView;
        view.NearClip = 0.2f;
        view.FarClip = 300f;
        // Takes the background of the camera on this same object, when there is one, so the
        // mirrors match the main view.
        var own = GetComponent<Camera>();
        if (own != null) view.Background = own.Background;
        var mirror = o.AddComponent<Mirror>();
        mirror.ScreenArea = screenArea;
        return o;
    }
}
