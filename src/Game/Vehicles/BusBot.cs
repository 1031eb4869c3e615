using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Navigation;
using Game.City;
using Game.Navigation;
using Game.Progress;

namespace Game.Vehicles;

/// <summary>
/// A driver for tests and benchmarks. It drives the player's bus along the GPS path with the player's own
/// controls — W and S, A and D, Space, O for the doors, pressed into the world's input before each frame as the
/// keyboard's are — keeping to the right-hand lane, slowing for corners, stopping at the boarding and final stops,
/// opening the doors and waiting for the passengers. It never moves the bus itself. When the bus is stuck it backs
/// off and tries again, and it counts the times the bus stood still for 5 s while it wanted to move.
/// </summary>
public sealed class BusBot
{
    /// <summary>Metres from the road's centre line to the middle of the right-hand lane.</summary>
    public float LaneOffset = 3.5f;
    public float CruiseKmh = 32f;
    public float CornerKmh = 14f;
    /// <summary>Deceleration planned for corners and stops (m/s²), well inside what the service brake gives.</summary>
    public float PlannedDeceleration = 1.3f;
    /// <summary>Seconds standing still while wanting to move that count as one stuck event.</summary>
    public float StuckSeconds = 5f;
    /// <summary>Seconds standing still while wanting to move before the bot backs off.</summary>
    public float BackOffAfterSeconds = 2f;
    /// <summary>Longest wait at a stop with the doors open for the passengers, in seconds.</summary>
    public float BoardingWaitSeconds = 30f;
    /// <summary>Where along the bus (metres from its middle, forward positive) the lane is followed from.</summary>
    public float TrackPoint = 3.6f;
    /// <summary>Shortest distance ahead on the lane that the bot steers towards, in metres.</summary>
    public float LookAheadMin = 6f;
    /// <summary>How far (metres) the corner of a right turn is moved out into the crossing of 14 m streets; a metre
    /// less for each metre a street is narrower, down to 3 m (the signal poles stand on the corners, just past the kerb).</summary>
    public float RightTurnSwing = 5f;
    /// <summary>Seconds between the bot's lines in the log (one is also written whenever its phase changes).</summary>
    public float LogEvery = 10f;
    private Phase _loggedPhase;

    private readonly World _world;
    private readonly Action<Key, bool> _press;
    // The keys the input has been given, and the keys this frame's decisions ask for. A frame's decisions may let a
    // key go and take it again; only the change between frames goes out, so a driver typing the keys from outside gets
    // no more than one event per key a frame.
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _wanted = new();
    private readonly List<Key> _lettingGo = new();
    private readonly List<Vector3> _lane = new();
    /// <summary>The lane the bot follows now (world points), for tests and the log.</summary>
    public IReadOnlyList<Vector3> Lane => _lane;
    private float _steerError, _throttleError;
    private float _standingFor, _stuckFor, _backOff, _doorWait, _cooldown;
    private bool _stuckCounted, _wantsMove;
    private float _stillFor;
    private int _impactsSeen = -1;
    private VehicleController? _bus;
    private Vector3 _lastPosition;
    private Phase _phase = Phase.Drive;
    private int _startMoney = int.MinValue;
    private bool _hadJob;

    private enum Phase { Drive, Boarding, Alighting, Pickup, Done }

    /// <summary>A bot that presses keys into the world's input.</summary>
    public BusBot(World world) : this(world, (key, down) => world.Input.SetKey(key, down)) { }

    /// <summary>A bot whose key presses go to <paramref name="press"/> (the window driver passes them on to the X server).</summary>
    public BusBot(World world, Action<Key, bool> press)
    {
        _world = world;
        _press = press;
    }

    public float Seconds { get; private set; }
    public float Metres { get; private set; }
    public int StuckEvents { get; private set; }
    public int Collisions { get; private set; }
    /// <summary>Seconds the bot stood still at red (or amber) signals.</summary>
    public float SignalSeconds { get; private set; }
    /// <summary>True once the route has been paid out; the bot then stands with the handbrake on.</summary>
    public bool Finished => _phase == Phase.Done;

    /// <summary>One line of figures for the benchmark.</summary>
    public string Summary() => FormattableString.Invariant(
        $"bot finished={(Finished ? 1 : 0)} seconds={Seconds:0.0} metres={Metres:0} stuck={StuckEvents} collisions={Collisions}");

    /// <summary>Releases every key the bot holds (when it is switched off).</summary>
    public void ReleaseAll()
    {
        _wanted.Clear();
        SendChanges();
    }

    private void SendChanges()
    {
        _lettingGo.Clear();
        foreach (var k in _held)
            if (!_wanted.Contains(k)) _lettingGo.Add(k);
        foreach (var k in _lettingGo)
        {
            _held.Remove(k);
            _press(k, false);
        }
        foreach (var k in _wanted)
            if (_held.Add(k)) _press(k, true);
    }

    /// <summary>Decides this frame's keys; the host calls it before stepping a frame of <paramref name="dt"/> seconds.</summary>
    public void BeforeStep(float dt)
    {
        Decide(dt);
        SendChanges();
    }

    private void Decide(float dt)
    {
        var package = VehiclePackage.Of(_world);
        var bus = package.ActiveVehicle;
        if (bus?.Dynamics is not { } dynamics || !package.HasControl || _world.Paused)
        {
            ReleaseAll();
            return;
        }
        if (bus != _bus)
        {
            _bus = bus;
            _lastPosition = bus.GameObject.Position;
            _impactsSeen = dynamics.ImpactCount;
        }
        var store = _world.Services.Get<ProgressStore>();
        if (_startMoney == int.MinValue) _startMoney = store.getInt("MoneyCash");
        Track(bus, dynamics, dt);

        float speed = bus.SpeedKmh;
        // A stuck event: standing for StuckSeconds while the bot wants to move, whatever it tries meanwhile.
        if (_phase == Phase.Drive && _wantsMove && speed < 1f)
        {
            _stillFor += dt;
            if (_stillFor >= StuckSeconds && !_stuckCounted)
            {
                StuckEvents++;
                _stuckCounted = true;
                _world.Log.Write(FormattableString.Invariant($"bot: stuck at {bus.GameObject.Position.X:0.0},{bus.GameObject.Position.Z:0.0}"));
            }
        }
        else
        {
            _stillFor = 0f;
            _stuckCounted = false;
        }
        if ((int)(Seconds / LogEvery) != (int)((Seconds - dt) / LogEvery) || _phase != _loggedPhase)
        {
            _loggedPhase = _phase;
            _world.Log.Write(FormattableString.Invariant($"bot: {_phase} at {bus.GameObject.Position.X:0.0},{bus.GameObject.Position.Z:0.0} heading {MathF.Atan2(bus.GameObject.Forward.X, bus.GameObject.Forward.Z) * 180f / MathF.PI:0} {speed:0} km/h gear {bus.Gear} target {Gps()?.Target?.Name ?? "-"} to stop {(_toStop < float.MaxValue ? _toStop.ToString("0", CultureInfo.InvariantCulture) : "-")} turning {_turn} {Summary()}"));
        }
        _standingFor = speed < 1f ? _standingFor + dt : 0f;
        _cooldown = MathF.Max(0f, _cooldown - dt);

        UpdatePhase(store, speed, dt);
        if (_phase is Phase.Done or Phase.Boarding or Phase.Alighting or Phase.Pickup)
        {
            Hold(bus, speed);
            return;
        }

        if (_backOff > 0f)
        {
            _wantsMove = true;
            BackOff(bus, dt);
            return;
        }

        bool haveLane = BuildLane(bus, store);
        if (!haveLane)
        {
            Hold(bus, speed);
            return;
        }
        var (steer, distanceToStop, cornerDistance, aimAngle, laneAlong) = Pursue(bus, speed);
        _toStop = distanceToStop;
        // The way on lies behind: a bus cannot turn round within a street, so it turns in three moves.
        if (_turn == 0 && (MathF.Abs(aimAngle) > 110f || laneAlong < -0.5f) && distanceToStop > 12f && !bus.Dynamics!.InWallContact)
        {
            _turn = 1;
            _turnSign = aimAngle < 0f ? -1f : 1f;
            _turnTime = 0f;
            _turnStopped = speed < 1f;
            _turns++;
        }
        _laneAlong = laneAlong;
        if (_turn != 0 && TurnRound(bus, speed, aimAngle, dt))
        {
            _wantsMove = true;
            Stuck(bus, speed, 10f, dt);
            return;
        }
        float target = CruiseKmh;
        float a = PlannedDeceleration;
        if (cornerDistance < float.MaxValue)
            target = MathF.Min(target, 3.6f * MathF.Sqrt(Sq(CornerKmh / 3.6f) + 2f * a * MathF.Max(0f, cornerDistance - 4f)));
        if (distanceToStop < float.MaxValue)
            target = MathF.Min(target, 3.6f * MathF.Sqrt(2f * a * MathF.Max(0f, distanceToStop - 1f)));
        if (distanceToStop < 1.5f) target = 0f;
        // The limits where the bus is going and the signals ahead, kept as a careful driver keeps them.
        target = MathF.Min(target, Game.Scoring.RuleKeeping.SpeedCapKmh(_world, bus, a));
        target = MathF.Min(target, HeldSignalStop(bus));
        _wantsMove = target > 3f;
        // Time standing at a red or amber signal, which no route's plan can count on.
        if (speed < 1f && bus.GameObject.GetComponent<Game.Scoring.DrivingRules>() is { NextSignal: Game.Traffic.Signal.Red or Game.Traffic.Signal.Amber } rules
            && rules.NextSignalMetres < 12f)
            SignalSeconds += dt;
        Steer(steer);
        Pedals(bus, speed, target);
        Stuck(bus, speed, target, dt);
    }

    private bool _stoppingForSignal;
    private float _signalWas = float.MaxValue;

    /// <summary>
    /// Once the bot slows for a red or amber signal it keeps to that stop until the signal turns green: an amber that
    /// finds the bus slower than its plan must not turn into "too close now, go on" and a red at the line. Where
    /// the gentle stop no longer makes the line, the brake is used harder (the cap is the stop at 4 m/s²).
    /// </summary>
    private float HeldSignalStop(VehicleController bus)
    {
        var rules = bus.GameObject.GetComponent<Game.Scoring.DrivingRules>();
        var signal = rules?.NextSignal;
        float d = (rules?.NextSignalMetres ?? float.MaxValue) - Game.Scoring.RuleKeeping.LineGap;
        // A signal passed or gone green ends the stop; a farther one ahead is a new one.
        if (signal is null or Game.Traffic.Signal.Green || d > _signalWas + 5f) _stoppingForSignal = false;
        _signalWas = d;
        if (signal is null or Game.Traffic.Signal.Green) return float.MaxValue;
        float v = bus.SpeedKmh / 3.6f;
        // Red, or an amber the planned braking still stops for: the bot has decided to stop.
        if (!_stoppingForSignal && d > 0.5f && (signal == Game.Traffic.Signal.Red || v * v / (2f * PlannedDeceleration * 1.6f) < d))
            _stoppingForSignal = true;
        if (!_stoppingForSignal) return float.MaxValue;
        return d <= 0.5f ? 0f : 3.6f * MathF.Sqrt(2f * 4f * d);
    }

    private void Track(VehicleController bus, Engine.Physics.VehicleDynamics d, float dt)
    {
        if (_phase == Phase.Done) return;
        Seconds += dt;
        var p = bus.GameObject.Position;
        Metres += new Vector2(p.X - _lastPosition.X, p.Z - _lastPosition.Z).Length();
        _lastPosition = p;
        if (d.ImpactCount != _impactsSeen)
        {
            _impactsSeen = d.ImpactCount;
            Collisions++;
        }
    }

    // What the route asks for now, read from the same keys the stops and the job list write.
    private void UpdatePhase(ProgressStore store, float speed, float dt)
    {
        if (_phase == Phase.Done) return;
        int money = store.getInt("MoneyCash");
        bool job = store.getInt("getJob") == 1 || Gps()?.Target != null;
        if (job) _hadJob = true;
        if (_hadJob && money > _startMoney)
        {
            _phase = Phase.Done;
            _world.Log.Write(FormattableString.Invariant($"bot: paid after {Seconds:0.0} s, {SignalSeconds:0.0} s of them standing at signals"));
            Doors(store, open: false);
            return;
        }
        switch (_phase)
        {
            case Phase.Drive:
                if (!_afterBoarding && store.getInt("CHECK") == 1 && speed < 1f && _standingFor > 0.3f)
                {
                    _phase = Phase.Boarding;
                    _doorWait = 0f;
                    if (Gps() is { } gps) _boardingStop = BoardingVolume(gps);
                }
                else if (store.getInt("finish") == 1 && speed < 1f && _standingFor > 0.3f)
                {
                    _phase = Phase.Alighting;
                    _doorWait = 0f;
                }
                else if (PickupTarget() is { } waiting && _toStop < 4f && speed < 1f && _standingFor > 0.3f)
                {
                    _phase = Phase.Pickup;
                    _pickup = waiting;
                    _doorWait = 0f;
                }
                break;
            case Phase.Pickup:
                // The additional map's passengers: the GPS moves on to the destination once one has sat down.
                _doorWait += dt;
                bool taken = Gps()?.Target != _pickup;
                Doors(store, open: !taken && _doorWait < BoardingWaitSeconds);
                if ((taken || _doorWait >= BoardingWaitSeconds) && store.getInt("doorsopened") == 9)
                {
                    _phase = Phase.Drive;
                    _toStop = float.MaxValue;
                }
                break;
            case Phase.Boarding:
                _doorWait += dt;
                bool boarded = Boarded();
                Doors(store, open: _doorWait < BoardingWaitSeconds && !boarded);
                if (store.getInt("doorsopened") == 9 && (boarded || _doorWait >= BoardingWaitSeconds))
                {
                    _phase = Phase.Drive;
                    _afterBoarding = true;
                }
                break;
            case Phase.Alighting:
                Doors(store, open: true);
                break;
        }
    }

    private bool _afterBoarding;
    private float _toStop = float.MaxValue;
    private GameObject? _pickup;

    // The additional map's route keys target a pick-up (entries 27, 29 ... 37) and then its destination.
    private GameObject? PickupTarget()
    {
        var gps = Gps();
        if (gps?.Target == null || _world.Services.Get<ProgressStore>().getInt("getJob") == 1) return null;
        int index = Array.IndexOf(gps.transforms, gps.Target);
        return index is >= 27 and <= 37 && index % 2 == 1 ? gps.Target : null;
    }

    // Passengers were sent to the bus, and all of them have taken their places. The additional map's walkers by the
    // stop walk in on their own and sit down.
    private bool Boarded()
    {
        bool any = false;
        foreach (var p in _world.FindObjectsOfType<busPassagers>())
        {
            if (!p.Sent) continue;
            any = true;
            if (!p.test) return false;
        }
        if (any || _bus == null) return any;
        var at = _bus.GameObject.Position;
        foreach (var w in _world.FindObjectsOfType<WaypointController>())
        {
            if (!w.GameObject.ActiveInHierarchy || Vector3.Distance(w.GameObject.Position, at) > 25f) continue;
            any = true;
            if (!w.a) return false;
        }
        return any;
    }

    private void Doors(ProgressStore store, bool open)
    {
        int state = store.getInt("doorsopened");
        bool isOpen = state is 4 or 2;
        if (isOpen == open || state is 2 or 3 || _cooldown > 0f) return;
        Tap(Key.O);
        _cooldown = 0.5f;
    }

    private GPSPathAgent? _gps;
    private GPSManager? _gpsPlanes;

    private GPSPathAgent? Gps()
    {
        if (_gps is { GameObject.IsDestroyed: false }) return _gps;
        _gps = _world.FindObjectOfType<GPSPathAgent>();
        _gpsPlanes = _world.FindObjectOfType<GPSManager>();
        return _gps;
    }

    /// <summary>
    /// The lane to follow: the GPS path (minimap points, turned into the city's x/z) cut into straight runs, each
    /// moved into the right-hand lane. Right after boarding the GPS still points at the stop just left, so the
    /// lane runs straight on until the next stage takes over.
    /// </summary>
    private bool BuildLane(VehicleController bus, ProgressStore store)
    {
        _lane.Clear();
        var gps = Gps();
        var busAt = bus.GameObject.Position;
        _laneEndsAtStop = false;
        if (_afterBoarding && gps?.Target != null && _boardingTarget == gps.Target)
        {
            // On along the stop's lane, in its direction of travel, until the next stage takes the GPS on.
            var dir = _boardingStop is { IsDestroyed: false } stop ? Flat(stop.Forward) : Flat(bus.GameObject.Forward);
            var lanePoint = _boardingStop is { IsDestroyed: false } s0 ? new Vector3(s0.Position.X, 0, s0.Position.Z) + Right(dir) * LaneOffset : busAt;
            float along = Vector3.Dot(busAt - lanePoint, dir);
            _lane.Add(new Vector3(busAt.X, 0, busAt.Z));
            _lane.Add(lanePoint + dir * (along + 8f));
            _lane.Add(lanePoint + dir * (along + 80f));
            return true;
        }
        if (gps?.Target == null || gps.path is not { Length: > 1 } gpsPath || _gpsPlanes?.mapPlane == null || _gpsPlanes.minimapPlane == null) return false;
        if (!_afterBoarding) _boardingTarget = gps.Target;
        float mapZ = _gpsPlanes.mapPlane.Position.Z, miniY = _gpsPlanes.minimapPlane.Position.Y;
        Vector3 W(Vector2 p) => new(p.X, 0f, p.Y - miniY + mapZ);
        var path = !_afterBoarding && Approach(gps, gpsPath, busAt, miniY - mapZ) is { } detour ? detour
            : Onward(gps, busAt, miniY - mapZ) ?? Ahead(gps, gpsPath, busAt, miniY - mapZ) ?? gpsPath;
        // The path starts under the minimap marker, which may still wait over the start point for the bus.
        if (Vector3.Distance(W(path[0]), new Vector3(busAt.X, 0, busAt.Z)) > 15f) return false;

        // The grid path steps from tile to tile: one-tile jogs are smoothed away and what is left is cut into straight
        // runs, each turned onto the street's axis when it nearly lies along it.
        _points.Clear();
        foreach (var p in path) _points.Add(W(p));
        _keep.Clear();
        Simplify(0, _points.Count - 1, 4.5f);
        _keep.Add(0);
        _keep.Add(_points.Count - 1);
        _keep.Sort();
        _runs.Clear();
        for (int k = 1; k < _keep.Count; k++)
        {
            var a = _points[_keep[k - 1]];
            var b = _points[_keep[k]];
            if (Vector3.DistanceSquared(a, b) < 1e-4f) continue;
            _runs.Add(AlongAxis(a, b));
        }
        // A short step where the path leaves the bus's tile is not a street to keep to.
        while (_runs.Count > 1 && Vector3.Distance(_runs[0].From, _runs[0].To) < 6f) _runs.RemoveAt(0);
        if (_runs.Count == 0) return false;
        SquareCorners();

        // The grid path keeps to some row of road tiles; each run is moved onto its road's centre line first.
        for (int i = 0; i < _runs.Count; i++)
        {
            var (a, b) = _runs[i];
            var shift = Right(b - a) * CentreShift(gps, a, b, miniY - mapZ);
            _runs[i] = (a + shift, b + shift);
        }
        _lane.Add(new Vector3(busAt.X, 0, busAt.Z));
        for (int i = 0; i < _runs.Count; i++)
        {
            var (a, b) = _runs[i];
            var right = Right(b - a);
            if (i == 0) { _lane.Add(a + right * LaneOffset); }
            if (i + 1 < _runs.Count)
            {
                var (c, d2) = _runs[i + 1];
                var right2 = Right(d2 - c);
                var corner = Intersect(a + right * LaneOffset, b - a, c + right2 * LaneOffset, d2 - c) ?? b + right * LaneOffset;
                // Into a right turn a bus swings wide, or its inner side runs over the corner of the kerb.
                if (Vector3.Dot(right, Flat(d2 - c)) > 0.3f)
                {
                    var outward = Flat(b - a) - Flat(d2 - c);
                    if (outward.LengthSquared() > 1e-4f) corner += Vector3.Normalize(outward) * Swing();
                }
                _lane.Add(corner);
            }
            else _lane.Add(b + right * LaneOffset);
        }
        _laneEndsAtStop = StopsAt(store);
        return true;
    }

    private float Swing()
    {
        float road = _world.Services.TryGet<Game.Traffic.RoadRules>() is { } rules ? 2f * rules.RoadHalfWidth : 14f;
        return Math.Clamp(RightTurnSwing - (14f - road), MathF.Min(3f, RightTurnSwing), RightTurnSwing);
    }

    private readonly List<(Vector3 From, Vector3 To)> _runs = new();
    private readonly List<Vector3> _points = new();
    private readonly List<int> _keep = new();

    private void Simplify(int first, int last, float tolerance) => DrivingLane.Simplify(_points, _keep, first, last, tolerance);

    /// <summary>
    /// The grid path cuts across a crossing on the slant from one street to the other; a bus turns from the one
    /// street into the other at the crossing, so slanted runs between two streets at right angles give way to the
    /// corner where those streets meet.
    /// </summary>
    private void SquareCorners()
    {
        FoldRowChanges();
        // Where the path leaves the bus on the slant, the bus's own street is the run before it.
        if (_runs.Count > 1 && !IsAxis(_runs[0]) && IsAxis(_runs[1]) && _bus != null)
        {
            var heading = Flat(_bus.GameObject.Forward);
            var axis = MathF.Abs(heading.X) > MathF.Abs(heading.Z) ? new Vector3(MathF.Sign(heading.X), 0, 0) : new Vector3(0, 0, MathF.Sign(heading.Z));
            var (a, _) = _runs[0];
            var (c, d) = _runs[1];
            var dir = Flat(d - c);
            if (Vector3.Dot(heading, axis) > 0.94f && MathF.Abs(Vector3.Dot(axis, dir)) < 0.2f
                && Intersect(a, axis, c, d - c) is { } corner && Vector3.Dot(corner - a, axis) > 1f && Vector3.Dot(d - corner, dir) > 0f)
            {
                _runs[0] = (a, corner);
                _runs[1] = (corner, d);
            }
            else if (Vector3.Dot(heading, dir) > 0.3f)
            {
                // Partway round the corner already: on into the street it turns into.
                var at = _bus.GameObject.Position;
                _runs[1] = (c + dir * Vector3.Dot(new Vector3(at.X, 0, at.Z) - c, dir), d);
                _runs.RemoveAt(0);
            }
        }
        for (int i = 1; i + 1 < _runs.Count; i++)
        {
            if (IsAxis(_runs[i])) continue;
            int j = i;
            while (j + 1 < _runs.Count && !IsAxis(_runs[j])) j++;
            if (!IsAxis(_runs[j])) break;
            var (a, b) = _runs[i - 1];
            var (c, d) = _runs[j];
            if (!IsAxis(_runs[i - 1]) || MathF.Abs(Vector3.Dot(Flat(b - a), Flat(d - c))) > 0.2f) { i = j; continue; }
            if (Intersect(a, b - a, c, d - c) is not { } corner) { i = j; continue; }
            // Only where the corner lies ahead on both streets: the first run does not turn back, the second starts after it.
            if (Vector3.Dot(corner - a, Flat(b - a)) <= 0f || Vector3.Dot(d - corner, Flat(d - c)) <= 0f) { i = j; continue; }
            _runs[i - 1] = (a, corner);
            _runs[j] = (corner, d);
            _runs.RemoveRange(i, j - i);
        }
    }

    /// <summary>Sideways steps between runs of one street up to this (metres) are changes of tile row, not of street.</summary>
    private const float RowChange = 10f;

    /// <summary>
    /// The grid path keeps to no row of a street's tiles: it steps across from one to another on the slant. Those
    /// steps are folded into one run along the street (its centre line is found later), and a slanted step at
    /// either end into the run next to it.
    /// </summary>
    private void FoldRowChanges()
    {
        for (int i = 1; i < _runs.Count; i++)
        {
            if (!IsAxis(_runs[i - 1])) continue;
            int j = i;
            while (j < _runs.Count && !IsAxis(_runs[j])) j++;
            if (j == _runs.Count) break;
            var (a, b) = _runs[i - 1];
            var (c, d) = _runs[j];
            var dir = Flat(b - a);
            if (Vector3.Dot(dir, Flat(d - c)) < 0.99f || MathF.Abs(Vector3.Dot(c - a, Right(dir))) > RowChange) continue;
            _runs[i - 1] = AlongAxis(a, d);
            _runs.RemoveRange(i, j - i + 1);
            i--;
        }
        if (_runs.Count > 1 && !IsAxis(_runs[0]) && IsAxis(_runs[1]))
        {
            var (a, _) = _runs[0];
            var (c, d) = _runs[1];
            var dir = Flat(d - c);
            if (MathF.Abs(Vector3.Dot(a - c, Right(dir))) <= RowChange && Vector3.Dot(Flat(c - a), dir) > 0.5f)
            {
                _runs[1] = (c + dir * Vector3.Dot(a - c, dir), d);
                _runs.RemoveAt(0);
            }
        }
        int n = _runs.Count;
        if (n > 1 && !IsAxis(_runs[n - 1]) && IsAxis(_runs[n - 2]))
        {
            var (_, b) = _runs[n - 1];
            var (c, d) = _runs[n - 2];
            var dir = Flat(d - c);
            if (MathF.Abs(Vector3.Dot(b - c, Right(dir))) <= RowChange && Vector3.Dot(Flat(b - d), dir) > 0.5f)
            {
                _runs[n - 2] = (c, c + dir * Vector3.Dot(b - c, dir));
                _runs.RemoveAt(n - 1);
            }
        }
    }

    private static bool IsAxis((Vector3 From, Vector3 To) run)
    {
        var d = Flat(run.To - run.From);
        return MathF.Abs(d.X) > 0.999f || MathF.Abs(d.Z) > 0.999f;
    }

    private static (Vector3 From, Vector3 To) AlongAxis(Vector3 a, Vector3 b) => DrivingLane.AlongAxis(a, b);

    private readonly List<Vector2> _detour = new();
    private readonly GridPathfinder _search = new();
    private NavGrid? _blocked;
    private GameObject? _blockedFor;
    private Vector3 _approachPoint;
    private bool _approached;
    private float _detourAge = float.MaxValue;
    private Vector2[] _detourPath = [];

    /// <summary>
    /// The boarding stop is entered in its own direction of travel, or the stage just past it would be reached
    /// first. When the GPS would lead the bus onto it the other way, the bot goes round: to a point in the lane
    /// before the stop, on a copy of the GPS grid where the stop's stretch of road is closed. Null when the GPS
    /// path does.
    /// </summary>
    private Vector2[]? Approach(GPSPathAgent gps, Vector2[] gpsPath, Vector3 busAt, float gridZ)
    {
        var stop = BoardingVolume(gps);
        if (stop == null || gps.grid is not { } grid) return null;
        var dir = Flat(stop.Forward);
        var at = new Vector3(stop.Position.X, 0, stop.Position.Z);
        if (_blockedFor != stop)
        {
            _blockedFor = stop;
            _approached = false;
            _approachPoint = at - dir * 25f;
            _blocked = new NavGrid(grid.Width, grid.Height, grid.TileSize, grid.Origin);
            for (int y = 0; y < grid.Height; y++)
                for (int x = 0; x < grid.Width; x++)
                {
                    var t = new System.Drawing.Point(x, y);
                    if (grid.IsWalkable(t)) _blocked.SetWalkable(t, true);
                }
            var a = at - dir * 18f;
            var b = at + dir * 45f;
            var across = Right(dir) * 10f;
            float minX = MathF.Min(MathF.Min(a.X + across.X, a.X - across.X), MathF.Min(b.X + across.X, b.X - across.X));
            float maxX = MathF.Max(MathF.Max(a.X + across.X, a.X - across.X), MathF.Max(b.X + across.X, b.X - across.X));
            float minZ = MathF.Min(MathF.Min(a.Z + across.Z, a.Z - across.Z), MathF.Min(b.Z + across.Z, b.Z - across.Z));
            float maxZ = MathF.Max(MathF.Max(a.Z + across.Z, a.Z - across.Z), MathF.Max(b.Z + across.Z, b.Z - across.Z));
            _blocked.SetWalkable(new System.Drawing.RectangleF(minX, minZ + gridZ, maxX - minX, maxZ - minZ), false);
            _detourAge = float.MaxValue;
        }
        if (_approached) return null;
        var rel = busAt - _approachPoint;
        if (new Vector2(rel.X, rel.Z).Length() < 8f && Vector3.Dot(Flat(VehiclePackage.Of(_world).ActiveVehicle!.GameObject.Forward), dir) > 0.7f)
        {
            _approached = true;
            return null;
        }
        // Arriving the right way along the GPS path needs no detour.
        var last = gpsPath[^1] - gpsPath[Math.Max(0, gpsPath.Length - 4)];
        bool gpsAgrees = Vector2.Dot(new Vector2(last.X, last.Y), new Vector2(dir.X, dir.Z)) > 0f && DistanceAlong(gpsPath) < 60f;
        if (gpsAgrees) return null;
        _detourAge += 1f;
        if (_detourAge > 30f)
        {
            _detourAge = 0f;
            _detour.Clear();
            var upstream = _approachPoint - dir * 12f;
            if (!FindWay(_blocked!, new Vector2(busAt.X, busAt.Z + gridZ), new Vector2(upstream.X, upstream.Z + gridZ), _detour)) return null;
            // Then straight on along the stop's centre line.
            _detour.Add(new Vector2(_approachPoint.X, _approachPoint.Z + gridZ));
            _detour.Add(new Vector2(at.X, at.Z + gridZ));
            _detourPath = _detour.ToArray();
        }
        return _detourPath.Length > 1 ? _detourPath : null;
    }

    private int _goalIndex = -1;
    private float _onwardAge = float.MaxValue;
    private readonly List<Vector2> _onward = new();
    private Vector2[] _onwardPath = [];

    /// <summary>
    /// A stage volume that the way on crosses again sets the GPS back to the stage after it; the bot keeps to the
    /// furthest target the route has shown and finds its own way there on the GPS grid. Null while the GPS leads on.
    /// </summary>
    private Vector2[]? Onward(GPSPathAgent gps, Vector3 busAt, float gridZ)
    {
        int index = Array.IndexOf(gps.transforms, gps.Target);
        if (index < 1 || index > 24 || gps.grid is not { } grid) return null;
        // The city's routes take entries 3L-2, 3L-1 and 3L in that order.
        if (_goalIndex < 0 || (index - 1) / 3 != (_goalIndex - 1) / 3 || index > _goalIndex)
        {
            _goalIndex = index;
            return null;
        }
        if (index == _goalIndex || gps.transforms[_goalIndex] is not { } goal) return null;
        _onwardAge += 1f;
        if (_onwardAge > 30f)
        {
            _onwardAge = 0f;
            _onward.Clear();
            var g = goal.Position;
            if (!FindWay(grid, new Vector2(busAt.X, busAt.Z + gridZ), new Vector2(g.X, g.Y), _onward)) return null;
            _onwardPath = _onward.ToArray();
        }
        return _onwardPath.Length > 1 ? _onwardPath : null;
    }

    private GameObject? _aheadFor;
    private float _aheadAge = float.MaxValue;
    private readonly List<Vector2> _ahead = new();
    private Vector2[] _aheadPath = [];

    /// <summary>
    /// The GPS takes the shortest way, which may start behind the bus; a bus does not turn round in a street, so
    /// then the bot drives on and comes round by the next crossings. Null while the GPS path leads on ahead, or
    /// when there is no way round (a dead end: the bus turns in three moves).
    /// </summary>
    private Vector2[]? Ahead(GPSPathAgent gps, Vector2[] gpsPath, Vector3 busAt, float gridZ)
    {
        var from = new Vector2(busAt.X, busAt.Z + gridZ);
        if (gps.grid is not { } grid || !LeadsBehind(gpsPath, from))
        {
            _aheadAge = float.MaxValue;
            return null;
        }
        _aheadAge += 1f;
        if (_aheadAge > 30f || _aheadFor != gps.Target)
        {
            _aheadAge = 0f;
            _aheadFor = gps.Target;
            _ahead.Clear();
            _aheadPath = FindWay(grid, from, gpsPath[^1], _ahead) && !LeadsBehind(_ahead, from) ? _ahead.ToArray() : [];
        }
        return _aheadPath.Length > 1 ? _aheadPath : null;
    }

    private NavGrid? _closed;
    private readonly List<Vector2> _way = new();

    /// <summary>
    /// The shortest way on <paramref name="grid"/>; when it starts behind the bus, the shortest one that starts
    /// ahead of it instead (the road behind the bus closed), if there is one.
    /// </summary>
    private bool FindWay(NavGrid grid, Vector2 from, Vector2 to, List<Vector2> result)
    {
        if (!_search.TryFindPath(grid, from, to, false, result)) return false;
        if (!LeadsBehind(result, from) || _bus == null) return true;
        var fwd = Flat(_bus.GameObject.Forward);
        var f = new Vector2(fwd.X, fwd.Z);
        var r = new Vector2(f.Y, -f.X);
        if (_closed == null || _closed.Width != grid.Width || _closed.Height != grid.Height || _closed.TileSize != grid.TileSize || _closed.Origin != grid.Origin)
            _closed = new NavGrid(grid.Width, grid.Height, grid.TileSize, grid.Origin);
        for (int y = 0; y < grid.Height; y++)
            for (int x = 0; x < grid.Width; x++)
            {
                var t = new System.Drawing.Point(x, y);
                _closed.SetWalkable(t, grid.IsWalkable(t));
            }
        // Behind the bus, kerb to kerb and further than any crossing is wide.
        const float near = 2.5f, far = 26f, side = 14f;
        var lo = grid.TileAt(from - new Vector2(far + side));
        var hi = grid.TileAt(from + new Vector2(far + side));
        for (int y = lo.Y; y <= hi.Y; y++)
            for (int x = lo.X; x <= hi.X; x++)
            {
                var t = new System.Drawing.Point(x, y);
                var rel = grid.TileCenter(t) - from;
                float along = Vector2.Dot(rel, f), across = Vector2.Dot(rel, r);
                if (along <= -near && along >= -far && MathF.Abs(across) <= side) _closed.SetWalkable(t, false);
            }
        _way.Clear();
        // Much further round than back: a turn in three moves where the bus stands is quicker.
        if (_search.TryFindPath(_closed, from, to, false, _way) && Length(_way) <= Length(result) + RoundAllowance)
        {
            result.Clear();
            result.AddRange(_way);
        }
        return true;
    }

    /// <summary>Whether the way, 14 m along it, lies behind the bus: it would have to turn round to follow it.</summary>
    private bool LeadsBehind(IReadOnlyList<Vector2> path, Vector2 from)
    {
        if (_bus == null || path.Count < 2) return false;
        float left = 14f, total = 0f;
        var at = path[0];
        for (int i = 1; i < path.Count; i++)
        {
            float d = Vector2.Distance(path[i - 1], path[i]);
            total += d;
            if (left > 0f) at = d >= left ? path[i - 1] + (path[i] - path[i - 1]) * (left / MathF.Max(d, 1e-4f)) : path[i];
            left -= d;
        }
        // Near the way's end the bus stops where it is; it does not go round for the last few metres.
        if (total < 20f) return false;
        var to = at - from;
        if (to.LengthSquared() < 16f) return false;
        var fwd = Flat(_bus.GameObject.Forward);
        return Vector2.Dot(Vector2.Normalize(to), new Vector2(fwd.X, fwd.Z)) < -0.25f;
    }

    /// <summary>How much further (metres) the way round by the crossings may be than the way back, for the bot to take it.</summary>
    public float RoundAllowance = 400f;

    private static float Length(List<Vector2> path)
    {
        float d = 0f;
        for (int i = 1; i < path.Count; i++) d += Vector2.Distance(path[i - 1], path[i]);
        return d;
    }

    private static float DistanceAlong(Vector2[] path)
    {
        float d = 0f;
        for (int i = 1; i < path.Length; i++) d += Vector2.Distance(path[i - 1], path[i]);
        return d;
    }

    // The boarding volume nearest the GPS target, while the route waits for boarding.
    private GameObject? BoardingVolume(GPSPathAgent gps)
    {
        var store = _world.Services.Get<ProgressStore>();
        if (store.getInt("getJob") != 1 || gps.Target == null || _gpsPlanes?.mapPlane == null || _gpsPlanes.minimapPlane == null) return null;
        var t = gps.Target.Position;
        var target = new Vector3(t.X, 0f, t.Y - _gpsPlanes.minimapPlane.Position.Y + _gpsPlanes.mapPlane.Position.Z);
        GameObject? best = null;
        float bestD = 30f;
        foreach (var o in _world.FindGameObjectsWithTag("statia1"))
        {
            float d = Vector2.Distance(new Vector2(o.Position.X, o.Position.Z), new Vector2(target.X, target.Z));
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }
    private readonly List<float> _centres = new();
    /// <summary>Kerb to kerb, as the GPS grid's tiles cover it, wider than any street: a crossing.</summary>
    private const float MaxRoadWidth = 26f;

    /// <summary>
    /// How far to the right of the run (a to b) the middle of its road lies: across the run, at a few points
    /// along it, the GPS grid's walkable tiles span the road from kerb to kerb. Points where the span is wider
    /// than a road (a crossing) say nothing.
    /// </summary>
    private float CentreShift(GPSPathAgent gps, Vector3 a, Vector3 b, float gridZ) =>
        gps.grid is { } grid ? DrivingLane.CentreShift(grid, a, b, gridZ, MaxRoadWidth, _centres) : 0f;
    private bool _laneEndsAtStop;
    private GameObject? _boardingTarget;
    private GameObject? _boardingStop;

    // The city's boarding stop (before boarding) and final stop are where the bus stands; stages are driven through.
    private bool StopsAt(ProgressStore store)
    {
        if (store.getInt("getJob") == 1) return !_afterBoarding || store.getInt("lvl1Final") == 1 || FinalTarget();
        return true; // the additional map's pick-ups and destinations
    }

    private bool FinalTarget()
    {
        var t = Gps()?.Target;
        if (t == null) return false;
        var targets = Gps()!.transforms;
        int index = Math.Max(Array.IndexOf(targets, t), _goalIndex);
        return index is >= 1 and <= 24 && index % 3 == 0;
    }

    /// <summary>
    /// Steering demand (-1..1) towards a point ahead on the lane, the distance left to the lane's end when it ends at
    /// a stop, the distance to the next sharp turn, and the angle from the bus's heading to that point (degrees).
    /// </summary>
    private (float Steer, float ToStop, float ToCorner, float AimDegrees, float LaneAlong) Pursue(VehicleController bus, float speedKmh)
    {
        var g = bus.GameObject;
        var pos = new Vector3(g.Position.X, 0, g.Position.Z);
        var fwd = Flat(g.Forward);
        // Measured from the front axle, so the bus turns where the lane turns and not a wheelbase late.
        var front = pos + fwd * TrackPoint;
        float v = speedKmh / 3.6f;
        float look = Math.Clamp(LookAheadMin - 1f + 0.9f * v, LookAheadMin, 16f);

        // Closest point of the lane to the front axle.
        int seg = 0;
        float best = float.MaxValue, bestT = 0f;
        for (int i = 0; i + 1 < _lane.Count; i++)
        {
            var a = _lane[i];
            var ab = _lane[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(front - a, ab) / len2, 0f, 1f);
            float d = Vector3.DistanceSquared(front, a + ab * t);
            if (d < best) { best = d; seg = i; bestT = t; }
        }
        // Walk ahead along the lane.
        var here = _lane[seg] + (_lane[seg + 1] - _lane[seg]) * bestT;
        float left = look;
        var aim = here;
        float along = 0f, toCorner = float.MaxValue;
        var point = here;
        for (int i = seg; i + 1 < _lane.Count; i++)
        {
            var next = _lane[i + 1];
            float d = Vector3.Distance(point, next);
            if (left > 0f)
            {
                if (d >= left) aim = point + (next - point) * (left / MathF.Max(d, 1e-4f));
                else aim = next;
                left -= d;
            }
            along += d;
            if (toCorner == float.MaxValue && i + 2 < _lane.Count)
            {
                var d1 = Flat(next - _lane[i]);
                var d2 = Flat(_lane[i + 2] - next);
                if (Vector3.Dot(d1, d2) < 0.9f) toCorner = along;
            }
            point = next;
        }
        if (left > 0f) aim = _lane[^1] + Flat(_lane[^1] - _lane[^2]) * left;
        float toStop = _laneEndsAtStop ? along : float.MaxValue;

        var to = aim - front;
        float ahead = Vector3.Dot(to, fwd);
        float side = Vector3.Dot(to, Right(fwd));
        float alpha = MathF.Atan2(side, MathF.Max(ahead, 0.5f));
        float dist = MathF.Max(to.Length(), 1f);
        float wheelbase = 6.9f;
        float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / dist) * 180f / MathF.PI;
        float lockDeg = MathF.Max(1f, bus.Dynamics!.SteerLock);
        // How the lane runs where the bot aims, against the bus's heading: -1 is straight back the other way.
        float laneAlong = Vector3.Dot(Flat(aim - here), fwd);
        return (Math.Clamp(delta / lockDeg, -1f, 1f), toStop, toCorner, MathF.Atan2(side, ahead) * 180f / MathF.PI, laneAlong);
    }

    // Keys are on or off; a steady share of frames with the key held gives the wheel angle in between.
    private void Steer(float demand)
    {
        _steerError += demand;
        bool right = _steerError >= 0.5f, left = _steerError <= -0.5f;
        if (right) _steerError -= 1f;
        if (left) _steerError += 1f;
        Set(Key.D, right);
        Set(Key.A, left);
    }

    private void Pedals(VehicleController bus, float speed, float target)
    {
        Set(Key.Space, false);
        if (bus.Gear < 0)
        {
            // Forward again: the throttle alone, held while the bus stands, selects first gear.
            Set(Key.S, false);
            Set(Key.W, true);
            return;
        }
        if (target <= 0.1f)
        {
            Brake(bus, speed);
            return;
        }
        if (speed > target + 2f)
        {
            Set(Key.W, false);
            // Above the planned speed the service brake takes it off; a little over, the engine's drag does.
            Set(Key.S, speed > target + 2.5f && speed > 1.5f);
            return;
        }
        Set(Key.S, false);
        float demand = Math.Clamp((target - speed) / 6f, 0f, 1f);
        _throttleError += demand;
        bool on = _throttleError >= 0.5f;
        if (on) _throttleError -= 1f;
        Set(Key.W, on);
    }

    private void Stuck(VehicleController bus, float speed, float target, float dt)
    {
        // Shoving against something at a crawl is stuck too: hardly any way made over a few seconds.
        var at = bus.GameObject.Position;
        _sinceMark += dt;
        if (target <= 3f) { _mark = at; _sinceMark = 0f; }
        else if (_sinceMark >= 4f)
        {
            bool crawling = Vector3.Distance(at, _mark) < 2f;
            _mark = at;
            _sinceMark = 0f;
            if (crawling && _backOff <= 0f)
            {
                StartBackOff();
                return;
            }
        }
        if (target <= 3f || speed >= 1f)
        {
            _stuckFor = 0f;
            return;
        }
        _stuckFor += dt;
        if (_stuckFor >= BackOffAfterSeconds && _backOff <= 0f && _stuckFor < BackOffAfterSeconds + dt * 1.5f) StartBackOff();
        if (_stuckFor >= BackOffAfterSeconds + 8f) _stuckFor = BackOffAfterSeconds - 0.01f; // try again
    }

    private Vector3 _mark;
    private float _sinceMark;

    private void StartBackOff()
    {
        _backOff = 2.5f;
        _backSteer = _steerError >= 0f ? -1f : 1f;
        // Against something: back up with the wheel turned towards it, so the front swings away from it.
        if (_bus?.Dynamics is { } d && d.LastWallPush != Vector3.Zero && d.InWallContact)
        {
            float side = Vector3.Dot(d.LastWallPush, Right(_bus.GameObject.Forward));
            if (MathF.Abs(side) > 0.2f) _backSteer = side > 0f ? 1f : -1f;
        }
        _backStarted = false;
    }

    private int _turn, _turns;
    private float _laneAlong = 1f;
    private bool _turnStopped;
    private float _turnSign, _turnTime;

    /// <summary>
    /// One step of turning round: forward on full lock towards the way on until the road ends ahead, back on the
    /// other lock until it ends behind, and again, until the way on lies ahead. Returns false once it does.
    /// </summary>
    private bool TurnRound(VehicleController bus, float speed, float aimAngle, float dt)
    {
        _turnTime += dt;
        if ((MathF.Abs(aimAngle) < 50f && _laneAlong > 0.3f) || _turns > 6)
        {
            _turn = 0;
            return false;
        }
        var g = bus.GameObject;
        var pos = new Vector3(g.Position.X, 0f, g.Position.Z);
        var fwd = Flat(g.Forward);
        float half = bus.ChassisSize.Z / 2f;
        var d = bus.Dynamics!;
        // Stop first, straight on: a full lock thrown at speed only runs the bus onto the kerb.
        if (!_turnStopped)
        {
            Set(Key.A, false);
            Set(Key.D, false);
            Brake(bus, speed);
            if (speed < 1f) { _turnStopped = true; _turnTime = 0f; }
            return true;
        }
        bool forward = _turn == 1;
        var probe = forward ? pos + fwd * (half + 1.5f) : pos - fwd * (half + 1.5f);
        bool blocked = _turnTime > 10f || (_turnTime > 1.2f && (!OnRoad(probe) || d.InWallContact));
        float wheel = (forward ? _turnSign : -_turnSign);
        Set(Key.D, wheel > 0f);
        Set(Key.A, wheel < 0f);
        if (blocked)
        {
            Brake(bus, speed);
            if (speed < 1f)
            {
                _turn = forward ? 2 : 1;
                _turnTime = 0f;
            }
            return true;
        }
        Set(Key.Space, false);
        // Pedals wait until the wheels are over on the new lock.
        if (MathF.Abs(d.SteerAngle - wheel * d.SteerLock) > 8f && speed < 1f)
        {
            Set(Key.W, false);
            Set(Key.S, false);
            return true;
        }
        if (forward)
        {
            Set(Key.S, false);
            if (bus.Gear < 0) { Set(Key.W, true); return true; }
            Set(Key.W, speed < 6f);
        }
        else
        {
            Set(Key.W, false);
            // A fresh press of the brake while standing selects reverse; then the same pedal backs up.
            if (bus.Gear > 0 && speed < 1f && _turnTime < 0.05f) { Set(Key.S, false); return true; }
            Set(Key.S, bus.Gear > 0 || speed < 5f);
        }
        return true;
    }

    private bool OnRoad(Vector3 p)
    {
        var gps = Gps();
        if (gps?.grid is not { } grid || _gpsPlanes?.mapPlane == null || _gpsPlanes.minimapPlane == null) return true;
        return grid.IsWalkableAt(new Vector2(p.X, p.Z + _gpsPlanes.minimapPlane.Position.Y - _gpsPlanes.mapPlane.Position.Z));
    }

    private float _backSteer;
    private bool _backStarted;

    // Backs off what it is stuck on: a fresh press of the brake while standing selects reverse, then a few metres
    // back with the wheel turned the other way.
    private void BackOff(VehicleController bus, float dt)
    {
        Set(Key.W, false);
        Set(Key.Space, false);
        Steer(-_backSteer);
        if (!_backStarted)
        {
            // Release first, so the next press counts as fresh.
            Set(Key.S, false);
            _backStarted = true;
            return;
        }
        Set(Key.S, true);
        if (bus.Gear < 0) _backOff -= dt;
        else _backOff -= dt * 0.25f;
        if (_backOff <= 0f)
        {
            Set(Key.S, false);
            _stuckFor = 0f;
        }
    }

    private void Hold(VehicleController bus, float speed)
    {
        _wantsMove = false;
        Set(Key.A, false);
        Set(Key.D, false);
        Brake(bus, speed);
    }

    // Slows the bus to a stand and holds it: in reverse the throttle is the brake, and S would only back up faster.
    private void Brake(VehicleController bus, float speed)
    {
        bool reverse = bus.Gear < 0;
        if (speed > 1f)
        {
            Set(Key.Space, false);
            Set(reverse ? Key.S : Key.W, false);
            Set(reverse ? Key.W : Key.S, true);
        }
        else
        {
            Set(Key.W, false);
            Set(Key.S, false);
            Set(Key.Space, true);
        }
    }

    private void Tap(Key key)
    {
        _press(key, true);
        _press(key, false);
    }

    private void Set(Key key, bool down)
    {
        if (down) _wanted.Add(key);
        else _wanted.Remove(key);
    }

    private static Vector3 Flat(Vector3 v) => DrivingLane.Flat(v);
    private static Vector3 Right(Vector3 d) => DrivingLane.Right(d);
    private static Vector3? Intersect(Vector3 p, Vector3 r, Vector3 q, Vector3 s) => DrivingLane.Intersect(p, r, q, s);

    private static float Sq(float x) => x * x;
}
