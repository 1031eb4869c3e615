using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Traffic;

namespace Game.Vehicles;

/// <summary>
/// The driven bus's horn (H), indicators (Q left, E right: a press sets that side, the same key again cancels),
/// headlights (L) and brake lights (lit while the service brake or the handbrake is applied). Lamps are parts of
/// the bus whose colour is switched between lit and dark; the headlights also show their beams. The horn is heard
/// by the traffic, whose cars ahead of the bus move off.
/// </summary>
public sealed class BusLamps : Component
{
    public GameObject?[] headlights = [];
    public GameObject?[] beams = [];
    public GameObject?[] brakeLights = [];
    public GameObject?[] leftIndicators = [];
    public GameObject?[] rightIndicators = [];
    public string hornClip = "horn";
    public string tickClip = "tick";
    /// <summary>Blinks per second of an indicator.</summary>
    public float blinkRate = 1.5f;

    public static readonly Color HeadOn = new(255, 255, 235), HeadOff = new(150, 150, 140);
    public static readonly Color BrakeOn = new(255, 40, 30), BrakeOff = new(110, 15, 15);
    public static readonly Color BlinkOn = new(255, 170, 20), BlinkOff = new(110, 70, 20);

    public bool HeadlightsOn { get; private set; }
    public bool BrakeLightsOn { get; private set; }
    /// <summary>-1 left, 0 none, 1 right.</summary>
    public int Indicator { get; private set; }
    /// <summary>True in the half of the blink when the indicator lamps are lit.</summary>
    public bool BlinkLit { get; private set; }
    public int HornCount { get; private set; }

    private VehicleController? _vehicle;
    private AudioSource? _audio;
    private float _blinkTime;

    protected override void Start()
    {
        _vehicle = GameObject.GetComponent<VehicleController>();
        _audio = GameObject.GetComponent<AudioSource>();
        Paint(headlights, HeadOff);
        Paint(brakeLights, BrakeOff);
        Paint(leftIndicators, BlinkOff);
        Paint(rightIndicators, BlinkOff);
        Show(beams, false);
    }

    protected override void Update()
    {
        bool driven = _vehicle == null || _vehicle.IsDriven;
        var input = World.Input;
        if (driven)
        {
            if (input.GetKeyDown(Key.H)) horn();
            if (input.GetKeyDown(Key.L)) lights();
            if (input.GetKeyDown(Key.Q)) indicate(-1);
            if (input.GetKeyDown(Key.E)) indicate(1);
        }
        bool braking = driven && (input.GetKey(Key.Space) || ((input.GetKey(Key.S) || input.GetKey(Key.Down)) && (_vehicle?.ForwardSpeedKmh ?? 0) > 0.5f));
        if (braking != BrakeLightsOn)
        {
            BrakeLightsOn = braking;
            Paint(brakeLights, braking ? BrakeOn : BrakeOff);
        }
        Blink(DeltaTime);
    }

    /// <summary>Sounds the horn; cars ahead of the bus hear it.</summary>
    public void horn()
    {
        HornCount++;
        _audio?.PlayOneShot(hornClip);
        World.Services.TryGet<TrafficSystem>()?.Horn(GameObject.Position, GameObject.Forward);
    }

    public void lights()
    {
        HeadlightsOn = !HeadlightsOn;
        Paint(headlights, HeadlightsOn ? HeadOn : HeadOff);
        Show(beams, HeadlightsOn);
    }

    /// <summary>-1 left, 1 right: sets that side, or cancels it when it is already on.</summary>
    public void indicate(int side)
    {
        Indicator = Indicator == side ? 0 : Math.Sign(side);
        _blinkTime = 0;
        BlinkLit = false;
        Paint(leftIndicators, BlinkOff);
        Paint(rightIndicators, BlinkOff);
    }

    private void Blink(float dt)
    {
        if (Indicator == 0) return;
        _blinkTime += dt;
        bool lit = (_blinkTime * blinkRate) % 1f < 0.5f;
        if (lit == BlinkLit) return;
        BlinkLit = lit;
        Paint(Indicator < 0 ? leftIndicators : rightIndicators, lit ? BlinkOn : BlinkOff);
        _audio?.PlayOneShot(tickClip);
    }

    private static void Paint(GameObject?[] lamps, Color c)
    {
        foreach (var l in lamps)
            if (l?.GetComponent<MeshRenderer>() is { } r) r.Color = c;
    }

    private static void Show(GameObject?[] objects, bool on)
    {
        foreach (var o in objects) o?.SetActive(on);
    }
}
