using Rooms;
using Rooms.Cluster;

// The standalone room server, for players who host one for others:
//   dotnet run -c Release --project src/RoomServer -- --port 5056 --bind 0.0.0.0 --app-id ID [--app-id ID ...]
//   dotnet run -c Release --project src/RoomServer -- --settings server.json
// and as one server of a cluster (each process a silo; rooms and lobbies shared by all):
//   ... --cluster redis=HOST:PORT --public-endpoint HOST:PORT --silo-port N
ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"room server: {e.Message}");
    return 64;
}
TransportLog.Route(line => Console.Error.WriteLine($"room server: {line}"));

RunningSilo? silo = null;
if (options.Cluster != null)
{
    try
    {
        silo = await RoomSilo.StartAsync(options);
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"room server: cannot join the cluster {options.Cluster}: {e.GetType().Name}: {e.Message}");
        return 69;
    }
}
using var host = RoomHost.TryStart(options, cluster: silo?.Link);
if (host == null)
{
    Console.Error.WriteLine($"room server: cannot listen on {options.Bind}:{options.Port} (in use?)");
    if (silo != null) await silo.DisposeAsync();
    return 69;
}
Console.WriteLine(silo == null
    ? $"room server listening on {options.Bind}:{host.Port} for {options.AppIds.Count} application id(s); Ctrl+C stops it"
    : $"room server listening on {options.Bind}:{host.Port} for {options.AppIds.Count} application id(s), in cluster {options.Cluster} as {options.PublicEndpoint} (silo port {options.SiloPort}); Ctrl+C stops it");
using var stop = new ManualResetEventSlim();
// Ctrl+C and SIGTERM stop the server (and leave the cluster) in order; the hosting of a silo would otherwise take them.
using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
while (!stop.Wait(TimeSpan.FromSeconds(60)))
    Console.WriteLine($"room server: {host.ConnectionCount} connections, {host.Stats.RelayedTotal} transforms relayed, {host.Stats.DroppedTotal} messages dropped");
if (silo != null) await silo.DisposeAsync();
return 0;
