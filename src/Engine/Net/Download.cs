using System.Net;

namespace Engine.Net;

/// <summary>
/// One download running on the thread pool, polled by the game once per frame; nothing here blocks the caller.
/// http and https addresses are fetched; a file address reads an archive shipped in the content folder and
/// may not point outside it. Any other address fails at once without a request.
/// <para>Every download ends: redirects are followed only to http and https addresses, a whole-download deadline
/// stops a server that trickles bytes for ever, and every error becomes a failed download with its reason.</para>
/// </summary>
public sealed class Download : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    /// <summary>Longest a whole download may take, however steadily bytes arrive.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromMinutes(10);
    public const int MaxRedirects = 5;

    // Without a Content-Length the bar still moves: half way after this many bytes, then ever closer to full.
    private const double UnknownLengthHalfWay = 256 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        // Followed by hand, so that a redirect to another kind of address is refused with a reason.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = DefaultTimeout,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private readonly long _maxBytes;
    private readonly TimeSpan _timeout;
    private readonly TimeSpan _deadline;
    private long _received;
    private long _total = -1;
    private volatile bool _done;
    private volatile bool _disposed;
    private string _error = "";
    private byte[]? _bytes;

    private Download(string url, long maxBytes, TimeSpan timeout, TimeSpan deadline)
    {
        Url = url;
        this._maxBytes = maxBytes;
        this._timeout = timeout;
        this._deadline = deadline;
    }

    public string Url { get; }

    /// <summary>0..1. From the announced length when there is one, otherwise rising towards 1 as bytes arrive; 1 once done well.</summary>
    public float Progress
    {
        get
        {
            if (_done && _error.Length == 0) return 1f;
            var got = Interlocked.Read(ref _received);
            var length = Interlocked.Read(ref _total);
            if (length > 0) return (float)Math.Min(1.0, (double)got / length);
            if (got <= 0) return 0f;
            return (float)(got / (got + UnknownLengthHalfWay));
        }
    }

    public bool IsDone => _done;

    /// <summary>"" while running and after success; otherwise why the download failed.</summary>
    public string Error => _done ? _error : "";

    /// <summary>The body once done without error; null otherwise and after <see cref="Dispose"/>.</summary>
    public byte[]? Bytes => _done && !_disposed ? _bytes : null;

    /// <param name="contentRoot">Folder that relative file addresses resolve against and that file addresses must stay inside.</param>
    /// <param name="timeout">Longest wait for the connection, the response, or the next piece of the body.</param>
    /// <param name="deadline">Longest the whole download may take.</param>
    public static Download Start(string url, long maxBytes, string? contentRoot = null, TimeSpan? timeout = null, TimeSpan? deadline = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        var d = new Download(url, maxBytes, timeout ?? DefaultTimeout, deadline ?? DefaultDeadline);

        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = ResolveFile(url, contentRoot, out var why);
            if (path is null) d.Fail(why);
            else _ = Task.Run(() => d.RunFile(path));
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
                 (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            _ = Task.Run(() => d.RunHttp(uri));
        }
        else
        {
            d.Fail($"refused address '{url}': only http, https and file addresses are downloaded");
        }
        return d;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bytes = null;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private static string? ResolveFile(string url, string? contentRoot, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(contentRoot))
        {
            why = $"refused address '{url}': file addresses need a content folder";
            return null;
        }

        var rest = url[5..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            var slash = rest.IndexOf('/', 2);
            var host = slash < 0 ? rest[2..] : rest[2..slash];
            if (host.Length != 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                why = $"refused address '{url}': file addresses must be local";
                return null;
            }
            rest = slash < 0 ? "" : rest[slash..];
        }

        string path;
        try { path = Uri.UnescapeDataString(rest); }
        catch (UriFormatException) { why = $"refused address '{url}': malformed"; return null; }

        var root = Path.GetFullPath(contentRoot);
        var full = Path.GetFullPath(path, root);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (path.Length == 0 || path.Contains('\0') || !full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            why = $"refused address '{url}': file addresses must stay inside the content folder";
            return null;
        }
        return full;
    }

    private void Fail(string reason)
    {
        _error = reason;
        _bytes = null;
        _done = true;
    }

    private void Succeed(byte[] body)
    {
        _bytes = body;
        _done = true;
    }

    private async Task RunFile(string path)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        try
        {
            whole.CancelAfter(_deadline);
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Fail($"file '{Url}' not found");
                return;
            }
            // Not opened: a FIFO or a device shows no length, and opening a FIFO waits for a writer for ever.
            if (info.Length == 0)
            {
                Fail($"'{Url}' is empty or not a regular file");
                return;
            }
            if (info.Length > _maxBytes)
            {
                Fail($"'{Url}' is {info.Length} bytes, more than the limit of {_maxBytes}");
                return;
            }
            Interlocked.Exchange(ref _total, info.Length);
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            await ReadBody(stream, info.Length, whole.Token, null);
        }
        catch (OperationCanceledException)
        {
            Fail(_cancel.IsCancellationRequested ? "cancelled" : $"reading '{Url}' did not finish within {_deadline.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            Fail($"could not read '{Url}': {e.Message}");
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    private async Task RunHttp(Uri uri)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        HttpResponseMessage? response = null;
        try
        {
            whole.CancelAfter(_deadline);
            idle.CancelAfter(_timeout);
            for (int redirects = 0; ; redirects++)
            {
                using (var request = new HttpRequestMessage(HttpMethod.Get, uri))
                    response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
                if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) break;
                var location = response.Headers.Location;
                response.Dispose();
                response = null;
                if (location is null)
                {
                    Fail($"{uri} redirects without saying where");
                    return;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    Fail($"{uri} redirects to '{next}', which is not an http or https address; refused");
                    return;
                }
                if (redirects == MaxRedirects)
                {
                    Fail($"{Url} redirects more than {MaxRedirects} times");
                    return;
                }
                uri = next;
            }
            if (!response.IsSuccessStatusCode)
            {
                Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {Url}");
                return;
            }

            var length = response.Content.Headers.ContentLength;
            if (length > _maxBytes)
            {
                Fail($"{Url} announces {length} bytes, more than the limit of {_maxBytes}");
                return;
            }
            if (length is long l) Interlocked.Exchange(ref _total, l);

            await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
            await ReadBody(body, length, idle.Token, idle);
        }
        catch (OperationCanceledException)
        {
            Fail(_cancel.IsCancellationRequested ? "cancelled"
                : whole.IsCancellationRequested ? $"download of {Url} did not finish within {_deadline.TotalSeconds:0.###} s"
                : $"timed out after {_timeout.TotalSeconds:0.###} s without data from {Url}");
        }
        catch (Exception e)
        {
            // Anything at all: a download that never reports its end would block every later press.
            var got = Interlocked.Read(ref _received);
            var length = Interlocked.Read(ref _total);
            Fail(length > 0
                ? $"connection to {Url} ended after {got} of {length} bytes: {e.Message}"
                : $"download of {Url} failed after {got} bytes: {e.Message}");
        }
        finally
        {
            response?.Dispose();
            _cancel.Dispose();
        }
    }

    private async Task ReadBody(Stream body, long? length, CancellationToken token, CancellationTokenSource? idle)
    {
        var output = new MemoryStream(length is > 0 and < int.MaxValue ? (int)Math.Min(length.Value, 16 << 20) : 0);
        var buffer = new byte[81920];
        long got = 0;
        while (true)
        {
            idle?.CancelAfter(_timeout);
            var n = await body.ReadAsync(buffer, token);
            if (n == 0) break;
            got += n;
            if (got > _maxBytes)
            {
                Fail($"{Url} sent more than the limit of {_maxBytes} bytes");
                return;
            }
            output.Write(buffer, 0, n);
            Interlocked.Exchange(ref _received, got);
        }

        if (length is long l && got != l)
        {
            Fail($"connection to {Url} ended after {got} of {l} bytes");
            return;
        }
        Succeed(output.ToArray());
    }
}
