namespace Game;

/// <summary>
/// The collider layers the maps use. Volumes written for the bus (garage, job points, stops and stages, arrival
/// points) ignore the on-foot layer: they react to any collider, and a driver walking into the garage must not
/// lose the bus, nor one walking onto a final point be paid. The bus's entry volume sees the on-foot layer only.
/// </summary>
public static class CollisionLayers
{
    public const int Default = 0;
    public const int OnFoot = 8;

    public const int OnFootMask = 1 << OnFoot;
    /// <summary>Every layer but the on-foot one.</summary>
    public const int AllButOnFoot = ~OnFootMask;
}
