using RoomLoad;

// Load of the room server on loopback: simulated players in rooms of four, each sending its bus's transform at 20 Hz,
// against a bare LiteNetLib relay doing the same fan-out, measured in the same run. Each server runs in a process of
// its own, so its CPU time is its own.
//   dotnet run -c Release --project bench/RoomLoad -- [--clients 250,500,1000,1500] [--seconds 4]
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

const string usage = "usage: RoomLoad [--clients 250,500,1000,1500] [--seconds 4]";
var levels = new[] { 250, 500, 1000, 1500 };
double seconds = 4;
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
    else
    {
        bool known = args[i] is "--clients" or "--seconds";
        Console.Error.WriteLine(known ? $"RoomLoad: {args[i]} needs a value (a list of positive counts, or positive seconds)" : $"RoomLoad: unknown option '{args[i]}'");
        Console.Error.WriteLine(usage);
        return 64;
    }
}
return LoadRun.Run(levels, seconds);

static bool TryLevels(string text, out int[] levels)
{
    var parts = text.Split(',');
    levels = new int[parts.Length];
    for (int i = 0; i < parts.Length; i++)
        if (!int.TryParse(parts[i], out levels[i]) || levels[i] <= 0) return false;
    return true;
}
