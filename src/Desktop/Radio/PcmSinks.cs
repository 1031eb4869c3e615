using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Radio;

/// <summary>Where the radio's samples go, fed once a frame on the frame thread.</summary>
public interface IPcmSink : IDisposable
{
    /// <summary>Takes what the output needs from the ring (null: nothing plays). Never waits.</summary>
    void Pump(PcmRing? ring, float volume);

    /// <summary>Sample frames handed to the output so far (silence while starved not counted).</summary>
    long FramesPlayed { get; }

    /// <summary>The largest absolute sample handed to the output, to tell sound from silence.</summary>
    float Peak { get; }
}

/// <summary>
/// No sound device (a server, CI, a headless run): the samples are taken at the pace a device would take them and
/// dropped, so the stream, its buffer and its state behave as they would when heard.
/// </summary>
public sealed class NullPcmSink : IPcmSink
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly float[] _scratch = new float[8192];
    private double _last;
    private double _owed;

    public long FramesPlayed { get; private set; }
    public float Peak { get; private set; }

    public void Pump(PcmRing? ring, float volume)
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = Math.Min(now - _last, 0.5);
        _last = now;
        if (ring == null)
        {
            _owed = 0;
            return;
        }
        _owed += dt * ring.SampleRate;
        while (_owed >= 1)
        {
            int frames = (int)Math.Min(_owed, _scratch.Length / ring.Channels);
            int got = ring.Read(_scratch.AsSpan(0, frames * ring.Channels));
            for (int i = 0; i < got; i++) Peak = MathF.Max(Peak, MathF.Abs(_scratch[i] * volume));
            FramesPlayed += got / ring.Channels;
            _owed -= frames;
            if (got < frames * ring.Channels) { _owed = 0; break; }
        }
    }

    public void Dispose() { }
}

/// <summary>The radio through raylib's audio device: a float audio stream of the station's rate, refilled once a frame.</summary>
public sealed unsafe class RaylibPcmSink : IPcmSink
{
    private const int ChunkFrames = 4096;

    private AudioStream _stream;
    private bool _loaded;
    private int _rate, _channels;
    private float[] _chunk = Array.Empty<float>();

    public long FramesPlayed { get; private set; }
    public float Peak { get; private set; }

    public void Pump(PcmRing? ring, float volume)
    {
        if (ring == null)
        {
            if (_loaded && Raylib.IsAudioStreamPlaying(_stream)) Raylib.StopAudioStream(_stream);
            return;
        }
        if (!_loaded || ring.SampleRate != _rate || ring.Channels != _channels) Open(ring.SampleRate, ring.Channels);
        Raylib.SetAudioStreamVolume(_stream, Math.Clamp(volume, 0f, 1f));
        if (!Raylib.IsAudioStreamPlaying(_stream))
        {
            // Start only with a chunk's worth waiting, so the first buffers are not silence.
            if (ring.Available < ChunkFrames * ring.Channels) return;
            Raylib.PlayAudioStream(_stream);
        }
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int got = ring.Read(_chunk);
            for (int i = 0; i < got; i++) Peak = MathF.Max(Peak, MathF.Abs(_chunk[i] * volume));
            FramesPlayed += got / _channels;
            // Starved (the stream is late): the rest of the chunk is silence rather than a stop.
            Array.Clear(_chunk, got, _chunk.Length - got);
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
        }
    }

    private void Open(int rate, int channels)
    {
        if (_loaded) Raylib.UnloadAudioStream(_stream);
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)rate, 32, (uint)channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        _rate = rate;
        _channels = channels;
        _chunk = new float[ChunkFrames * channels];
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadAudioStream(_stream);
        _loaded = false;
    }
}
