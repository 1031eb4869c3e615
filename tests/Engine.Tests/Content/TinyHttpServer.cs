/*
 * Answers download requests over raw sockets, so tests control the exact bytes and their timing.
 * The constructor starts listening and launches AcceptLoop, which gives each connection its own
 * Serve task; Serve reads the path, finds its route and lets that write to the stream, or sends a
 * 404. One cancellation source ends the loop and the responses together. The route table has no
 * lock, so register routes before the first request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Content;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with an ephemeral port. Each route writes its own raw response, so
/// tests can send a short body or hold chunks back. It stops on Dispose, and by itself after a minute at most.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(60));
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new();
    /// <summary>
    /// Changed by connection tasks while the test thread reads it, hence Interlocked for the write
    /// and Volatile for the read.
    /// </summary>
    private int _requests;

    public TinyHttpServer()
    {
        _listener.Start(16);
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests => Volatile.Read(ref _requests);

    public void Route(string path, Func<NetworkStream, CancellationToken, Task> respond) => _routes[path] = respond;

    public void Body(string path, byte[] body, int status = 200) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, status, body.Length, ct);
            await s.WriteAsync(body, ct);
        });

    /// <summary>
    /// A null length leaves out Content-Length, so the client can only tell the body's end from the
    /// connection closing. The flush sends the head at once, even when the route then holds back
    /// the body.
    /// </summary>
    public static async Task WriteHead(Stream s, int status, long? length, CancellationToken ct)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : status == 404 ? "Not Found" : "Error")}\r\n");
        if (length is long l) head.Append($"Content-Length: {l}\r\n");
        head.Append("Content-Type: application/zip\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct);
        await s.FlushAsync(ct);
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a route that stalls does not keep other clients from connecting.
                _ = Serve(client);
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
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, _stop.Token);
                // Counted before the route runs, so the number is already up when the client sees
                // a response. Requests that end in a 404 count too.
                Interlocked.Increment(ref _requests);
                if (path is not null && _routes.TryGetValue(path, out var respond))
                    await respond(stream, _stop.Token);
                else
                    await WriteHead(stream, 404, 0, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Collects bytes until the blank line that ends the headers, because a request may arrive in
    /// several pieces. "GET /map0.zip HTTP/1.1" gives "/map0.zip". The result is null if the client
    /// closes early, the headers do not end within 8192 bytes or the first line has no second word.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream s, CancellationToken ct)
    {
        var buffer = new byte[8192];
        var used = 0;
        while (used < buffer.Length)
        {
            var n = await s.ReadAsync(buffer.AsMemory(used), ct);
            if (n == 0) return null;
            used += n;
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            if (text.Contains("\r\n\r\n"))
            {
                var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
