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

const string usage = "usage: RoomLoad [--clients 250,500,1000,1500] [--seconds 4] [--server-cpus 0-3] | --cluster N [--clients 1000] [--seconds 4] | flood lobby|half-open|garbage [--seconds N] [--server PATH --protocol V]";
var levels = new[] { 250, 500, 1000, 1500 };
double seconds = 4;
int cluster = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine(usage);
        return 0;
    }
    bool hasValue = i + 1 < args.Length;
    if (args[i] == "--clients" && hasValue && TryLevels(args[i + 1], out var l)) (levels, i) = (l, i + 1);
    else if (args[i] == "--seconds" && hasValue && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) (seconds, i) = (s, i + 1);
    else if (args[i] == "--server-cpus" && hasValue) LoadRun.ServerCpus = args[++i];
    else if (args[i] == "--cluster" && hasValue && int.TryParse(args[i + 1], out var n) && n > 0) (cluster, i) = (n, i + 1);
    else
    {
        bool known = args[i] is "--clients" or "--seconds" or "--server-cpus" or "--cluster";
        Console.Error.WriteLine(known ? $"RoomLoad: {args[i]} needs a value" : $"RoomLoad: unknown option '{args[i]}'");
        Console.Error.WriteLine(usage);
        return 64;
    }
}
return cluster > 1 ? ClusterRun.Run(cluster, args.Contains("--clients") ? levels[0] : 1000, seconds) : LoadRun.Run(levels, seconds);

static bool TryLevels(string text, out int[] levels)
{
    var parts = text.Split(',');
    levels = new int[parts.Length];
    for (int i = 0; i < parts.Length; i++)
        if (!int.TryParse(parts[i], out levels[i]) || levels[i] <= 0) return false;
    return true;
}
