using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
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

    /// <summary>Starts the silo of a room server; the returned link is handed to the room host.</summary>
    public static async Task<(IHost Host, ClusterLink Link)> StartAsync(ServerOptions options)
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
        string serverId = $"{options.PublicEndpoint}#{Guid.NewGuid():N}"[..Math.Min(80, options.PublicEndpoint.Length + 33)];
        var link = new ClusterLink(host.Services.GetRequiredService<IGrainFactory>(), serverId, options.PublicEndpoint, options.AppIds);
        return (host, link);
    }
}
