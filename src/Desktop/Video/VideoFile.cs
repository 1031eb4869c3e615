using System.Buffers.Binary;
using StbImageSharp;

namespace Desktop.Video;

/// <summary>
/// The game's own video file (".cbv"): JPEG frames at a fixed rate and 16-bit PCM sound, in one file written by
/// <see cref="VideoWriter"/>. Layout, little-endian: "CBV1", width, height, frames per second, frame count, sample
/// rate (0 = silent), channels, sample count per channel, sound offset; then one (offset, length) pair per frame;
/// then the frames; then the sound. Everything is decoded in managed code, so nothing needs installing.
/// </summary>
public sealed class VideoFile : IDisposable
{
    public const string Magic = "CBV1";
    private const int HeaderBytes = 4 + 4 * 7 + 8;
    /// <summary>Bounds that a file from elsewhere (an ad creative) must keep; larger ones are refused before decoding.</summary>
    public const int MaxSide = 2048, MaxFrames = 60 * 60 * 10, MaxFrameBytes = 8 << 20, MaxFramesPerSecond = 60;

    /// <summary>Pixels a second that the managed JPEG decoder keeps up with beside a game frame: 1920x1080 at 30 fps.</summary>
    public const long MaxPixelsPerSecond = 1920L * 1080 * 30;

    /// <summary>The sound track is held whole while the video plays: 64 MiB is six minutes of 48 kHz stereo.</summary>
    public const long MaxSoundBytes = 64L << 20;

    private readonly Stream _stream;
    private readonly (long Offset, int Length)[] _frames;
    private readonly long _soundOffset;

    public int Width { get; }
    public int Height { get; }
    public int FramesPerSecond { get; }
    public int FrameCount => _frames.Length;
    public int SampleRate { get; }
    public int Channels { get; }
    public int SampleCount { get; }
    public float Duration => FrameCount / (float)FramesPerSecond;

    private VideoFile(Stream stream)
    {
        _stream = stream;
        Span<byte> h = stackalloc byte[HeaderBytes];
        stream.ReadExactly(h);
        if (System.Text.Encoding.ASCII.GetString(h[..4]) != Magic) throw new InvalidDataException("not a video file of this game (no CBV1 mark)");
        Width = BinaryPrimitives.ReadInt32LittleEndian(h[4..]);
        Height = BinaryPrimitives.ReadInt32LittleEndian(h[8..]);
        FramesPerSecond = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(h[16..]);
        SampleRate = BinaryPrimitives.ReadInt32LittleEndian(h[20..]);
        Channels = BinaryPrimitives.ReadInt32LittleEndian(h[24..]);
        SampleCount = BinaryPrimitives.ReadInt32LittleEndian(h[28..]);
        _soundOffset = BinaryPrimitives.ReadInt64LittleEndian(h[32..]);
        if (Width is < 1 or > MaxSide || Height is < 1 or > MaxSide) throw new InvalidDataException($"picture size {Width}x{Height} out of range");
        if (FramesPerSecond is < 1 or > MaxFramesPerSecond || count is < 1 or > MaxFrames) throw new InvalidDataException($"{count} frames at {FramesPerSecond} fps out of range");
        if ((long)Width * Height * FramesPerSecond > MaxPixelsPerSecond)
            throw new InvalidDataException($"{Width}x{Height} at {FramesPerSecond} fps is more picture a second than the player decodes");
        long tableEnd = HeaderBytes + count * 12L;
        if (tableEnd > stream.Length) throw new InvalidDataException("the frame table lies outside the file");
        if (SampleRate != 0)
        {
            if (SampleRate is < 8000 or > 96000 || Channels is < 1 or > 2 || SampleCount < 0) throw new InvalidDataException("sound format out of range");
            long bytes = (long)SampleCount * Channels * 2;
            // A little longer than the picture is fine (the last frame stays); a claim far past it is not a video of ours.
            if (bytes > MaxSoundBytes || SampleCount > (long)SampleRate * (count / FramesPerSecond + 2))
                throw new InvalidDataException($"a sound track of {SampleCount} samples is longer than the video or over {MaxSoundBytes >> 20} MiB");
            if (_soundOffset < tableEnd || _soundOffset + bytes > stream.Length) throw new InvalidDataException("the sound lies outside the file");
        }

        var table = new byte[count * 12];
        stream.ReadExactly(table);
        _frames = new (long, int)[count];
        for (int i = 0; i < count; i++)
        {
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(i * 12));
            int length = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(i * 12 + 8));
            if (offset < tableEnd || length is < 1 or > MaxFrameBytes || offset + length > stream.Length)
                throw new InvalidDataException($"frame {i} lies outside the file");
            _frames[i] = (offset, length);
        }
    }

    public static VideoFile Open(string path) => Open(File.OpenRead(path));

    public static VideoFile Open(Stream stream)
    {
        try
        {
            return new VideoFile(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The frame to show at a time (seconds), clamped to the last one.</summary>
    public int FrameAt(double seconds) => Math.Clamp((int)(seconds * FramesPerSecond), 0, FrameCount - 1);

    public byte[] ReadFrameBytes(int index)
    {
        var (offset, length) = _frames[index];
        var bytes = new byte[length];
        _stream.Position = offset;
        _stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Decodes one frame to RGBA pixels, <see cref="Width"/> x <see cref="Height"/>. The frame's own header must give
    /// that size before anything is decoded; a frame that is not a picture of that size is an
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public byte[] DecodeFrame(int index)
    {
        var bytes = ReadFrameBytes(index);
        var (w, h) = PictureHeader.Size(bytes) ?? throw new InvalidDataException($"frame {index} is not a JPEG or PNG picture");
        if (w != Width || h != Height) throw new InvalidDataException($"frame {index} is {w}x{h}, not {Width}x{Height}");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws plain exceptions for broken data; to the caller it is a bad file like any other.
            throw new InvalidDataException($"frame {index} cannot be decoded: {e.Message}", e);
        }
        if (image.Width != Width || image.Height != Height || image.Data.Length != Width * Height * 4)
            throw new InvalidDataException($"frame {index} is {image.Width}x{image.Height}, not {Width}x{Height}");
        return image.Data;
    }

    /// <summary>The whole sound track, interleaved 16-bit samples; empty when silent.</summary>
    public short[] ReadSound()
    {
        if (SampleRate == 0 || SampleCount == 0) return [];
        var samples = new short[SampleCount * Channels];
        _stream.Position = _soundOffset;
        _stream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
        return samples;
    }

    public void Dispose() => _stream.Dispose();
}
