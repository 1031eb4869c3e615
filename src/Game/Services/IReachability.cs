namespace Game.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Whether the machine has a network connection; asked without waiting.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}
