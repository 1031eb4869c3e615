using System.Net.NetworkInformation;
using Game;

namespace Desktop.Platform;

/// <summary>
/// Stands in for the phone's reachability service: a desktop has no carrier network, so any network interface
/// that is up, not loopback, and has an address counts as the local area network; otherwise not reachable.
/// The answer is cached for a few seconds and refreshed in the background, so asking never holds up a frame.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    public static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(5);

    private readonly Func<NetworkReachability> _probe;
    private readonly Func<DateTime> _clock;
    private volatile int _current;
    private DateTime _checkedAt;
    private int _refreshing;

    public DesktopReachability(Func<NetworkReachability>? probe = null, Func<DateTime>? clock = null)
    {
        _probe = probe ?? Probe;
        _clock = clock ?? (() => DateTime.UtcNow);
        _current = (int)SafeProbe();
        _checkedAt = _clock();
    }

    /// <summary>A task that finishes when the refresh in flight (if any) is done; for tests.</summary>
    public Task Refreshing { get; private set; } = Task.CompletedTask;

    public NetworkReachability Current
    {
        get
        {
            if (_clock() - _checkedAt >= CacheFor && Interlocked.Exchange(ref _refreshing, 1) == 0)
            {
                _checkedAt = _clock();
                Refreshing = Task.Run(() =>
                {
                    _current = (int)SafeProbe();
                    Volatile.Write(ref _refreshing, 0);
                });
            }
            return (NetworkReachability)_current;
        }
    }

    private NetworkReachability SafeProbe()
    {
        try
        {
            return _probe();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    public static NetworkReachability Probe()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            if (nic.GetIPProperties().UnicastAddresses.Any(a => !System.Net.IPAddress.IsLoopback(a.Address)))
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return NetworkReachability.NotReachable;
    }
}
