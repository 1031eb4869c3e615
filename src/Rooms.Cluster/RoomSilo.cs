using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Runtime;
using StackExchange.Redis;

namespace Rooms.Cluster;

/// <summary>
/// A room server process as a silo of the rooms cluster: membership in Redis (or, for trying it on one machine, the
/// development membership that the silo on the first port keeps), and the rooms' grains.
/// </summary>
public static class RoomSilo
{
    public const string ClusterId = "busgame-rooms";
    public const string ServiceId = "busgame";
    /// <summary>The silo port of the one-machine cluster's first server, which the others join.</summary>
    public const int LocalPrimaryPort = 11111;

    /// <summary>What the room grains need of the silo's services.</summary>
    public static ISiloBuilder AddRoomGrains(this ISiloBuilder silo)
    {
        silo.Services.TryAddSingleton(TimeProvider.System);
        return silo.AddPlacementDirector<AwayFromCallerPlacement, AwayFromCallerDirector>();
    }

    /// <summary>Liveness set for a game: a silo that stops answering is declared dead within a few seconds.</summary>
    public static ISiloBuilder WithQuickFailureDetection(this ISiloBuilder silo)
    {
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.MinProbeTimeout = TimeSpan.FromMilliseconds(500);
            o.MaxProbeTimeout = TimeSpan.FromSeconds(2);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(4));
        return silo;
    }

    /// <summary>Starts the silo of a room server; its link is handed to the room host.</summary>
    public static async Task<RunningSilo> StartAsync(ServerOptions options)
    {
        var host = await StartHostAsync(options);
        string serverId = $"{options.PublicEndpoint}#{Guid.NewGuid():N}";
        var link = new ClusterLink(host.Services.GetRequiredService<IGrainFactory>(), serverId, options.PublicEndpoint, options.AppIds);
        return new RunningSilo(options, host, link);
    }

    internal static async Task<IHost> StartHostAsync(ServerOptions options)
    {
        string spec = options.Cluster ?? throw new ArgumentException("no cluster given");
        int siloPort = options.SiloPort;
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.UseOrleans(silo =>
        {
            if (spec == "localhost")
                silo.UseLocalhostClustering(siloPort, siloPort + 20000, new IPEndPoint(IPAddress.Loopback, LocalPrimaryPort), ServiceId, ClusterId);
            else
            {
                string redis = spec["redis=".Length..];
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
                silo.Configure<ClusterOptions>(o => { o.ClusterId = ClusterId; o.ServiceId = ServiceId; });
                silo.ConfigureEndpoints(options.SiloAddress, siloPort, siloPort + 20000, listenOnAnyHostAddress: !IPAddress.IsLoopback(options.SiloAddress));
            }
            silo.AddRoomGrains().WithQuickFailureDetection();
        });
        var host = builder.Build();
        await host.StartAsync();
        return host;
    }
}

/// <summary>
/// A room server's silo while it runs. It watches the membership table: when the table no longer lists this silo
/// (Redis was restarted empty, and a server that joins now would make a cluster of its own), the silo is started
/// again, joins the table anew and the link goes on through it. The rooms stay in the room host meanwhile, and the
/// link re-asserts them to the grains.
/// </summary>
public sealed class RunningSilo : IAsyncDisposable
{
    private readonly ServerOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _watch;
    private IHost _host;

    public ClusterLink Link { get; }
    /// <summary>How many times the silo had to join the cluster again.</summary>
    public int Rejoins { get; private set; }

    internal RunningSilo(ServerOptions options, IHost host, ClusterLink link)
    {
        _options = options;
        _host = host;
        Link = link;
        _watch = options.Cluster == "localhost" ? Task.CompletedTask : Task.Run(Watch);
    }

    private async Task Watch()
    {
        int missing = 0;
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromSeconds(2), _stop.Token); }
            catch (OperationCanceledException) { return; }
            try
            {
                var me = _host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
                var table = await _host.Services.GetRequiredService<IMembershipTable>().ReadAllAsync(_stop.Token);
                bool listed = table.Members.Any(m => m.Item1.SiloAddress.Equals(me) && m.Item1.Status is SiloStatus.Active or SiloStatus.Joining);
                missing = listed ? 0 : missing + 1;
            }
            catch (Exception)
            {
                // The store does not answer (yet): nothing to decide until it does.
                continue;
            }
            if (missing < 2) continue;
            Console.WriteLine("room server: the cluster's membership table no longer lists this server; joining again");
            try
            {
                var old = _host;
                using (var quick = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                {
                    try { await old.StopAsync(quick.Token); }
                    catch (Exception) { }
                }
                old.Dispose();
                _host = await RoomSilo.StartHostAsync(_options);
                Link.UseGrains(_host.Services.GetRequiredService<IGrainFactory>());
                Rejoins++;
                missing = 0;
                Console.WriteLine("room server: joined the cluster again");
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"room server: joining the cluster again failed ({e.GetType().Name}: {e.Message}); trying again");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _watch;
        Link.Dispose();
        using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _host.StopAsync(quick.Token); }
        catch (OperationCanceledException) { }
        _host.Dispose();
    }
}
