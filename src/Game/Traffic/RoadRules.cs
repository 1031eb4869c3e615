using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>Where a point of the map lies as the rules see it.</summary>
public enum RoadPlace
{
    /// <summary>On a road, on the side the traffic of its heading uses (or in a crossing, or on no road at all).</summary>
    Lane,
    /// <summary>On a road's left side, heading along it: against the traffic.</summary>
    WrongSide,
    /// <summary>Over the kerb, on the pavement strip beside a road.</summary>
    Pavement,
}

/// <summary>
/// A map's rules of the road as data: the speed limit (<see cref="DefaultKmh"/>, lower in the zones: near the stops,
/// in the old town) and the roads' centre lines with their width and pavements, so that the driving rules can tell
/// the lane from the pavement and the right side from the wrong one without looking at the scene.
/// </summary>
public sealed class RoadRules : Component
{
    public int DefaultKmh = 50;
    /// <summary>Zones of a lower limit: flat boxes from min to max corner (x and z), each with its limit.</summary>
    public Vector3[] ZoneMin = [];
    public Vector3[] ZoneMax = [];
    public int[] ZoneKmh = [];
    /// <summary>The roads: straight pieces from a point to a point along their centre line.</summary>
    public Vector3[] RoadFrom = [];
    public Vector3[] RoadTo = [];
    public float RoadHalfWidth = 7f;
    public float PavementWidth = 3f;
    /// <summary>On the wrong side means the middle of the bus this far left of the centre line.</summary>
    public float WrongSideBy = 1f;

    protected override void OnEnable() => World.Services.Set(this);

    protected override void OnDisable()
    {
        if (World.Services.TryGet<RoadRules>() == this) World.Services.Set<RoadRules>(null!);
    }

    public int LimitAt(Vector3 p)
    {
        int limit = DefaultKmh;
        int n = Math.Min(ZoneKmh.Length, Math.Min(ZoneMin.Length, ZoneMax.Length));
        for (int i = 0; i < n; i++)
            if (p.X >= ZoneMin[i].X && p.X <= ZoneMax[i].X && p.Z >= ZoneMin[i].Z && p.Z <= ZoneMax[i].Z)
                limit = Math.Min(limit, ZoneKmh[i]);
        return limit;
    }

    /// <summary>Where the middle of a vehicle heading <paramref name="forward"/> is.</summary>
    public RoadPlace PlaceOf(Vector3 p, Vector3 forward)
    {
        int roadsHere = 0, nearest = -1;
        float nearestD = float.MaxValue;
        Vector3 along = Vector3.Zero, closest = Vector3.Zero;
        int n = Math.Min(RoadFrom.Length, RoadTo.Length);
        for (int i = 0; i < n; i++)
        {
            var a = new Vector3(RoadFrom[i].X, 0, RoadFrom[i].Z);
            var ab = new Vector3(RoadTo[i].X, 0, RoadTo[i].Z) - a;
            float len2 = ab.LengthSquared();
            if (len2 < 1e-4f) continue;
            float t = Math.Clamp(Vector3.Dot(new Vector3(p.X, 0, p.Z) - a, ab) / len2, 0f, 1f);
            var c = a + ab * t;
            float d = Vector3.Distance(new Vector3(p.X, 0, p.Z), c);
            if (d <= RoadHalfWidth) roadsHere++;
            if (d < nearestD) { nearestD = d; nearest = i; along = Vector3.Normalize(ab); closest = c; }
        }
        if (nearest < 0) return RoadPlace.Lane;
        if (nearestD > RoadHalfWidth)
            return nearestD <= RoadHalfWidth + PavementWidth && roadsHere == 0 ? RoadPlace.Pavement : RoadPlace.Lane;
        // In a crossing two roads meet: any side is fair while turning there.
        if (roadsHere > 1) return RoadPlace.Lane;
        var f = new Vector3(forward.X, 0, forward.Z);
        float dot = Vector3.Dot(f, along);
        if (MathF.Abs(dot) < 0.7f * f.Length()) return RoadPlace.Lane;
        var way = dot > 0 ? along : -along;
        float right = Vector3.Dot(new Vector3(p.X, 0, p.Z) - closest, TrafficLights.RightOf(way));
        return right < -WrongSideBy ? RoadPlace.WrongSide : RoadPlace.Lane;
    }
}
