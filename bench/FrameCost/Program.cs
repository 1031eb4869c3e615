using System.Diagnostics;
using System.Numerics;
using Bench;
using Engine;

// Headless city frames under the loads the frame must not grow with: traffic, a map twice the size, objects shown
// and hidden every frame. Every world is built first, then they are stepped in turns (a few hundred frames each,
// round after round), so a noisy neighbour hits all alike. Prints one line per case: median and p95 frame in
// microseconds and the bytes allocated per frame on the stepping thread.
// Usage: FrameCost [rounds] [frames-per-turn] [case ...]   (cases: plain cars0 cars40 cars200 doubled toggle50)
// It uses only what every version of the game has (types are found by name), so bench/frame-cost.sh can build it
// against an older checkout and compare in one run.

int rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
int turn = args.Length > 1 ? int.Parse(args[1]) : 300;
var wanted = args.Skip(2).ToArray();
string[] all = ["plain", "cars0", "cars40", "cars200", "doubled", "toggle50"];
var cases = wanted.Length > 0 ? wanted : all;

var worlds = new List<(string Name, World World, Action<World, int>? EachFrame, string Note)>();
foreach (var name in cases)
{
    var sw = Stopwatch.StartNew();
    var (world, each, note) = Build(name);
    Console.Error.WriteLine($"{name}: ready in {sw.Elapsed.TotalSeconds:F1} s {note}");
    worlds.Add((name, world, each, note));
}

var times = worlds.ToDictionary(w => w.Name, _ => new List<double>());
var bytes = worlds.ToDictionary(w => w.Name, _ => 0L);
var frames = worlds.ToDictionary(w => w.Name, _ => 0);
int[] frameNo = new int[worlds.Count];
for (int r = 0; r < rounds; r++)
    for (int k = 0; k < worlds.Count; k++)
    {
        var (name, world, each, _) = worlds[k];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < turn; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            each?.Invoke(world, frameNo[k]++);
            world.Step(1 / 60f);
            times[name].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        // The first round warms the code up; only later rounds count towards the bytes.
        if (r > 0)
        {
            bytes[name] += GC.GetAllocatedBytesForCurrentThread() - before;
            frames[name] += turn;
        }
    }

foreach (var (name, world, _, note) in worlds)
{
    var t = times[name].Skip(turn).OrderBy(x => x).ToList();
    double median = t[t.Count / 2], p95 = t[(int)(t.Count * 0.95)];
    long perFrame = frames[name] > 0 ? bytes[name] / frames[name] : 0;
    Console.WriteLine($"{name} median_us={median:F1} p95_us={p95:F1} bytes_per_frame={perFrame} {note}{CarsNote(world)}");
    if (world.ComponentErrors.Count > 0) Console.Error.WriteLine($"{name}: {world.ComponentErrors.Count} component errors, first: {world.ComponentErrors[0]}");
}

static string CarsNote(World world) => Traffic(world) is { } t ? $" cars={((System.Collections.ICollection)Member(t, "Cars")!).Count}" : "";

static (World, Action<World, int>?, string) Build(string name)
{
    var world = City();
    switch (name)
    {
        case "plain":
            return (world, null, "");
        case "cars0":
        case "cars40":
        case "cars200":
        {
            int n = int.Parse(name[4..]);
            var traffic = Traffic(world) ?? throw new InvalidOperationException("the city has no traffic");
            traffic.GetType().GetField("MaxCars")!.SetValue(traffic, n);
            traffic.GameObject.SetActive(true);
            int f = 0;
            for (; f < 6000 && Count(traffic) < n; f++) world.Step(1 / 60f);
            ShippedWorld.Frames(world, 120);
            return (world, null, $"filled_in_frames={f}");
        }
        case "doubled":
        {
            // Every standing block of the map once more, beside the map: nothing in it moves.
            int copied = 0;
            foreach (var root in world.RootObjects.ToArray())
            {
                if (root.Name is not ("Blocks" or "Streets" or "Vegetation" or "StreetDecor" or "ParkedCars" or "Showroom" or "gle")) continue;
                var copy = world.Instantiate(root, null);
                copy.Position = root.Position + new Vector3(1500, 0, 0);
                copied += copy.SelfAndDescendants().Count();
            }
            ShippedWorld.Frames(world, 60);
            return (world, null, $"objects_added={copied}");
        }
        case "toggle50":
        {
            // A 50-object subtree of scenery-like parts, hidden on odd frames and shown on even ones.
            var group = world.CreateObject("ToggledGroup");
            var parts = world.RootObjects.First(r => r.Name == "Vegetation").SelfAndDescendants().Where(o => o.Children.Count == 0).Take(49).ToList();
            foreach (var p in parts) world.Instantiate(p, group);
            int count = group.SelfAndDescendants().Count();
            ShippedWorld.Frames(world, 60);
            return (world, (w, i) => group.SetActive(i % 2 == 1), $"subtree_objects={count}");
        }
        default:
            throw new ArgumentException($"unknown case '{name}' (plain cars0 cars40 cars200 doubled toggle50)");
    }
}

static World City()
{
    var world = ShippedWorld.Create();
    dynamic store = world.Services.All.First(s => s.GetType().Name == "ProgressStore");
    store.setInt("route", 1);
    store.setInt("zone1Job", 1);
    ShippedWorld.Load(world, "City");
    ShippedWorld.Frames(world, 300);
    if ((int)store.getInt("getJob") != 1) throw new InvalidOperationException("route 1 was not accepted in the city");
    return world;
}

static Component? Traffic(World world) =>
    world.AllObjects().SelectMany(o => o.Components).FirstOrDefault(c => c.GetType().Name == "TrafficSystem");

static int Count(Component traffic) => ((System.Collections.ICollection)Member(traffic, "Cars")!).Count;

static object? Member(object o, string name) =>
    o.GetType().GetProperty(name)?.GetValue(o) ?? o.GetType().GetField(name)?.GetValue(o);
