using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Desktop.Radio;

/// <summary>
/// The stations the game ships: the Ogg Vorbis files of a content folder sent one after the other, endlessly, as a
/// radio server sends them, from a server of the game's own on 127.0.0.1. So the default station plays with no
/// network, through the very player (HTTP, decoding, buffering) that plays internet stations. Only the folders
/// registered here are served, each under a path of its own; nothing else answers.
/// </summary>
public sealed class ContentStation : IDisposable
{
    private const int MaxClients = 4;
    // Sent ahead of real time, so that the player's buffer fills at once; after that, at the pace of the sound.
    private const double LeadSeconds = 3;

    private readonly string _contentRoot;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (byte[] Bytes, double Seconds)[]> _stations = new();
    private readonly object _gate = new();
    private int _clients;
    private int _serial = 0x43420000;
    private bool _started;

    public ContentStation(string contentRoot) => _contentRoot = Path.GetFullPath(contentRoot);

    /// <summary>
    /// The local address of the station at "content:FOLDER" (a folder of .ogg files, or one .ogg file, inside the
    /// content folder); null with the reason when there is none.
    /// </summary>
    public string? Resolve(string contentUrl, out string why)
    {
        why = "";
        var relative = contentUrl["content:".Length..].TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(_contentRoot, relative));
        if (!full.StartsWith(_contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            why = $"'{relative}' is outside the content folder";
            return null;
        }
        lock (_gate)
        {
            var key = "/" + Uri.EscapeDataString(relative.Replace('\\', '/'));
            if (!_stations.ContainsKey(key))
            {
                var files = Directory.Exists(full) ? Directory.GetFiles(full, "*.ogg").Order(StringComparer.Ordinal).ToArray()
                    : File.Exists(full) && full.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? [full] : [];
                var tracks = files.Select(f => File.ReadAllBytes(f)).Select(b => (b, OggPages.Duration(b))).Where(t => t.Item2 > 0).ToArray();
                if (tracks.Length == 0)
                {
                    why = $"no Ogg Vorbis files at '{relative}' in the content folder";
                    return null;
                }
                _stations[key] = tracks;
            }
            if (!_started)
            {
                _listener.Start(8);
                _started = true;
                _ = AcceptLoop();
            }
            return $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{key}";
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (Interlocked.Increment(ref _clients) > MaxClients)
                {
                    Interlocked.Decrement(ref _clients);
                    client.Dispose();
                    continue;
                }
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var path = await RequestPath(s, _stop.Token);
                (byte[] Bytes, double Seconds)[]? tracks;
                lock (_gate) tracks = path != null && _stations.TryGetValue(path, out var t) ? t : null;
                if (tracks == null)
                {
                    await s.WriteAsync("HTTP/1.0 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                    return;
                }
                await s.WriteAsync("HTTP/1.0 200 OK\r\nContent-Type: application/ogg\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                double sentSeconds = 0;
                for (int k = 0; !_stop.IsCancellationRequested; k++)
                {
                    var (bytes, seconds) = tracks[k % tracks.Length];
                    var pass = OggPages.WithSerial(bytes, Interlocked.Increment(ref _serial));
                    const int chunk = 4096;
                    for (int at = 0; at < pass.Length; at += chunk)
                    {
                        int n = Math.Min(chunk, pass.Length - at);
                        double ahead = sentSeconds - clock.Elapsed.TotalSeconds - LeadSeconds;
                        if (ahead > 0) await Task.Delay(TimeSpan.FromSeconds(ahead), _stop.Token);
                        await s.WriteAsync(pass.AsMemory(at, n), _stop.Token);
                        sentSeconds += seconds * n / pass.Length;
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
            finally
            {
                Interlocked.Decrement(ref _clients);
            }
        }
    }

    private static async Task<string?> RequestPath(NetworkStream s, CancellationToken ct)
    {
        var buffer = new byte[4096];
        int used = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        while (used < buffer.Length)
        {
            int n = await s.ReadAsync(buffer.AsMemory(used), timeout.Token);
            if (n == 0) return null;
            used += n;
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            return parts.Length >= 2 && parts[0] == "GET" ? parts[1] : null;
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_started) _listener.Stop();
    }
}
