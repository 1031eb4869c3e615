using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Game.Settings;

namespace Game.Traffic;

/// <summary>
/// Traffic on a map's roads. The roads are a graph of junction nodes and two-way links; cars keep to the right
/// lane of a link, take a random way on at each junction (a U-turn only at a dead end), enter a junction only while
/// no other car is in it (give way), keep their distance to whatever is ahead in their lane (cars, the bus, people
/// on foot), honk when the bus or a person keeps them standing, and speed up for a while when the bus honks behind them.
/// Where the map has signals (<see cref="TrafficLights"/>) cars stop at the line on red, and on amber when they still
/// can; a car in a crossing holds its signals at all-red until it has left.
/// Cars come from a pool, appear and leave out of the camera's sight, and are spawned as children of
/// <see cref="Roots"/> so hiding a root hides its cars. Far cars are updated every few frames. Obstacles are
/// looked up in a grid of cells rebuilt each frame, never by searching the scene.
/// </summary>
public sealed class TrafficSystem : Component
{
    public Vector3[] Nodes = [];
    /// <summary>Pairs of node indices, one pair per two-way road.</summary>
    public int[] Links = [];
    public float LaneOffset = 3.5f;
    /// <summary>How far from a node's centre its junction reaches along each road.</summary>
    public float JunctionHalf = 9f;
    public GameObject[] Templates = [];
    public int[][] Paints = [];
    /// <summary>The roots cars are spawned under (the map's traffic objects); empty = this object.</summary>
    public GameObject?[] Roots = [];
    public int MaxCars = 24;
    public float CruiseSpeed = 10f;
    public float SpawnMinDistance = 70f;
    public float DespawnDistance = 260f;
    /// <summary>Cars farther than this from the camera are updated every <see cref="FarStride"/> frames.</summary>
    public float NearDistance = 120f;
    public int FarStride = 4;
    /// <summary>Objects with this tag are buses to keep behind (every one of them: a room has a bus per player).</summary>
    public string BusTag = "Player";
    /// <summary>Objects with this tag are people on foot to stop for, besides the walkers.</summary>
    public string PersonTag = "playerCivil";

    private const float Gap = 3.5f, LookAhead = 28f, HalfLane = 1.6f, CellSize = 16f;
    private const float Accel = 3f, Brake = 8f, TurnSpeed = 6f;
    /// <summary>Signals: seen this far before the line; cars stop with their middle this far before the lane's end (their
    /// front just short of the line); a stop on amber is made only if this deceleration (m/s²) does it.</summary>
    private const float SignalLook = 45f, SignalStopBack = 3f, ComfortBrake = 4f;

    private readonly List<TrafficCar> _cars = new();
    private readonly List<TrafficCar> _pool = new();
    private readonly Dictionary<int, TrafficCar> _junctionHolder = new();
    private List<int>[] _neighbours = [];
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly List<Obstacle> _obstacles = new();
    private readonly List<NavAgent> _walkers = new();
    private GameObject[] _buses = [], _people = [];
    private TrafficLights? _lights;
    private int[] _crossingOf = [];
    private readonly Dictionary<long, int> _approachOf = new();
    private float _lookupTimer;
    private int _frame, _rootTurn;

    private readonly record struct Obstacle(Vector3 Position, float Radius, int Kind, TrafficCar? Car);
    private const int KindCar = 0, KindBus = 1, KindPerson = 2;

    public IReadOnlyList<TrafficCar> Cars => _cars;

    protected override void Awake()
    {
        // "traffic.cars" sets how many cars the roads hold; without it the map's own number stands.
        int cars = World.Services.TryGet<GameSettings>()?.Get(SettingsTable.TrafficCars) ?? -1;
        if (cars >= 0) MaxCars = cars;
        _neighbours = new List<int>[Nodes.Length];
        for (int i = 0; i < Nodes.Length; i++) _neighbours[i] = new List<int>();
        for (int i = 0; i + 1 < Links.Length; i += 2)
        {
            int a = Links[i], b = Links[i + 1];
            if ((uint)a >= (uint)Nodes.Length || (uint)b >= (uint)Nodes.Length || a == b)
            {
                Log($"traffic: link {a}-{b} names no pair of nodes; left out");
                continue;
            }
            _neighbours[a].Add(b);
            _neighbours[b].Add(a);
        }
    }

    // While shown, the system is the map's traffic: the bus's horn finds it here.
    protected override void OnEnable() => World.Services.Set(this);

    protected override void OnDisable()
    {
        if (World.Services.TryGet<TrafficSystem>() == this) World.Services.Set<TrafficSystem>(null!);
    }

    /// <summary>The bus honked at <paramref name="from"/>: for three seconds the cars just ahead of it drive 30% faster.</summary>
    public void Horn(Vector3 from, Vector3 forward)
    {
        foreach (var c in _cars)
        {
            var d = c.GameObject.Position - from;
            if (d.Length() < 35f && Vector3.Dot(d, forward) > 0) c.Hurry = 3f;
        }
    }

    /// <summary>Puts a car on the lane from node <paramref name="from"/> to <paramref name="to"/>, <paramref name="along"/> metres in.</summary>
    public TrafficCar? Spawn(int from, int to, float along, int kind = -1)
    {
        if (Templates.Length == 0 || (uint)from >= (uint)Nodes.Length || !_neighbours[from].Contains(to)) return null;
        kind = kind >= 0 ? kind % Templates.Length : Random.Range(0, Templates.Length);
        TrafficCar? car = null;
        for (int i = 0; i < _pool.Count; i++)
            if (_pool[i].Kind == kind) { car = _pool[i]; _pool.RemoveAt(i); break; }
        if (car == null)
        {
            var root = NextRoot();
            var o = World.Instantiate(Templates[kind], root);
            car = o.GetComponent<TrafficCar>() ?? (TrafficCar)o.AddComponent(new TrafficCar());
            car.Kind = kind;
        }
        else car.GameObject.SetActive(true);
        if (Paints.Length > 0)
        {
            var paint = Paints[Random.Range(0, Paints.Length)];
            var colour = new Color((byte)paint[0], (byte)paint[1], (byte)paint[2]);
            foreach (var part in car.GameObject.Children)
                if (part.Name is "Body" or "Roof" && part.GetComponent<MeshRenderer>() is { } r && kind != TaxiKind) r.Color = colour;
        }
        car.From = from;
        car.To = to;
        car.Along = along;
        car.InJunction = false;
        car.Next = -1;
        car.SpeedMs = CruiseSpeed * 0.6f;
        car.BlockedFor = 0;
        car.Hurry = 0;
        car.AmberChoice = 0;
        Place(car);
        _cars.Add(car);
        return car;
    }

    /// <summary>Taxis keep their yellow.</summary>
    public int TaxiKind = -1;

    private GameObject NextRoot()
    {
        for (int k = 0; k < Roots.Length; k++)
        {
            var r = Roots[(_rootTurn++) % Roots.Length];
            if (r != null) return r;
        }
        return GameObject;
    }

    private void Release(TrafficCar car)
    {
        if (_junctionHolder.TryGetValue(car.InJunction ? car.To : -1, out var h) && h == car) _junctionHolder.Remove(car.To);
        car.GameObject.SetActive(false);
        _cars.Remove(car);
        _pool.Add(car);
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        if (dt <= 0 || Nodes.Length < 2) return;
        _frame++;
        var camera = MainCamera();
        Vector3 eye = camera?.GameObject.Position ?? Vector3.Zero;
        Vector3 look = camera?.GameObject.Forward ?? Vector3.UnitZ;

        RefreshLookups(dt);
        FindSignals();
        BuildObstacles();
        Populate(eye, look);

        for (int i = _cars.Count - 1; i >= 0; i--)
        {
            var car = _cars[i];
            float distance = Vector3.Distance(car.At, eye);
            if (distance > DespawnDistance && !InSight(car.At, eye, look))
            {
                Release(car);
                continue;
            }
            // Far cars run at a coarser step: the same distance covered in fewer, longer steps.
            car.UpdateDebt += dt;
            if (distance > NearDistance && (_frame + i) % FarStride != 0) continue;
            Drive(car, car.UpdateDebt);
            car.UpdateDebt = 0;
        }
    }

    /// <summary>The map's signals, matched to the lane graph once: which node is which crossing, which lane which approach.</summary>
    private void FindSignals()
    {
        if (_lights is { GameObject.IsDestroyed: false } || World.Services.TryGet<TrafficLights>() is not { } lights) return;
        _lights = lights;
        _crossingOf = new int[Nodes.Length];
        _approachOf.Clear();
        for (int n = 0; n < Nodes.Length; n++) _crossingOf[n] = lights.CrossingAt(Nodes[n], 2f);
        for (int a = 0; a < Nodes.Length; a++)
            foreach (int b in _neighbours[a])
                if (_crossingOf[b] >= 0 && lights.ApproachFor(_crossingOf[b], Direction(a, b)) is var k and >= 0)
                    _approachOf[LaneKey(a, b)] = k;
    }

    private static long LaneKey(int from, int to) => ((long)from << 32) | (uint)to;

    /// <summary>What the signal at the end of the car's lane shows; green where there is none.</summary>
    public Signal SignalAhead(TrafficCar car) =>
        _lights != null && _approachOf.TryGetValue(LaneKey(car.From, car.To), out int k) ? _lights.SignalOf(k) : Signal.Green;

    /// <summary>Whether the signal keeps the car at its line: red, or amber when it decided to stop.</summary>
    private bool HeldBySignal(TrafficCar car, float toEnd)
    {
        var signal = SignalAhead(car);
        if (signal == Signal.Green)
        {
            car.AmberChoice = 0;
            return false;
        }
        if (signal == Signal.Red) return true;
        // Amber: decided once, when first seen. Go on only when the car could no longer stop comfortably before the line.
        if (car.AmberChoice == 0)
            car.AmberChoice = car.SpeedMs > 2f && toEnd - SignalStopBack < car.SpeedMs * car.SpeedMs / (2 * ComfortBrake) ? 1 : -1;
        return car.AmberChoice < 0;
    }

    private Camera? MainCamera()
    {
        var cams = RenderRegistry.Of(World).Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].Enabled) return cams[i];
        return null;
    }

    /// <summary>The bus and the people on foot are looked up twice a second, not every frame.</summary>
    private void RefreshLookups(float dt)
    {
        _lookupTimer -= dt;
        if (_lookupTimer > 0 && AllShown(_buses)) return;
        _lookupTimer = 0.5f;
        _buses = World.FindGameObjectsWithTag(BusTag);
        _people = World.FindGameObjectsWithTag(PersonTag);
        _walkers.Clear();
        _walkers.AddRange(World.FindObjectsOfType<NavAgent>());
    }

    private void BuildObstacles()
    {
        foreach (var list in _cells.Values) list.Clear();
        _obstacles.Clear();
        foreach (var c in _cars) Add(new Obstacle(c.At, 1.2f, KindCar, c));
        foreach (var bus in _buses)
        {
            if (!bus.ActiveInHierarchy) continue;
            // A bus is long: three points along it.
            var f = bus.Forward;
            for (int k = -1; k <= 1; k++) Add(new Obstacle(bus.Position + f * (k * 4f), 2.2f, KindBus, null));
        }
        foreach (var w in _walkers)
            if (w.IsActiveAndEnabled) Add(new Obstacle(w.GameObject.Position, 0.5f, KindPerson, null));
        foreach (var person in _people)
            if (person.ActiveInHierarchy) Add(new Obstacle(person.Position, 0.5f, KindPerson, null));
    }

    private static bool AllShown(GameObject[] objects)
    {
        foreach (var o in objects)
            if (!o.ActiveInHierarchy) return false;
        return true;
    }

    private void Add(Obstacle o)
    {
        int index = _obstacles.Count;
        _obstacles.Add(o);
        long key = Cell(o.Position);
        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
        list.Add(index);
    }

    private static long Cell(Vector3 p) => CellKey(CellIndex(p.X), CellIndex(p.Z));
    private static long CellIndex(float metres) => (long)MathF.Floor(metres / CellSize);
    private static long CellKey(long x, long z) => (x << 32) ^ (z & 0xffffffffL);

    /// <summary>Lane points tried per frame while the roads hold fewer cars than <see cref="MaxCars"/>.</summary>
    public int SpawnTries = 24;

    private void Populate(Vector3 eye, Vector3 look)
    {
        // Random lane points far enough away and out of sight, a few a frame, until the roads hold their number.
        // Most of a map's lanes lie outside the ring around the camera where a car may appear, so one try a frame
        // would leave a dense setting far short of its number.
        for (int t = 0; t < SpawnTries && _cars.Count < MaxCars; t++) TrySpawn(eye, look);
    }

    private void TrySpawn(Vector3 eye, Vector3 look)
    {
        int a = Random.Range(0, Nodes.Length);
        if (_neighbours[a].Count == 0) return;
        int b = _neighbours[a][Random.Range(0, _neighbours[a].Count)];
        float length = LaneLength(a, b);
        if (length < 4) return;
        float along = Random.Range(0f, length);
        var at = LanePoint(a, b, along);
        float d = Vector3.Distance(at, eye);
        if (d < SpawnMinDistance || d > DespawnDistance * 0.9f) return;
        if (Nearest(at, 10f) >= 0) return;
        if (InSight(at, eye, look) && !Hidden(at, eye)) return;
        if (Spawn(a, b, along) is { } car) Add(new Obstacle(car.At, 1.2f, KindCar, car));
    }

    /// <summary>
    /// Whether a car's roof at <paramref name="at"/> is hidden from the camera behind something solid (a building, the
    /// bus): a car may appear there although it lies in front of the camera. Without this the cars could only
    /// appear behind the camera, and the lanes there hold far fewer cars than the roads around.
    /// </summary>
    private bool Hidden(Vector3 at, Vector3 eye)
    {
        var roof = at + new Vector3(0, 1.6f, 0);
        var toward = roof - eye;
        float length = toward.Length();
        if (length < 1f) return false;
        var physics = World.Services.TryGet<PhysicsSystem>();
        if (physics == null || !physics.Raycast(eye, toward, length, out var hit, out var collider)) return false;
        // A hit on another car just in front of the new one's place is that car's own side, not a cover.
        return hit.Distance < length - 6f && collider?.GameObject.GetComponentInParent<TrafficCar>() == null;
    }

    /// <summary>In front of the camera within the despawn distance: where a car popping up or vanishing would be seen.</summary>
    private bool InSight(Vector3 p, Vector3 eye, Vector3 look)
    {
        var d = p - eye;
        float len = d.Length();
        if (len > DespawnDistance) return false;
        return len < 25f || Vector3.Dot(d / len, look) > 0.35f;
    }

    private int Nearest(Vector3 p, float within)
    {
        int best = -1;
        float bestD = within;
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
        {
            long key = Cell(p + new Vector3(dx * CellSize, 0, dz * CellSize));
            if (!_cells.TryGetValue(key, out var list)) continue;
            foreach (int i in list)
            {
                float d = Vector3.Distance(_obstacles[i].Position, p);
                if (d < bestD) { bestD = d; best = i; }
            }
        }
        return best;
    }

    private void Drive(TrafficCar car, float dt)
    {
        var pos = car.At;
        var fwd = car.Heading;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        car.HonkCooldown = MathF.Max(0, car.HonkCooldown - dt);
        car.Hurry = MathF.Max(0, car.Hurry - dt);

        // Wet and snowy roads are driven more slowly.
        float weather = World.Services.TryGet<Engine.Weather.WeatherState>()?.TrafficSpeedScale ?? 1f;
        float target = (car.InJunction ? TurnSpeed : CruiseSpeed * (car.Hurry > 0 ? 1.3f : 1f)) * weather;
        string blockedBy = "";

        // What is ahead in the lane: the nearest obstacle in a strip in front of the car. Only the cells the strip
        // (widened by the largest obstacle) touches can hold one.
        float free = LookAhead;
        int blocker = -1;
        var end = pos + fwd * LookAhead;
        const float reach = HalfLane + 2.2f;
        long x0 = CellIndex(MathF.Min(pos.X, end.X) - reach), x1 = CellIndex(MathF.Max(pos.X, end.X) + reach);
        long z0 = CellIndex(MathF.Min(pos.Z, end.Z) - reach), z1 = CellIndex(MathF.Max(pos.Z, end.Z) + reach);
        for (long cx = x0; cx <= x1; cx++)
        for (long cz = z0; cz <= z1; cz++)
        {
            if (!_cells.TryGetValue(CellKey(cx, cz), out var list)) continue;
            foreach (int i in list)
            {
                var o = _obstacles[i];
                if (o.Car == car) continue;
                var d = o.Position - pos;
                float ahead = Vector3.Dot(d, fwd), side = MathF.Abs(Vector3.Dot(d, right));
                if (ahead <= 0 || ahead > LookAhead || side > HalfLane + o.Radius) continue;
                float room = ahead - o.Radius - 2.3f;
                if (room < free) { free = room; blocker = i; }
            }
        }
        if (blocker >= 0)
        {
            target = MathF.Min(target, MathF.Max(0, (free - Gap) * 1.2f));
            blockedBy = _obstacles[blocker].Kind switch { KindBus => "bus", KindPerson => "person", _ => "car" };
        }

        // Give way: the junction ahead is entered only while no other car is in it, and only when the way out has
        // room for the car (one that stopped inside would hold the junction against everyone).
        if (!car.InJunction)
        {
            float toEnd = LaneLength(car.From, car.To) - car.Along;
            if (toEnd < SignalLook && HeldBySignal(car, toEnd))
            {
                target = MathF.Min(target, MathF.Max(0, (toEnd - SignalStopBack) * 1.2f));
                if (toEnd < SignalStopBack + 3f && blockedBy == "") blockedBy = "signal";
            }
            if (toEnd < 12f && car.Next < 0) car.Next = ChooseNext(car.From, car.To);
            if (toEnd < 12f && (_junctionHolder.TryGetValue(car.To, out var holder) && holder != car && holder.IsActiveAndEnabled || !ExitClear(car)))
            {
                target = MathF.Min(target, MathF.Max(0, (toEnd - 1f) * 1.5f));
                if (toEnd < 6f && blockedBy == "") blockedBy = "junction";
            }
            else if (toEnd < 12f) target = MathF.Min(target, TurnSpeed + toEnd);
        }

        float rate = target < car.SpeedMs ? Brake : Accel;
        car.SpeedMs = MoveTowards(car.SpeedMs, target, rate * dt);
        if (blocker >= 0 && free <= 0.2f) car.SpeedMs = 0;

        bool standing = car.SpeedMs < 0.3f;
        car.BlockedBy = standing ? blockedBy : "";
        if (standing && blockedBy is "bus" or "person")
        {
            car.BlockedFor += dt;
            if (car.BlockedFor > 2.5f && car.HonkCooldown <= 0) Honk(car);
        }
        else car.BlockedFor = 0;

        Advance(car, car.SpeedMs * dt);
        Place(car);
        if (car.InJunction && _lights != null && _crossingOf[car.To] >= 0) _lights.Hold(_crossingOf[car.To]);
    }

    private void Honk(TrafficCar car)
    {
        car.HonkCount++;
        car.HonkCooldown = 5f;
        car.GameObject.GetComponent<AudioSource>()?.PlayOneShot("carhorn");
    }

    private void Advance(TrafficCar car, float metres)
    {
        while (metres > 0)
        {
            if (!car.InJunction)
            {
                float length = LaneLength(car.From, car.To);
                float left = length - car.Along;
                if (metres < left) { car.Along += metres; return; }
                // At the junction: wait while another car holds it or the way out is taken.
                if (car.Next < 0) car.Next = ChooseNext(car.From, car.To);
                if (_junctionHolder.TryGetValue(car.To, out var holder) && holder != car && holder.IsActiveAndEnabled && _cars.Contains(holder)
                    || !ExitClear(car) || HeldBySignal(car, 0f))
                {
                    car.Along = length;
                    car.SpeedMs = 0;
                    return;
                }
                metres -= left;
                _junctionHolder[car.To] = car;
                BeginTurn(car);
            }
            else
            {
                float du = metres / car.TurnLength;
                if (car.Along + du < 1f) { car.Along += du; return; }
                metres -= (1f - car.Along) * car.TurnLength;
                if (_junctionHolder.TryGetValue(car.To, out var h) && h == car) _junctionHolder.Remove(car.To);
                car.From = car.To;
                car.To = car.Next;
                car.Next = -1;
                car.InJunction = false;
                car.Along = 0;
                car.AmberChoice = 0;
            }
        }
    }

    /// <summary>Whether the first metres of the lane the car will leave its junction by hold nothing in the way.</summary>
    private bool ExitClear(TrafficCar car)
    {
        var start = LanePoint(car.To, car.Next, 0);
        var d = Direction(car.To, car.Next);
        var right = Right(d);
        const float room = 7f;
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
        {
            long key = Cell(start + new Vector3(dx * CellSize, 0, dz * CellSize));
            if (!_cells.TryGetValue(key, out var list)) continue;
            foreach (int i in list)
            {
                var o = _obstacles[i];
                if (o.Car == car || o.Car is { InJunction: true }) continue;
                var rel = o.Position - start;
                float along = Vector3.Dot(rel, d), side = MathF.Abs(Vector3.Dot(rel, right));
                if (along > -o.Radius && along < room + o.Radius && side < HalfLane + o.Radius) return false;
            }
        }
        return true;
    }

    private int ChooseNext(int from, int at)
    {
        var options = _neighbours[at];
        if (options.Count == 1) return options[0];
        int pick = Random.Range(0, options.Count - 1);
        // Skip the way back.
        int n = 0;
        foreach (var o in options)
        {
            if (o == from) continue;
            if (n++ == pick) return o;
        }
        return options[0];
    }

    private void BeginTurn(TrafficCar car)
    {
        var a = LanePoint(car.From, car.To, LaneLength(car.From, car.To));
        var c = LanePoint(car.To, car.Next, 0);
        var node = Nodes[car.To];
        var d1 = Direction(car.From, car.To);
        var d2 = Direction(car.To, car.Next);
        Vector3 b;
        float cross = d1.X * d2.Z - d1.Z * d2.X;
        if (MathF.Abs(cross) < 0.2f)
            b = Vector3.Dot(d1, d2) > 0 ? (a + c) / 2 : node;   // straight on, or a U-turn round the node
        else
            // The corner where the two lanes' lines cross.
            b = node + Right(d1) * LaneOffset + Right(d2) * LaneOffset;
        car.TurnA = a;
        car.TurnB = b;
        car.TurnC = c;
        car.TurnLength = MathF.Max(1f, 0.5f * (Vector3.Distance(a, b) + Vector3.Distance(b, c)) + 0.5f * Vector3.Distance(a, c));
        car.InJunction = true;
        car.Along = 0;
    }

    private void Place(TrafficCar car)
    {
        Vector3 p, dir;
        if (car.InJunction)
        {
            float u = car.Along, v = 1 - u;
            p = v * v * car.TurnA + 2 * v * u * car.TurnB + u * u * car.TurnC;
            dir = 2 * v * (car.TurnB - car.TurnA) + 2 * u * (car.TurnC - car.TurnB);
        }
        else
        {
            p = LanePoint(car.From, car.To, car.Along);
            dir = Direction(car.From, car.To);
        }
        var go = car.GameObject;
        go.Position = new Vector3(p.X, 0, p.Z);
        if (dir.LengthSquared() > 1e-6f) go.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0, dir.Z), Vector3.UnitY);
        // Kept beside the transform: the loop reads every car's place several times a frame, and the object's
        // world position is worked out through its parent each time.
        car.At = go.Position;
        car.Heading = go.Forward;
    }

    private Vector3 Direction(int a, int b)
    {
        var d = Nodes[b] - Nodes[a];
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private static Vector3 Right(Vector3 d) => new(d.Z, 0, -d.X);

    public float LaneLength(int a, int b) => MathF.Max(0, Vector3.Distance(Nodes[a], Nodes[b]) - 2 * JunctionHalf);

    /// <summary>The point <paramref name="along"/> metres into the right lane from node a to node b.</summary>
    public Vector3 LanePoint(int a, int b, float along)
    {
        var d = Direction(a, b);
        return Nodes[a] + d * (JunctionHalf + along) + Right(d) * LaneOffset;
    }

    private static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
}
