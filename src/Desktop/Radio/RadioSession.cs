using System.Collections.Concurrent;
using System.Net;
using Game;
using Game.Services;

namespace Desktop.Radio;

/// <summary>
/// One station being played: a thread of its own connects, checks what the station answers, decodes and fills the
/// ring, and when the stream drops connects again after a pause that doubles each time (up to a limit). What it
/// finds is published through volatile fields and a message queue that the frame thread reads; it never waits for
/// the frame thread, and the frame thread never waits for it.
/// </summary>
internal sealed class RadioSession : IDisposable
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = ConnectTimeout,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly string _url;
    private readonly RadioTimings _timings;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private volatile RadioState _state = RadioState.Connecting;
    private volatile string _stationName = "";
    private volatile string _title = "";
    private volatile string _problem = "";
    private volatile PcmRing? _ring;

    public RadioSession(string url, RadioTimings timings)
    {
        _url = url;
        _timings = timings;
        _thread = new Thread(Run) { IsBackground = true, Name = "radio" };
        _thread.Start();
    }

    public RadioState State => _state;
    public string StationName => _stationName;
    public string Title => _title;
    public string Problem => _problem;
    /// <summary>The samples to play; replaced when the stream's format changes.</summary>
    public PcmRing? Ring => _ring;
    /// <summary>Log lines for the frame thread to write.</summary>
    public ConcurrentQueue<string> Messages { get; } = new();
    /// <summary>Connections made, the first included.</summary>
    public int Connections;
    /// <summary>Seconds of sound decoded so far.</summary>
    public double DecodedSeconds;

    private void Run()
    {
        var token = _cancel.Token;
        var backoff = _timings.FirstRetry;
        while (!token.IsCancellationRequested)
        {
            _state = RadioState.Connecting;
            double before = DecodedSeconds;
            try
            {
                Stream(token);
                if (token.IsCancellationRequested) return;
                Retry("the station ended the stream", ref backoff, before);
            }
            catch (Exception e) when (Refusal(e) is { } refused)
            {
                _problem = refused;
                Messages.Enqueue($"radio: {_url} refused: {refused}");
                _state = RadioState.Refused;
                return;
            }
            catch (RefusedException e)
            {
                _problem = e.Message;
                Messages.Enqueue($"radio: {_url} refused: {e.Message}");
                _state = RadioState.Refused;
                return;
            }
            catch (Exception e) when (!token.IsCancellationRequested && e is HttpRequestException or IOException or InvalidDataException
                                          or ArgumentException or InvalidOperationException or NotSupportedException or IndexOutOfRangeException
                                          or TimeoutException or OperationCanceledException or System.Net.Sockets.SocketException)
            {
                Retry(e is OperationCanceledException ? "no answer in time" : e.Message, ref backoff, before);
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A decoder's own fault on a damaged stream must not end the game: it counts as a drop.
                Retry($"{e.GetType().Name}: {e.Message}", ref backoff, before);
            }
            if (token.IsCancellationRequested) return;
            if (token.WaitHandle.WaitOne(backoff)) return;
            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _timings.LongestRetry.Ticks));
        }
    }

    private void Retry(string why, ref TimeSpan backoff, double decodedBefore)
    {
        // A stream that played a good while before it dropped starts the pauses again from the shortest.
        if (DecodedSeconds - decodedBefore > _timings.HealthySeconds) backoff = _timings.FirstRetry;
        _problem = why;
        Messages.Enqueue($"radio: {_url}: {why}; reconnecting in {backoff.TotalSeconds:0.#} s");
        _state = RadioState.Reconnecting;
    }

    private void Stream(CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        request.Headers.TryAddWithoutValidation("Icy-MetaData", "1");
        request.Headers.TryAddWithoutValidation("User-Agent", "CityBus-Radio/1.0");
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
        connect.CancelAfter(ConnectTimeout);
        Interlocked.Increment(ref Connections);
        using var response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead, connect.Token);
        int status = (int)response.StatusCode;
        if (status >= 400 && status < 500) throw new RefusedException($"the station answered {status} {response.ReasonPhrase}");
        if (status != 200) throw new HttpRequestException($"the station answered {status} {response.ReasonPhrase}");

        var contentType = response.Content.Headers.ContentType?.ToString();
        var format = RadioDecoders.FromContentType(contentType, out var refusal);
        if (refusal != null) throw new RefusedException(refusal);
        _stationName = Header(response, "icy-name") ?? "";
        int metaInt = int.TryParse(Header(response, "icy-metaint"), out var mi) && mi > 0 && mi <= 1 << 20 ? mi : 0;

        var body = response.Content.ReadAsStream(token);
        System.IO.Stream audio = new IcyStream(new StallGuardStream(body, _timings.Stall, token), metaInt, t => _title = t);
        // Without a usable content type the first bytes tell.
        var head = new byte[4];
        int got = 0;
        while (got < head.Length)
        {
            int n = audio.Read(head, got, head.Length - got);
            if (n == 0) break;
            got += n;
        }
        format ??= RadioDecoders.Sniff(head.AsSpan(0, got)) ?? throw new RefusedException($"not audio ({(contentType is { Length: > 0 } ? contentType : "no content type")}, and its first bytes are no MP3 or Ogg)");
        audio = new PrefixedStream(head[..got], audio);

        _state = RadioState.Buffering;
        using var decoder = OpenDecoder(format.Value, audio);
        Decode(decoder, token);
    }

    private static IRadioDecoder OpenDecoder(RadioFormat format, Stream audio)
    {
        try
        {
            return RadioDecoders.Open(format, audio);
        }
        catch (Exception e) when (Refusal(e) == null && e is ArgumentException or InvalidDataException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new RefusedException($"the stream is not {(format == RadioFormat.Mp3 ? "MP3" : "Ogg Vorbis")} audio ({e.Message})");
        }
    }

    private void Decode(IRadioDecoder decoder, CancellationToken token)
    {
        var buffer = new float[4096];
        while (!token.IsCancellationRequested)
        {
            var ring = _ring;
            if (ring == null || ring.SampleRate != decoder.SampleRate || ring.Channels != decoder.Channels)
            {
                if (StreamChecks.FormatRefusal(decoder.SampleRate, decoder.Channels) is { } why) throw new StreamRefusedException(why);
                // A new format (the first, or a chained track that differs) gets a ring of its own once the old one has played out.
                while (ring is { Available: > 0 } && !token.IsCancellationRequested) token.WaitHandle.WaitOne(10);
                ring = new PcmRing(decoder.SampleRate, decoder.Channels, _timings.BufferSeconds);
                _ring = ring;
            }
            int n = decoder.Read(buffer);
            if (n == 0) return;
            DecodedSeconds += n / (double)(decoder.SampleRate * decoder.Channels);
            int offset = 0;
            while (offset < n && !token.IsCancellationRequested)
            {
                offset += ring.Write(buffer.AsSpan(offset, n - offset));
                if (offset < n)
                {
                    if (_state == RadioState.Buffering) _state = RadioState.Playing;
                    token.WaitHandle.WaitOne(_timings.FullWait);
                }
            }
            if (_state == RadioState.Buffering && ring.BufferedSeconds >= _timings.StartSeconds) _state = RadioState.Playing;
            // Chained tracks bring their own tags; the newest title wins.
            if (decoder.Title is { } title && title != _lastTagTitle)
            {
                _lastTagTitle = title;
                _title = title;
            }
        }
    }

    private string? _lastTagTitle;

    /// <summary>The reason of a format refusal, also when a decoder passed it on wrapped in its own exception.</summary>
    private static string? Refusal(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is StreamRefusedException r) return r.Message;
        return null;
    }

    private static string? Header(HttpResponseMessage r, string name) =>
        r.Headers.TryGetValues(name, out var v) || r.Content.Headers.TryGetValues(name, out v) ? v.FirstOrDefault()?.Trim() : null;

    public void Dispose()
    {
        _cancel.Cancel();
        // The thread lets go of its connection as soon as it sees the cancellation; nobody waits for it here.
    }

    private sealed class RefusedException(string message) : Exception(message);
}

/// <summary>How long the radio waits for what; shorter in tests.</summary>
public sealed record RadioTimings
{
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A read that waits longer than this counts as a dropped stream.</summary>
    public TimeSpan Stall { get; init; } = TimeSpan.FromSeconds(12);
    public TimeSpan FullWait { get; init; } = TimeSpan.FromMilliseconds(20);
    public float BufferSeconds { get; init; } = 2f;
    /// <summary>Sound buffered before playing starts.</summary>
    public float StartSeconds { get; init; } = 0.5f;
    /// <summary>Seconds played after which a drop starts the retry pauses again from the shortest.</summary>
    public double HealthySeconds { get; init; } = 20;
}
