using RoomLoad;

// Load of the room server on loopback: simulated players in rooms of four, each sending its bus's transform at 20 Hz,
// against a bare LiteNetLib relay doing the same fan-out, measured in the same run. Each server runs in a process of
// its own, so its CPU time is its own.
//   dotnet run -c Release --project bench/RoomLoad -- [--clients 250,500,1000,1500] [--seconds 4] [--server-cpus 0-3]
//   dotnet run -c Release --project bench/RoomLoad -- --cluster 3 [--clients 1000] [--seconds 4]
// (the cluster run needs redis-server; --server-cpus pins the server processes with taskset, and the run itself can
// be pinned to other cores with taskset -c.)
// (bare-relay PORT is the baseline's own process, started by the run.)
if (args.Length == 2 && args[0] == "bare-relay") return BareRelay.Run(int.Parse(args[1]));
// Floods: flood lobby|half-open|garbage [--seconds N] [--server PATH/RoomServer.dll --protocol V] (another build and its
// protocol version, for before/after).
if (args.Length >= 2 && args[0] == "flood")
{
    double floodSeconds = 10;
    string serverDll = Path.Combine(AppContext.BaseDirectory, "RoomServer.dll");
    for (int i = 2; i < args.Length - 1; i++)
    {
        if (args[i] == "--seconds") floodSeconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        else if (args[i] == "--server") serverDll = Path.GetFullPath(args[++i]);
        else if (args[i] == "--protocol") SimClient.ProtocolVersion = ushort.Parse(args[++i]);
    }
    return FloodRun.Run(args[1], floodSeconds, serverDll);
}

var levels = new[] { 250, 500, 1000, 1500 };
double seconds = 4;
int cluster = 0;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--clients") levels = args[++i].Split(',').Select(int.Parse).ToArray();
    else if (args[i] == "--seconds") seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--server-cpus") LoadRun.ServerCpus = args[++i];
    else if (args[i] == "--cluster") cluster = int.Parse(args[++i]);
}
return cluster > 1 ? ClusterRun.Run(cluster, args.Contains("--clients") ? levels[0] : 1000, seconds) : LoadRun.Run(levels, seconds);
