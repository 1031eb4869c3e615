using System.Globalization;

namespace Game.Scoring;

public enum Rule
{
    RedLight,
    Speeding,
    DoorAtSpeed,
    Pavement,
    WrongWay,
}

public enum Hit
{
    Car,
    Person,
    Building,
    Tree,
}

/// <summary>One mark of a result: its points out of the most it could have, and what cost them.</summary>
public sealed record Mark(string Name, int Points, int Max, string Detail);

/// <summary>A finished route's score.</summary>
public sealed record RouteResult(int Total, int Stars, float Seconds, Mark Punctuality, Mark Comfort, Mark Rules, Mark Damage)
{
    public IReadOnlyList<Mark> Marks => [Punctuality, Comfort, Rules, Damage];
}

/// <summary>
/// The score of one route drive: the events of the drive go in (timing points, complaints, broken rules, hits) and
/// the marks come out. Nothing here knows a scene; the weights say what everything is worth.
/// </summary>
public sealed class RouteScore(ScoreWeights weights)
{
    private readonly List<float> _timing = new();
    private readonly int[] _rules = new int[Enum.GetValues<Rule>().Length];
    private readonly int[] _hits = new int[Enum.GetValues<Hit>().Length];

    public ScoreWeights Weights => weights;
    public int Complaints { get; private set; }
    public IReadOnlyList<float> TimingPoints => _timing;

    public int Count(Rule rule) => _rules[(int)rule];
    public int Count(Hit hit) => _hits[(int)hit];

    /// <summary>A timing point was reached: seconds after the timetable (negative: before it).</summary>
    public void Timed(float deviationSeconds) => _timing.Add(deviationSeconds);

    public void Complaint() => Complaints++;

    public void Broke(Rule rule) => _rules[(int)rule]++;

    public void Struck(Hit hit) => _hits[(int)hit]++;

    /// <summary>What one timing point costs: nothing within the grace either side, then points per second beyond it.</summary>
    public int TimingCost(float deviation)
    {
        float cost = deviation > weights.LateGraceSeconds ? (deviation - weights.LateGraceSeconds) * weights.LatePointsPerSecond
            : deviation < -weights.EarlyGraceSeconds ? (-deviation - weights.EarlyGraceSeconds) * weights.EarlyPointsPerSecond
            : 0f;
        return Math.Min(weights.MostPerTimingPoint, (int)MathF.Round(cost));
    }

    public int RuleCost(Rule rule) => rule switch
    {
        Rule.RedLight => weights.RedLightPoints,
        Rule.Speeding => weights.SpeedingPoints,
        Rule.DoorAtSpeed => weights.DoorPoints,
        Rule.Pavement => weights.PavementPoints,
        _ => weights.WrongWayPoints,
    };

    public int HitCost(Hit hit) => hit switch
    {
        Hit.Car => weights.CarHitPoints,
        Hit.Person => weights.PersonHitPoints,
        Hit.Building => weights.BuildingHitPoints,
        _ => weights.TreeHitPoints,
    };

    /// <param name="words">Puts the marks' words into the player's language (English as it is by default).</param>
    public RouteResult Result(float routeSeconds, Func<string, string>? words = null)
    {
        var tr = words ?? (w => w);
        string Counted(int n, string what) => n == 0 ? "" : string.Format(CultureInfo.InvariantCulture, tr("{0} " + what), n);
        int max = weights.MarkPoints;
        int late = _timing.Count(d => d > weights.LateGraceSeconds), early = _timing.Count(d => d < -weights.EarlyGraceSeconds);
        var punctuality = new Mark(tr("Punctuality"), Floor(max - _timing.Sum(TimingCost)), max,
            _timing.Count == 0 ? tr("no timing points") : late + early == 0 ? tr("on time at every stop") : Join(Counted(late, "late"), Counted(early, "early")));
        var comfort = new Mark(tr("Comfort"), Floor(max - Complaints * weights.ComplaintPoints), max,
            Complaints == 0 ? tr("a smooth ride") : Counted(Complaints, Complaints == 1 ? "complaint" : "complaints"));
        int ruleCost = Enum.GetValues<Rule>().Sum(r => Count(r) * RuleCost(r));
        var rules = new Mark(tr("Rules"), Floor(max - ruleCost), max,
            ruleCost == 0 ? tr("no rule broken") : Join(Enum.GetValues<Rule>().Select(r => Counted(Count(r), RuleName(r))).ToArray()));
        int hitCost = Enum.GetValues<Hit>().Sum(h => Count(h) * HitCost(h));
        var damage = new Mark(tr("Damage"), Floor(max - hitCost), max,
            hitCost == 0 ? tr("no damage") : Join(Enum.GetValues<Hit>().Select(h => Counted(Count(h), HitName(h))).ToArray()));
        int total = punctuality.Points + comfort.Points + rules.Points + damage.Points;
        return new RouteResult(total, Stars(total), routeSeconds, punctuality, comfort, rules, damage);
    }

    public int Stars(int total)
    {
        int stars = 1;
        foreach (int least in weights.StarTotals)
            if (total >= least) stars++;
        return stars;
    }

    public static string RuleName(Rule rule) => rule switch
    {
        Rule.RedLight => "red light",
        Rule.Speeding => "speeding",
        Rule.DoorAtSpeed => "doors while moving",
        Rule.Pavement => "on the pavement",
        _ => "wrong way",
    };

    public static string HitName(Hit hit) => hit switch
    {
        Hit.Car => "car hit",
        Hit.Person => "person hit",
        Hit.Building => "building hit",
        _ => "tree hit",
    };

    private static int Floor(float points) => Math.Max(0, (int)points);

    private static string Join(params string[] parts) => string.Join(", ", parts.Where(p => p.Length > 0));
}
