using Orleans.Placement;
using Orleans.Runtime;
using Orleans.Runtime.Placement;

namespace Rooms.Cluster;

/// <summary>
/// Places a grain on a silo other than the one whose call activates it, when there is another. A room's grain is
/// first called by the server that makes the room, so the record of the room does not die with that server.
/// </summary>
[Serializable, GenerateSerializer, Immutable]
public sealed class AwayFromCallerPlacement : PlacementStrategy
{
    public static readonly AwayFromCallerPlacement Instance = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class AwayFromCallerAttribute() : PlacementAttribute(AwayFromCallerPlacement.Instance);

public sealed class AwayFromCallerDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var silos = context.GetCompatibleSilos(target);
        var others = silos.Where(s => !s.Equals(context.LocalSilo)).ToArray();
        var pick = others.Length > 0 ? others : silos;
        return Task.FromResult(pick[Random.Shared.Next(pick.Length)]);
    }
}
