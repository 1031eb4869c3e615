namespace Game.City;

/// <summary>
/// The collider layers the maps use. Volumes written for the bus (garage, job points, stops and stages, arrival
/// points) ignore the on-foot layer: they react to any collider, and a driver walking into the garage must not
/// lose the bus, nor one walking onto a final point be paid. The bus's entry volume sees the on-foot layer only.
/// </summary>
public static class CollisionLayers
{
    public const int Default = 0;
    public const int OnFoot = 8;
    /// <summary>The traffic's cars: solid for the bus, unseen by every volume written for the bus.</summary>
    public const int Traffic = 9;

    public const int OnFootMask = 1 << OnFoot;
    public const int TrafficMask = 1 << Traffic;
    /// <summary>What the bus's volumes (garage, job points, stops, arrivals) ignore: the driver on foot and the traffic.</summary>
    public const int NotTheBus = OnFootMask | TrafficMask;
    /// <summary>Every layer but the on-foot one.</summary>
    public const int AllButOnFoot = ~OnFootMask;
}
