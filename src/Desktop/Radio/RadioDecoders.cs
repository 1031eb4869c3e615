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
    /// <summary>
    /// A decoder for the stream, once its headers show a format the radio plays (<see cref="StreamChecks"/>); else a
    /// <see cref="StreamRefusedException"/> with the reason, before a decoder has been made.
    /// </summary>
    public static IRadioDecoder Open(RadioFormat format, Stream stream)
    {
        IRadioDecoder decoder = format == RadioFormat.Mp3 ? new Mp3Decoder(CheckedMp3(stream)) : new VorbisDecoder(new OggGuardStream(stream));
        if (StreamChecks.FormatRefusal(decoder.SampleRate, decoder.Channels) is { } why)
        {
            decoder.Dispose();
            throw new StreamRefusedException(why);
        }
        return decoder;
    }

    /// <summary>
    /// Reads an MP3 stream's ID3 tag (when it has one of at most <see cref="StreamChecks.MaxId3Bytes"/>) and its first
    /// two frames, and gives the stream back whole; one whose frames do not show where it starts is refused.
    /// </summary>
    private static Stream CheckedMp3(Stream stream)
    {
        var head = new List<byte>(8192);
        var chunk = new byte[4096];
        bool Fill(int upTo)
        {
            while (head.Count < upTo)
            {
                int n = stream.Read(chunk, 0, Math.Min(chunk.Length, upTo - head.Count));
                if (n == 0) return false;
                head.AddRange(chunk.AsSpan(0, n));
            }
            return true;
        }
        Fill(10);
        long tag = StreamChecks.Id3Length(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(head));
        if (tag > StreamChecks.MaxId3Bytes) throw new StreamRefusedException($"an ID3 tag of {tag} bytes (at most {StreamChecks.MaxId3Bytes})");
        // Frames are looked for a little at a time, so that a good stream starts as soon as two have come.
        int found = -1;
        for (int window = 2048; found < 0; window *= 2)
        {
            bool more = Fill((int)tag + Math.Min(window, StreamChecks.Mp3SyncWindow));
            found = StreamChecks.FindMp3Frames(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(head)[(int)Math.Min(tag, head.Count)..]);
            if (found < 0 && (!more || window >= StreamChecks.Mp3SyncWindow))
                throw new StreamRefusedException("the stream is not MP3 audio (no two frames in a row where it starts)");
        }
        return new PrefixedStream(head.ToArray(), stream);
    }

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
