using Game;
using Game.Services;

namespace Desktop.Radio;

/// <summary>
/// The desktop's internet radio (in place of a phone's radio-streaming plug-in): HTTP and HTTPS streams of MP3 and
/// Ogg Vorbis, decoded in managed code on a thread per station and heard through raylib's audio device, or taken
/// by a null output when there is no device. <see cref="Update"/> runs once a frame on the frame thread: it feeds
/// the output, writes what the stream reported to the log, and takes the state the game reads.
/// </summary>
public sealed class RadioService : IRadio, IDisposable
{
    private readonly IPcmSink _sink;
    private readonly ContentStation _content;
    private readonly RadioTimings _timings;
    private RadioSession? _session;
    private Action<string>? _log;
    private RadioState _refusedState = RadioState.Stopped;
    private string _refusedWhy = "";

    public RadioService(IPcmSink sink, string contentRoot, RadioTimings? timings = null)
    {
        _sink = sink;
        _content = new ContentStation(contentRoot);
        _timings = timings ?? new RadioTimings();
    }

    /// <summary>0..1, the music level the radio plays at.</summary>
    public float Volume { get; set; } = 0.8f;

    public IPcmSink Sink => _sink;

    public RadioState State { get; private set; }
    public string StationName { get; private set; } = "";
    public string NowPlaying { get; private set; } = "";
    public string Problem { get; private set; } = "";

    /// <summary>Seconds of sound the current station has decoded, and how many times it connected (for benchmarks and tests).</summary>
    public double DecodedSeconds => _session?.DecodedSeconds ?? 0;
    public int Connections => _session?.Connections ?? 0;

    public void AttachLog(Action<string> write) => _log = write;

    public void Play(string url)
    {
        Stop();
        string? address = url;
        string why = "";
        if (url.StartsWith("content:", StringComparison.OrdinalIgnoreCase)) address = _content.Resolve(url, out why);
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            address = null;
            why = "only http, https and content: addresses are played";
        }
        if (address == null)
        {
            _refusedState = RadioState.Refused;
            _refusedWhy = why;
            _log?.Invoke($"radio: {url} refused: {why}");
            Snapshot();
            return;
        }
        _log?.Invoke($"radio: tuning in to {url}");
        _session = new RadioSession(address, _timings);
        Snapshot();
    }

    public void Stop()
    {
        if (_session != null) _log?.Invoke("radio: stopped");
        _session?.Dispose();
        _session = null;
        _refusedState = RadioState.Stopped;
        _refusedWhy = "";
        Snapshot();
    }

    public void Update()
    {
        var s = _session;
        // The session writes its log line before it changes state, so a state seen here has its line in the queue.
        Snapshot();
        if (s != null)
            while (s.Messages.TryDequeue(out var line)) _log?.Invoke(line);
        _sink.Pump(s?.Ring, Volume);
    }

    private void Snapshot()
    {
        var s = _session;
        State = s?.State ?? _refusedState;
        StationName = s?.StationName ?? "";
        NowPlaying = s?.Title ?? "";
        Problem = s?.Problem ?? _refusedWhy;
    }

    private bool _disposed;

    // Disposed by the host before the sound device closes, and again with the world's services.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _session?.Dispose();
        _session = null;
        _sink.Dispose();
        _content.Dispose();
    }
}
