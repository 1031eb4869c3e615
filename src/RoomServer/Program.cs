using Rooms;

// The standalone room server, for players who host one for others:
//   dotnet run -c Release --project src/RoomServer -- --port 5056 --bind 0.0.0.0 --app-id ID [--app-id ID ...]
//   dotnet run -c Release --project src/RoomServer -- --settings server.json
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
using var host = RoomHost.TryStart(options);
if (host == null)
{
    Console.Error.WriteLine($"room server: cannot listen on {options.Bind}:{options.Port} (in use?)");
    return 69;
}
Console.WriteLine($"room server listening on {options.Bind}:{host.Port} for {options.AppIds.Count} application id(s); Ctrl+C stops it");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
while (!stop.Wait(TimeSpan.FromSeconds(60)))
    Console.WriteLine($"room server: {host.ConnectionCount} connections, {host.Stats.RelayedTotal} transforms relayed, {host.Stats.DroppedTotal} messages dropped");
return 0;
