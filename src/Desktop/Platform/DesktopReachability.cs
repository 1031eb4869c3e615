using System.Net.NetworkInformation;
using Game;
using Game.Services;

namespace Desktop.Platform;

/// <summary>
/// Stands in for the phone's reachability service: a desktop has no carrier network, so any network interface
/// that is up, not loopback, and has an address counts as the local area network; otherwise not reachable.
/// Asking never holds up a frame: the answer is kept by a background watcher that probes again every second and at
/// once when the system reports an address change, so a check sees the network as it was at most a second before,
/// never as it was at the check before.
/// </summary>
public sealed class DesktopReachability : IReachability, IDisposable
{
    public static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(1);

    private readonly Func<NetworkReachability> _probe;
    private readonly CancellationTokenSource _stop = new();
    private readonly NetworkAddressChangedEventHandler _changed;
    private volatile int _current;
    private long _probes;

    public DesktopReachability(Func<NetworkReachability>? probe = null, TimeSpan? pollEvery = null)
    {
        _probe = probe ?? Probe;
        _current = (int)SafeProbe();
        var every = pollEvery ?? PollEvery;
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(every);
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token)) Refresh();
            }
            catch (OperationCanceledException) { }
        });
        _changed = (_, _) => Refresh();
        try
        {
            NetworkChange.NetworkAddressChanged += _changed;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException) { }
    }

    public NetworkReachability Current => (NetworkReachability)_current;

    /// <summary>How many probes have run; lets a test wait for a fresh one.</summary>
    public long Probes => Interlocked.Read(ref _probes);

    private void Refresh()
    {
        if (_stop.IsCancellationRequested) return;
        _current = (int)SafeProbe();
    }

    private NetworkReachability SafeProbe()
    {
        Interlocked.Increment(ref _probes);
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

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            NetworkChange.NetworkAddressChanged -= _changed;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException) { }
    }
}
