using NLayer;
using NVorbis;

namespace Desktop.Radio;

public enum RadioFormat { Mp3, Vorbis }

/// <summary>Decodes a station's stream to interleaved float samples, in managed code.</summary>
public interface IRadioDecoder : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>The title the stream itself carries (Vorbis comments), or null.</summary>
    string? Title { get; }
    /// <summary>Fills the buffer from the front; 0 at the end of the stream. Format and title may change between calls.</summary>
    int Read(float[] buffer);
}

public static class RadioDecoders
{
    public static IRadioDecoder Open(RadioFormat format, Stream stream) => format == RadioFormat.Mp3 ? new Mp3Decoder(stream) : new VorbisDecoder(stream);

    /// <summary>The format a content type names; null with a reason when it is not one the radio plays, or not audio at all.</summary>
    public static RadioFormat? FromContentType(string? contentType, out string? refusal)
    {
        refusal = null;
        var type = (contentType ?? "").Split(';')[0].Trim().ToLowerInvariant();
        switch (type)
        {
            case "audio/mpeg" or "audio/mp3" or "audio/mpeg3" or "audio/x-mpeg" or "audio/mpg":
                return RadioFormat.Mp3;
            case "application/ogg" or "audio/ogg" or "audio/vorbis" or "audio/x-ogg" or "audio/x-vorbis+ogg" or "application/x-ogg":
                return RadioFormat.Vorbis;
            case "" or "application/octet-stream":
                return null; // told by the first bytes
        }
        refusal = type.StartsWith("audio/", StringComparison.Ordinal)
            ? $"{type} streams are not played (MP3 and Ogg Vorbis only)"
            : $"not audio ({type})";
        return null;
    }

    /// <summary>The format the first bytes of a stream show, or null.</summary>
    public static RadioFormat? Sniff(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return RadioFormat.Vorbis;
        if (head.Length >= 3 && head[..3].SequenceEqual("ID3"u8)) return RadioFormat.Mp3;
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0) return RadioFormat.Mp3;
        return null;
    }

    private sealed class Mp3Decoder : IRadioDecoder
    {
        private readonly MpegFile _file;

        private bool _ended;

        public Mp3Decoder(Stream stream)
        {
            _file = new MpegFile(stream);
            // The decoder forgets its format at the end of the stream; a station keeps one format throughout.
            SampleRate = _file.SampleRate;
            Channels = _file.Channels;
            if (SampleRate <= 0 || Channels <= 0) throw new InvalidDataException("no MP3 frames in the stream");
        }

        public int SampleRate { get; }
        public int Channels { get; }
        public string? Title => null;

        public int Read(float[] buffer)
        {
            if (_ended) return 0;
            int n = _file.ReadSamples(buffer, 0, buffer.Length - buffer.Length % Channels);
            _ended = n == 0;
            return n;
        }
        public void Dispose() => _file.Dispose();
    }

    private sealed class VorbisDecoder : IRadioDecoder
    {
        private readonly VorbisReader _reader;

        public VorbisDecoder(Stream stream) => _reader = new VorbisReader(stream, closeOnDispose: false);

        public int SampleRate => _reader.SampleRate;
        public int Channels => _reader.Channels;
        public string? Title => _reader.Tags?.Title is { Length: > 0 } t ? (_reader.Tags.Artist is { Length: > 0 } a ? $"{a} - {t}" : t) : null;

        public int Read(float[] buffer)
        {
            int n = _reader.ReadSamples(buffer, 0, buffer.Length - buffer.Length % Math.Max(1, Channels));
            // A station sends track after track as chained Ogg streams, each with its own headers.
            if (n == 0 && _reader.FindNextStream())
            {
                _reader.SwitchStreams(_reader.Streams.Count - 1);
                n = _reader.ReadSamples(buffer, 0, buffer.Length - buffer.Length % Math.Max(1, Channels));
            }
            return n;
        }

        public void Dispose() => _reader.Dispose();
    }
}
