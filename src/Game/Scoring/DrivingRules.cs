using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Traffic;
using Game.Vehicles;

namespace Game.Scoring;

/// <summary>
/// The rules of the road on the player's bus: stop lines passed on red, speeding past the limit of where the bus is,
/// knocks harder than a nudge into cars, people, buildings and trees, a door press while moving, driving on the
/// pavement or against the traffic, and what the passengers feel. It reads the bus's own state, the map's signals
/// (<see cref="TrafficLights"/>) and its rules of the road (<see cref="RoadRules"/>) and tells the route's
/// <see cref="RouteScoring"/>, which notices and counts; it never walks the scene per frame.
/// </summary>
public sealed class DrivingRules : GameComponent
{
    /// <summary>How far ahead the HUD is told of the next signal.</summary>
    public float SignalRange = 80f;

    private VehicleController? _bus;
    private RouteScoring? _scoring;
    private ScoreWeights _weights = ScoreWeights.Default;
    private Persisting _speeding = new(2f), _pavement = new(2f), _wrongWay = new(2f);
    private ComfortMeter _comfort = new(ScoreWeights.Default);
    private float[] _pastLine = [];
    private TrafficLights? _linesOf;
    private int _impacts, _doorState = -1;
    private Vector3 _lastVelocity, _lastPosition;
    private NavAgent[] _walkers = [];
    private float _walkersAge = float.MaxValue;
    private readonly Dictionary<GameObject, float> _struckAt = new();

    public int LimitKmh { get; private set; } = 50;
    /// <summary>The signal of the next stop line ahead within <see cref="SignalRange"/>, and how far it is; null when none.</summary>
    public Signal? NextSignal { get; private set; }
    public float NextSignalMetres { get; private set; }

    protected override void Start()
    {
        _bus = GetComponent<VehicleController>();
        _scoring = FindObjectOfType<RouteScoring>();
        _weights = _scoring?.Weights ?? ScoreWeights.Default;
        _speeding = new Persisting(_weights.SpeedingSeconds);
        _pavement = new Persisting(_weights.OffRoadSeconds);
        _wrongWay = new Persisting(_weights.OffRoadSeconds);
        _comfort = new ComfortMeter(_weights);
        _impacts = _bus?.Dynamics?.ImpactCount ?? 0;
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        if (dt <= 0 || _bus is not { Dynamics: { } dynamics } bus || !bus.IsDriven)
        {
            _comfort.Reset();
            return;
        }
        var pos = GameObject.Position;
        var fwd = GameObject.Forward;
        float speed = bus.SpeedKmh;
        float halfLength = bus.ChassisSize.Z / 2;

        var rules = World.Services.TryGet<RoadRules>();
        LimitKmh = rules?.LimitAt(pos) ?? 0;
        if (rules != null)
        {
            if (_speeding.Step(speed > LimitKmh + _weights.SpeedingOverKmh, dt)) Tell(Rule.Speeding);
            var place = rules.PlaceOf(pos, fwd);
            bool moving = speed > 3f;
            if (_pavement.Step(moving && place == RoadPlace.Pavement, dt)) Tell(Rule.Pavement);
            if (_wrongWay.Step(moving && place == RoadPlace.WrongSide, dt)) Tell(Rule.WrongWay);
        }

        // A bus put somewhere else (a respawn, the garage) has not driven over the lines between.
        if (Vector3.Distance(pos, _lastPosition) > 8f) Array.Fill(_pastLine, float.NaN);
        _lastPosition = pos;
        Lines(World.Services.TryGet<TrafficLights>(), pos + fwd * halfLength, fwd, bus.ForwardSpeedKmh);
        Doors(speed);
        Impacts(dynamics, pos, halfLength);
        People(pos, fwd, halfLength, speed, dt);

        var velocity = dynamics.Velocity;
        if (_comfort.Step(velocity, fwd, dt)) _scoring?.Discomfort(MathF.Max(MathF.Abs(_comfort.Longitudinal), MathF.Abs(_comfort.Lateral)));
        _lastVelocity = velocity;
    }

    private void Tell(Rule rule) => _scoring?.Broke(rule);

    /// <summary>The stop lines: which one the front went over forwards since the last frame, and which is next ahead.</summary>
    private void Lines(TrafficLights? lights, Vector3 front, Vector3 fwd, float forwardKmh)
    {
        NextSignal = null;
        if (lights == null) return;
        if (!ReferenceEquals(lights, _linesOf) || _pastLine.Length != lights.ApproachCount)
        {
            _linesOf = lights;
            _pastLine = new float[lights.ApproachCount];
            Array.Fill(_pastLine, float.NaN);
        }
        float nearest = SignalRange;
        for (int k = 0; k < lights.ApproachCount; k++)
        {
            var d = lights.ApproachDirection[k];
            var rel = front - lights.StopLineStart(k);
            float past = Vector3.Dot(rel, d);
            float side = Vector3.Dot(rel, TrafficLights.RightOf(d));
            // Only the lane side of that road, with the bus heading in along it.
            bool onLine = side > -0.5f && side < lights.RoadHalfWidth + 0.5f && Vector3.Dot(fwd, d) > 0.5f;
            float before = _pastLine[k];
            _pastLine[k] = onLine && MathF.Abs(past) < 30f ? past : float.NaN;
            if (!onLine) continue;
            var signal = lights.SignalOf(k);
            if (!float.IsNaN(before) && StopLineRule.RanRed(before, past, forwardKmh, signal)) Tell(Rule.RedLight);
            if (past < 0 && -past < nearest)
            {
                nearest = -past;
                NextSignal = signal;
                NextSignalMetres = -past;
            }
        }
    }

    /// <summary>A press of the doors is seen as the door state turning to "opening" or "closing"; at speed it costs points.</summary>
    private void Doors(float speed)
    {
        int state = store.getInt("doorsopened");
        if (_doorState >= 0 && state != _doorState && state is 2 or 3 && speed >= _weights.DoorKmh) Tell(Rule.DoorAtSpeed);
        _doorState = state;
    }

    private void Impacts(VehicleDynamics dynamics, Vector3 pos, float halfLength)
    {
        if (dynamics.ImpactCount == _impacts) return;
        _impacts = dynamics.ImpactCount;
        if (dynamics.LastImpactKmh <= _weights.NudgeKmh) return;
        _scoring?.Struck(WhatWasHit(pos, halfLength));
    }

    /// <summary>A car of the traffic next to the bus, else what lies the way the bus was going: a tree or a building.</summary>
    private Hit WhatWasHit(Vector3 pos, float halfLength)
    {
        if (World.Services.TryGet<TrafficSystem>() is { } traffic)
            foreach (var car in traffic.Cars)
                if (Vector3.Distance(car.GameObject.Position, pos) < halfLength + 3f) return Hit.Car;
        var way = new Vector3(_lastVelocity.X, 0, _lastVelocity.Z);
        if (way.LengthSquared() > 0.01f)
        {
            way = Vector3.Normalize(way);
            var from = pos + new Vector3(0, 1.2f, 0) + way * (halfLength + 0.3f);
            if (PhysicsSystem.Of(World).Raycast(from - way * 0.2f, way, 3f, out _, out var collider) && collider != null)
                for (var o = collider.GameObject; o != null; o = o.Parent)
                    if (o.Name.StartsWith("Tree", StringComparison.Ordinal) || o.Name == "Vegetation") return Hit.Tree;
        }
        return Hit.Building;
    }

    /// <summary>Someone on foot inside the bus's outline while it moves faster than a nudge has been run into.</summary>
    private void People(Vector3 pos, Vector3 fwd, float halfLength, float speed, float dt)
    {
        _walkersAge += dt;
        if (_walkersAge >= 0.5f)
        {
            _walkers = FindObjectsOfType<NavAgent>();
            _walkersAge = 0f;
        }
        if (speed <= _weights.NudgeKmh) return;
        double now = World.Time.TimeSinceStart;
        var right = TrafficLights.RightOf(fwd);
        foreach (var w in _walkers)
        {
            if (w.GameObject.IsDestroyed || !w.IsActiveAndEnabled) continue;
            // Passengers on their way in or seated (lifted off the street) ride; they are not run into.
            if (w.GameObject.Position.Y > 0.6f || w.GameObject.GetComponent<City.busPassagers>() is { Sent: true } or { test: true }) continue;
            var rel = w.GameObject.Position - pos;
            if (MathF.Abs(Vector3.Dot(rel, fwd)) > halfLength + 0.3f || MathF.Abs(Vector3.Dot(rel, right)) > 1.6f) continue;
            if (_struckAt.TryGetValue(w.GameObject, out float at) && now - at < 5) continue;
            _struckAt[w.GameObject] = (float)now;
            _scoring?.Struck(Hit.Person);
        }
    }
}
