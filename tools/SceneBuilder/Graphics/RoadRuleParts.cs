using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// A map's rules of the road as scene data: the signals at its crossings (a controller per crossing, a head on a
/// pole by every approach's stop line, the stop lines painted on the road), its speed limit with the slower zones
/// and their signs, and the roads' centre lines for telling the lane from the pavement. Also the HUD's limit sign
/// and next-signal lamp beside the speedometer.
/// </summary>
public static class RoadRuleParts
{
    private static readonly int[] Housing = R.Rgb(28, 30, 34), DarkLamp = R.Rgb(55, 52, 48), Pole = R.Rgb(90, 94, 100), Paint = R.Rgb(240, 240, 240);

    /// <summary>Green, amber and all-red seconds of every crossing; the crossings start at different points of the cycle.</summary>
    public const float Green = 12f, Amber = 3f, AllRed = 2f;

    /// <summary>Height between the lamps of a head.</summary>
    public const float LampStep = 0.5f;

    /// <summary>One approach: traffic driving <c>Way</c> into crossing <c>Crossing</c>.</summary>
    public sealed record Approach(int Crossing, Vector3 Way);

    /// <summary>The crossings of a lane graph: every node where three or more roads meet, with a way in along each road.</summary>
    public static (Vector3[] Crossings, Approach[] Approaches) Crossings(Vector3[] nodes, int[] links)
    {
        var neighbours = nodes.Select(_ => new List<int>()).ToArray();
        for (int i = 0; i + 1 < links.Length; i += 2)
        {
            neighbours[links[i]].Add(links[i + 1]);
            neighbours[links[i + 1]].Add(links[i]);
        }
        var crossings = new List<Vector3>();
        var approaches = new List<Approach>();
        for (int n = 0; n < nodes.Length; n++)
        {
            if (neighbours[n].Count < 3) continue;
            foreach (int m in neighbours[n])
                approaches.Add(new Approach(crossings.Count, Vector3.Normalize(Flat(nodes[n] - nodes[m]))));
            crossings.Add(nodes[n]);
        }
        return (crossings.ToArray(), approaches.ToArray());
    }

    /// <summary>
    /// The map's "RoadRules" object: the signals of <paramref name="crossings"/> (stop lines <paramref name="stopLine"/>
    /// metres before each centre) and the rules of the road.
    /// </summary>
    public static Obj Add(SceneDoc doc, Vector3[] crossings, Approach[] approaches, float stopLine, float roadHalf, float pavement,
        (Vector3 From, Vector3 To)[] roads, int limitKmh, (Vector3 Min, Vector3 Max, int Kmh)[] zones)
    {
        var root = doc.Add(new Obj("RoadRules"));
        var lamps = new List<object>();
        for (int k = 0; k < approaches.Length; k++)
        {
            var (c, way) = approaches[k];
            var right = new Vector3(way.Z, 0, -way.X);
            var line = crossings[c] - way * stopLine;
            var stop = root.Child(new Obj($"Signal{c}_{k}"));
            // The line across the lane side of the road.
            stop.Child(Parts.Box("StopLine", line + right * (roadHalf / 2) + new Vector3(0, 0.03f, 0) - way * 0.25f, new Vector3(roadHalf - 0.6f, 0.02f, 0.5f), Paint)
                .Rot(0, Yaw(way), 0));
            // The head hangs from a mast arm over the lane on the far side of the crossing, facing the traffic that
            // comes in: seen over the cars ahead and over the bus from a camera behind it.
            var far = crossings[c] + way * stopLine;
            // The pole stands at the back of the pavement, out of the way of a bus's rear wheels cutting the corner.
            var foot = far + right * (roadHalf + MathF.Max(0.9f, pavement - 0.5f));
            var over = far + right * (roadHalf / 2);
            // The pole and the head are solid: a bus that mounts the pavement meets the pole, and the chase camera
            // comes in front of a head instead of looking from inside it. The head's bottom (6.1 m) clears a
            // double-decker's roof (4.5 m) and the chase camera's ball (6 m at most) as it passes under.
            stop.Child(Parts.Box("Pole", foot + new Vector3(0, 3.95f, 0), new Vector3(0.2f, 7.9f, 0.2f), Pole, solid: true, mesh: "cylinder"));
            stop.Child(Parts.Box("Arm", (foot + over) / 2 + new Vector3(0, 7.7f, 0), new Vector3(Vector3.Distance(foot, over) + 0.3f, 0.14f, 0.14f), Pole)
                .Rot(0, Yaw(right) - 90, 0));
            var head = stop.Child(new Obj("Head").At(over + new Vector3(0, 6.9f, 0)).Rot(0, Yaw(-way), 0));
            head.Child(Parts.Box("Box", Vector3.Zero, new Vector3(0.6f, 1.6f, 0.36f), Housing, solid: true));
            foreach (float y in new[] { LampStep, 0f, -LampStep })
                head.Child(Parts.Box($"Dark{(int)(y * 100)}", new Vector3(0, y, 0.17f), new Vector3(0.4f, 0.04f, 0.4f), DarkLamp, mesh: "cylinder").Rot(90, 0, 0));
            // Lit: a disc a little larger than the dark ones, moved to its colour's place by the controller.
            var lamp = head.Child(new Obj("Lamp").At(0, LampStep, 0.21f).Rot(90, 0, 0).Size(0.46f, 0.05f, 0.46f)
                .With("MeshRenderer", new { Mesh = "cylinder", Color = R.Rgb(255, 36, 28), CastShadows = false, Live = true }));
            lamps.Add(R.Of(lamp.Path));
        }
        root.With("TrafficLights", new
        {
            Crossings = crossings,
            Offsets = crossings.Select((_, i) => i * 7.3f % (2 * (Green + Amber + AllRed))).ToArray(),
            Green, Amber, AllRed,
            ApproachCrossing = approaches.Select(a => a.Crossing).ToArray(),
            ApproachDirection = approaches.Select(a => a.Way).ToArray(),
            Lamps = lamps.ToArray(),
            StopLine = stopLine,
            RoadHalfWidth = roadHalf,
            LampStep,
        });
        root.With("RoadRules", new
        {
            DefaultKmh = limitKmh,
            ZoneMin = zones.Select(z => z.Min).ToArray(), ZoneMax = zones.Select(z => z.Max).ToArray(), ZoneKmh = zones.Select(z => z.Kmh).ToArray(),
            RoadFrom = roads.Select(r => r.From).ToArray(), RoadTo = roads.Select(r => r.To).ToArray(),
            RoadHalfWidth = roadHalf, PavementWidth = pavement,
        });
        return root;
    }

    /// <summary>A downloaded map's streets: signals at the crossings; 50 km/h, 30 at the pick-ups and the final points.</summary>
    public static void Town(SceneDoc doc, TownPlan plan)
    {
        var (nodes, links) = TrafficParts.Grid(plan.StreetsX, plan.StreetsZ);
        var (crossings, approaches) = Crossings(nodes, links);
        var roads = plan.StreetsX.Select(x => (new Vector3(x, 0, plan.StreetsZ[0]), new Vector3(x, 0, plan.StreetsZ[^1])))
            .Concat(plan.StreetsZ.Select(z => (new Vector3(plan.StreetsX[0], 0, z), new Vector3(plan.StreetsX[^1], 0, z)))).ToArray();
        var zones = plan.Routes.SelectMany(r => new[] { StopZone(r.PickUp, 0, plan.Road / 2), StopZone(r.Final, r.FinalYaw, plan.Road / 2) }).ToArray();
        var rules = Add(doc, crossings, approaches, plan.Road / 2 + 2, plan.Road / 2, plan.Walk, roads, 50, zones);
        ZoneSigns(rules, zones, plan.Road / 2);
    }

    /// <summary>Per route of a downloaded map, its timed stage: from the pick-up to the final point along the streets.</summary>
    public static float[] TownStages(TownPlan plan)
    {
        var (nodes, links) = TrafficParts.Grid(plan.StreetsX, plan.StreetsZ);
        return plan.Routes.Select(r => MathF.Round(RoadDistance(nodes, links, r.PickUp, r.Final))).ToArray();
    }

    /// <summary>A slow zone round a stop on a road heading <paramref name="yaw"/>: the road's width, this long either side.</summary>
    public static (Vector3 Min, Vector3 Max, int Kmh) StopZone(Vector3 at, float yaw, float roadHalf, float reach = 35f, int kmh = 30)
    {
        bool northSouth = MathF.Abs(MathF.Cos(yaw * MathF.PI / 180f)) > 0.5f;
        var half = northSouth ? new Vector3(roadHalf, 0, reach) : new Vector3(reach, 0, roadHalf);
        return (at - half, at + half, kmh);
    }

    /// <summary>Limit signs at both ends of each slow zone on the roads' kerbs, facing the traffic that drives in.</summary>
    public static void ZoneSigns(Obj root, (Vector3 Min, Vector3 Max, int Kmh)[] zones, float roadHalf)
    {
        int n = 0;
        foreach (var (min, max, _) in zones)
        {
            var c = (min + max) / 2;
            bool northSouth = max.Z - min.Z > max.X - min.X;
            foreach (int end in new[] { -1, 1 })
            {
                // Traffic entering at this end drives towards the middle.
                var way = northSouth ? new Vector3(0, 0, -end) : new Vector3(-end, 0, 0);
                var at = c - way * ((northSouth ? max.Z - min.Z : max.X - min.X) / 2) + new Vector3(way.Z, 0, -way.X) * (roadHalf + 0.7f);
                Sign(root, $"LimitSign{n++}", at, Yaw(-way));
            }
        }
    }

    /// <summary>A round limit sign: a white disc in a red ring on a post.</summary>
    public static void Sign(Obj root, string name, Vector3 at, float yaw)
    {
        var sign = root.Child(new Obj(name).At(at).Rot(0, yaw, 0));
        sign.Child(Parts.Box("Post", new Vector3(0, 1.1f, 0), new Vector3(0.08f, 2.2f, 0.08f), Pole, mesh: "cylinder"));
        sign.Child(Parts.Box("Ring", new Vector3(0, 2.45f, 0.05f), new Vector3(0.7f, 0.04f, 0.7f), R.Rgb(200, 30, 30), mesh: "cylinder").Rot(90, 0, 0));
        sign.Child(Parts.Box("Face", new Vector3(0, 2.45f, 0.08f), new Vector3(0.52f, 0.04f, 0.52f), R.Rgb(245, 245, 245), mesh: "cylinder").Rot(90, 0, 0));
        sign.Child(Parts.Box("Digits", new Vector3(0, 2.45f, 0.11f), new Vector3(0.26f, 0.14f, 0.02f), R.Rgb(20, 20, 20)));
    }

    /// <summary>The HUD's limit sign and next-signal lamp, in a column right of the speed block.</summary>
    public static void Hud(Obj hud)
    {
        const float x = HudParts.MarginX + 280 + 12 + 34;
        var sign = hud.Child(Ui.Panel("LimitSign", Anchor.BottomLeft, x, -(HudParts.MarginY + 132 - 34), 68, 68, R.Rgb(200, 30, 30), raycast: false).Hidden());
        sign.Child(Ui.Panel("Face", Anchor.Center, 0, 0, 54, 54, R.Rgb(245, 245, 245), raycast: false));
        var limit = sign.Child(Ui.Text("Limit", "50", Anchor.Center, 0, 0, 52, 40, 28, R.Rgb(20, 20, 20)));
        var signal = hud.Child(Ui.Panel("NextSignal", Anchor.BottomLeft, x, -(HudParts.MarginY + 27), 68, 54, R.Rgb(14, 18, 28, 215), raycast: false).Hidden());
        var lamp = signal.Child(Ui.Panel("Lamp", Anchor.Top, 0, 4 + 12, 24, 24, R.Rgb(255, 36, 28), raycast: false));
        var metres = signal.Child(Ui.Text("Metres", "", Anchor.Bottom, 0, -(2 + 9), 66, 18, 14));
        hud.With("RulesHud", new
        {
            limitSign = sign, limitText = R.Of(limit.Path), signal, signalLamp = R.Of(lamp.Path), signalText = R.Of(metres.Path),
        });
    }

    /// <summary>Length along the roads from one point on them to another: both joined to the ends of the road piece they lie on.</summary>
    public static float RoadDistance(Vector3[] nodes, int[] links, Vector3 from, Vector3 to)
    {
        int n = nodes.Length;
        var edges = Enumerable.Range(0, n + 2).Select(_ => new List<(int, float)>()).ToList();
        void Edge(int a, int b, float w) { edges[a].Add((b, w)); edges[b].Add((a, w)); }
        for (int i = 0; i + 1 < links.Length; i += 2) Edge(links[i], links[i + 1], Vector3.Distance(Flat(nodes[links[i]]), Flat(nodes[links[i + 1]])));
        foreach (var (p, id) in new[] { (from, n), (to, n + 1) })
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int i = 0; i + 1 < links.Length; i += 2)
            {
                float d = SegmentDistance(Flat(p), Flat(nodes[links[i]]), Flat(nodes[links[i + 1]]));
                if (d < bestD) { bestD = d; best = i; }
            }
            Edge(id, links[best], Vector3.Distance(Flat(p), Flat(nodes[links[best]])));
            Edge(id, links[best + 1], Vector3.Distance(Flat(p), Flat(nodes[links[best + 1]])));
        }
        var dist = Enumerable.Repeat(float.MaxValue, n + 2).ToArray();
        var queue = new PriorityQueue<int, float>();
        dist[n] = 0;
        queue.Enqueue(n, 0);
        while (queue.TryDequeue(out int u, out float du))
        {
            if (du > dist[u]) continue;
            foreach (var (v, w) in edges[u])
                if (du + w < dist[v]) { dist[v] = du + w; queue.Enqueue(v, dist[v]); }
        }
        // Two points on the same piece are joined straight.
        return MathF.Min(dist[n + 1], SameLine(from, to) ? Vector3.Distance(Flat(from), Flat(to)) : float.MaxValue);
    }

    private static bool SameLine(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 4f || MathF.Abs(a.Z - b.Z) < 4f;

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-4f, ab.LengthSquared()), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public static float Yaw(Vector3 way) => MathF.Atan2(way.X, way.Z) * 180f / MathF.PI;
}
