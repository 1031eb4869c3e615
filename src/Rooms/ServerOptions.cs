using System.Net;
using System.Text.Json;

namespace Rooms;

/// <summary>How a room server runs: where it listens, which rooms application ids it serves, and its limits.</summary>
public sealed class ServerOptions
{
    /// <summary>UDP port; 0 takes a free one (tests).</summary>
    public int Port { get; set; } = 5056;
    public IPAddress Bind { get; set; } = IPAddress.Loopback;
    public HashSet<string> AppIds { get; } = new(StringComparer.Ordinal);
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Messages a connection may send per second, on average; a burst of twice that is allowed.</summary>
    public int MessagesPerSecond { get; set; } = 200;
    /// <summary>Rooms one address may make a second on average (ten times as many at once); a connection makes one a second.</summary>
    public int RoomsPerSecondPerAddress { get; set; } = 20;
    /// <summary>Connections accepted that have not said anything yet; past this, connect requests get no answer.</summary>
    public int MaxPendingConnections { get; set; } = 1024;
    /// <summary>Reliable messages waiting to reach one connection; a reader that falls this far behind is dropped.</summary>
    public int MaxQueuedMessages { get; set; } = 2048;
    /// <summary>How often the lobbies hear of changes to the room list (all changes since the last time, in one update).</summary>
    public int LobbyUpdateMs { get; set; } = 250;
    /// <summary>Answer LAN discovery broadcasts (an embedded host with LAN play on).</summary>
    public bool AnswerDiscovery { get; set; }
    /// <summary>The name other processes reach this one by, as written into the room directory.</summary>
    public string HostName { get; set; } = "local";
    /// <summary>"localhost" (a cluster on one machine) or "redis=HOST:PORT" (membership in Redis); null: a server on its own.</summary>
    public string? Cluster { get; set; }
    /// <summary>The address players reach this server by, "host:port"; by default the bound address and port.</summary>
    public string PublicEndpoint { get; set; } = "";
    /// <summary>The port the cluster's servers talk to each other on (TCP; the next 20000 up is Orleans' gateway port).</summary>
    public int SiloPort { get; set; } = 11111;
    /// <summary>The address other servers reach this one's silo by: the public endpoint's when it is an IP address.</summary>
    public IPAddress SiloAddress => IPEndPoint.TryParse(PublicEndpoint, out var ep) ? ep.Address : IPAddress.Loopback;

    /// <summary>
    /// Reads "--port N", "--bind ADDRESS", "--app-id ID" (repeatable), "--max-players N", "--rate N", "--rooms-rate N" and
    /// "--settings FILE" (a JSON object with port, bind, appIds, maxPlayers, rate; options after it win), and for a
    /// server of a cluster "--cluster localhost|redis=HOST:PORT", "--public-endpoint HOST:PORT" and "--silo-port N".
    /// </summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port": o.Port = ParsePort(Next()); break;
                case "--bind": o.Bind = IPAddress.TryParse(Next(), out var a) ? a : throw new ArgumentException($"--bind: not an IP address: {args[i]}"); break;
                case "--app-id": o.AppIds.Add(CheckAppId(Next())); break;
                case "--max-players": o.MaxPlayersPerRoom = Positive(Next(), "--max-players"); break;
                case "--rate": o.MessagesPerSecond = Positive(Next(), "--rate"); break;
                case "--rooms-rate": o.RoomsPerSecondPerAddress = Positive(Next(), "--rooms-rate"); break;
                case "--settings": o.ReadFile(Next()); break;
                case "--cluster": o.Cluster = CheckCluster(Next()); break;
                case "--public-endpoint": o.PublicEndpoint = CheckEndpoint(Next()); break;
                case "--silo-port": o.SiloPort = ParsePort(Next()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.AppIds.Count == 0) throw new ArgumentException("no application id accepted: give --app-id or appIds in --settings");
        if (o.Cluster != null && o.Port == 0) throw new ArgumentException("a server of a cluster needs a fixed --port");
        if (o.Cluster != null && o.SiloPort is 0 or > 45535) throw new ArgumentException("--silo-port: 1 to 45535 (the gateway takes the port 20000 up)");
        if (o.PublicEndpoint.Length == 0) o.PublicEndpoint = $"{(o.Bind.Equals(IPAddress.Any) ? IPAddress.Loopback : o.Bind)}:{o.Port}";
        return o;
    }

    private void ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.TryGetProperty("port", out var p)) Port = ParsePort(p.ToString());
        if (root.TryGetProperty("bind", out var b)) Bind = IPAddress.TryParse(b.GetString(), out var a) ? a : throw new ArgumentException($"{path}: bind is not an IP address");
        if (root.TryGetProperty("maxPlayers", out var m)) MaxPlayersPerRoom = Positive(m.ToString(), "maxPlayers");
        if (root.TryGetProperty("rate", out var r)) MessagesPerSecond = Positive(r.ToString(), "rate");
        if (root.TryGetProperty("appIds", out var ids))
            foreach (var id in ids.EnumerateArray()) AppIds.Add(CheckAppId(id.GetString() ?? ""));
    }

    private static int ParsePort(string s) => int.TryParse(s, out int v) && v is >= 0 and <= 65535 ? v : throw new ArgumentException($"not a port: {s}");
    private static int Positive(string s, string name) => int.TryParse(s, out int v) && v > 0 ? v : throw new ArgumentException($"{name}: not a positive number: {s}");

    private static string CheckCluster(string s) =>
        s == "localhost" || (s.StartsWith("redis=", StringComparison.Ordinal) && s.Length > "redis=".Length)
            ? s : throw new ArgumentException($"--cluster: localhost or redis=HOST:PORT, not {s}");

    private static string CheckEndpoint(string s)
    {
        int colon = s.LastIndexOf(':');
        return colon > 0 && s.Length <= Protocol.MaxEndpointChars && int.TryParse(s[(colon + 1)..], out int p) && p is > 0 and <= 65535
            ? s : throw new ArgumentException($"--public-endpoint: HOST:PORT, not {s}");
    }

    /// <summary>Application ids are 36-character lowercase GUID texts.</summary>
    public static bool IsAppId(string s) => s.Length == 36 && Guid.TryParseExact(s, "D", out _) && s == s.ToLowerInvariant();

    private static string CheckAppId(string s) => IsAppId(s) ? s : throw new ArgumentException($"not an application id (36-character lowercase GUID): {s}");
}
