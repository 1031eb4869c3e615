using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Traffic;

/// <summary>
/// The signals of a map: a controller per crossing (<see cref="SignalCycle"/>) and, per approach (a road into a
/// crossing), its stop line and the lit lamp of its signal head. The traffic reads the signals through its lane
/// graph (<see cref="ApproachFor"/>) and reports which crossings hold a car (<see cref="Hold"/>); the driving rules
/// and the HUD read them for the bus. Kept apart from the cars, so that hiding the traffic leaves the signals working.
/// </summary>
public sealed class TrafficLights : Component, IMinimapDots
{
    public Vector3[] Crossings = [];
    /// <summary>Seconds into the cycle each crossing starts at.</summary>
    public float[] Offsets = [];
    public float Green = 12f, Amber = 3f, AllRed = 2f;
    /// <summary>The crossing each approach leads into.</summary>
    public int[] ApproachCrossing = [];
    /// <summary>The way the traffic of each approach drives (into its crossing), flat and of unit length.</summary>
    public Vector3[] ApproachDirection = [];
    /// <summary>The lit lamp of each approach's signal head: moved to the red, amber or green place and coloured.</summary>
    public GameObject?[] Lamps = [];
    /// <summary>Metres from a crossing's centre back to its stop lines.</summary>
    public float StopLine = 9f;
    /// <summary>Width of the lane side of the road (centre line to kerb) a stop line spans.</summary>
    public float RoadHalfWidth = 7f;
    /// <summary>Height between the lamps of a head.</summary>
    public float LampStep = 0.42f;

    public static readonly Color RedLamp = new(255, 36, 28), AmberLamp = new(255, 176, 0), GreenLamp = new(40, 235, 100);

    private SignalCycle[] _cycles = [];
    private long[] _heldAt = [];
    private int[] _shownPhase = [];

    public int ApproachCount => ApproachCrossing.Length;

    protected override void Awake()
    {
        _cycles = new SignalCycle[Crossings.Length];
        for (int i = 0; i < Crossings.Length; i++)
            _cycles[i] = new SignalCycle(Green, Amber, AllRed, i < Offsets.Length ? Offsets[i] : 0f);
        _heldAt = new long[Crossings.Length];
        Array.Fill(_heldAt, long.MinValue);
        _shownPhase = new int[Crossings.Length];
        Array.Fill(_shownPhase, -1);
        int n = Math.Min(ApproachCrossing.Length, ApproachDirection.Length);
        for (int k = 0; k < n; k++)
            if ((uint)ApproachCrossing[k] >= (uint)Crossings.Length)
                Log($"traffic lights: approach {k} names crossing {ApproachCrossing[k]}, which is not there");
        Paint();
    }

    protected override void OnEnable() => World.Services.Set(this);

    protected override void OnDisable()
    {
        if (World.Services.TryGet<TrafficLights>() == this) World.Services.Set<TrafficLights>(null!);
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        long frame = World.Time.FrameCount;
        for (int i = 0; i < _cycles.Length; i++)
            // Held this frame or the last one: the traffic may update after the signals in a frame.
            _cycles[i].Step(dt, _heldAt[i] >= frame - 1);
        Paint();
    }

    public SignalCycle Cycle(int crossing) => _cycles[crossing];

    /// <summary>The traffic says a car is in the crossing now.</summary>
    public void Hold(int crossing)
    {
        if ((uint)crossing < (uint)_heldAt.Length) _heldAt[crossing] = World.Time.FrameCount;
    }

    /// <summary>0 for traffic driving north or south, 1 for east or west.</summary>
    public static int DirectionOf(Vector3 way) => MathF.Abs(way.X) > MathF.Abs(way.Z) ? 1 : 0;

    public Signal SignalOf(int approach)
    {
        if ((uint)approach >= (uint)ApproachCount) return Signal.Green;
        int c = ApproachCrossing[approach];
        return (uint)c < (uint)_cycles.Length ? _cycles[c].For(DirectionOf(ApproachDirection[approach])) : Signal.Green;
    }

    /// <summary>The crossing within <paramref name="within"/> metres of a point, or -1.</summary>
    public int CrossingAt(Vector3 point, float within)
    {
        for (int i = 0; i < Crossings.Length; i++)
        {
            var d = Crossings[i] - point;
            if (d.X * d.X + d.Z * d.Z <= within * within) return i;
        }
        return -1;
    }

    /// <summary>The approach of a crossing that traffic driving <paramref name="way"/> comes in by, or -1 (no signal that way).</summary>
    public int ApproachFor(int crossing, Vector3 way)
    {
        int best = -1;
        float bestDot = 0.7f;
        for (int k = 0; k < ApproachCount; k++)
        {
            if (ApproachCrossing[k] != crossing || k >= ApproachDirection.Length) continue;
            float dot = Vector3.Dot(ApproachDirection[k], way);
            if (dot > bestDot) { bestDot = dot; best = k; }
        }
        return best;
    }

    /// <summary>The middle of an approach's stop line, where the lane side of the road meets it.</summary>
    public Vector3 StopLineStart(int approach)
    {
        var d = ApproachDirection[approach];
        return Crossings[ApproachCrossing[approach]] - d * StopLine;
    }

    /// <summary>Right of a way on the flat map (x east, z north).</summary>
    public static Vector3 RightOf(Vector3 way) => new(way.Z, 0, -way.X);

    private void Paint()
    {
        for (int c = 0; c < _cycles.Length; c++)
        {
            if (_shownPhase[c] == _cycles[c].Phase) continue;
            _shownPhase[c] = _cycles[c].Phase;
            for (int k = 0; k < ApproachCount && k < Lamps.Length; k++)
            {
                if (ApproachCrossing[k] != c || Lamps[k] is not { IsDestroyed: false } lamp) continue;
                var signal = SignalOf(k);
                var at = lamp.LocalPosition;
                lamp.LocalPosition = new Vector3(at.X, signal switch { Signal.Red => LampStep, Signal.Amber => 0f, _ => -LampStep }, at.Z);
                if (lamp.GetComponent<MeshRenderer>() is { } r) r.Color = ColorOf(signal);
            }
        }
    }

    public static Color ColorOf(Signal signal) => signal switch { Signal.Red => RedLamp, Signal.Amber => AmberLamp, _ => GreenLamp };

    int IMinimapDots.DotCount => ApproachCount;

    // A dot beside each stop line, on the kerb side, in the colour that approach is shown.
    Vector3 IMinimapDots.DotPosition(int index) =>
        StopLineStart(index) + RightOf(ApproachDirection[index]) * (RoadHalfWidth * 0.6f) - ApproachDirection[index] * 2f;

    Color IMinimapDots.DotColor(int index) => ColorOf(SignalOf(index));
}
