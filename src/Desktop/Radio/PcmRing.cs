namespace Desktop.Radio;

/// <summary>
/// Decoded samples between the decoding thread (the one writer) and the frame thread (the one reader), interleaved
/// floats of one format. Neither side ever waits on the other: the writer is told how much room there is, the
/// reader takes what is there.
/// </summary>
public sealed class PcmRing
{
    private readonly float[] _buffer;
    private long _written; // samples ever written; only the writer moves it
    private long _read;    // samples ever read; only the reader moves it

    public PcmRing(int sampleRate, int channels, float seconds)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _buffer = new float[Math.Max(channels, (int)(sampleRate * seconds) * channels)];
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int Capacity => _buffer.Length;

    /// <summary>Samples (not frames) waiting to be played.</summary>
    public int Available => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public int Free => _buffer.Length - Available;

    /// <summary>Seconds of sound waiting.</summary>
    public float BufferedSeconds => Available / (float)(SampleRate * Channels);

    /// <summary>Writer side: copies as much as fits and returns how many samples were taken.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        long w = _written;
        int n = Math.Min(samples.Length, _buffer.Length - (int)(w - Volatile.Read(ref _read)));
        for (int i = 0; i < n; i++) _buffer[(w + i) % _buffer.Length] = samples[i];
        Volatile.Write(ref _written, w + n);
        return n;
    }

    /// <summary>Reader side: fills the front of <paramref name="into"/> with what is there and returns how many samples.</summary>
    public int Read(Span<float> into)
    {
        long r = _read;
        int n = Math.Min(into.Length, (int)(Volatile.Read(ref _written) - r));
        for (int i = 0; i < n; i++) into[i] = _buffer[(r + i) % _buffer.Length];
        Volatile.Write(ref _read, r + n);
        return n;
    }
}
