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
    /// <summary>Answer LAN discovery broadcasts (an embedded host with LAN play on).</summary>
    public bool AnswerDiscovery { get; set; }
    /// <summary>The name other processes reach this one by, as written into the room directory.</summary>
    public string HostName { get; set; } = "local";

    /// <summary>
    /// Reads "--port N", "--bind ADDRESS", "--app-id ID" (repeatable), "--max-players N", "--rate N" and
    /// "--settings FILE" (a JSON object with port, bind, appIds, maxPlayers, rate; options after it win).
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
                case "--settings": o.ReadFile(Next()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.AppIds.Count == 0) throw new ArgumentException("no application id accepted: give --app-id or appIds in --settings");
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

    /// <summary>Application ids are 36-character lowercase GUID texts.</summary>
    public static bool IsAppId(string s) => s.Length == 36 && Guid.TryParseExact(s, "D", out _) && s == s.ToLowerInvariant();

    private static string CheckAppId(string s) => IsAppId(s) ? s : throw new ArgumentException($"not an application id (36-character lowercase GUID): {s}");
}
