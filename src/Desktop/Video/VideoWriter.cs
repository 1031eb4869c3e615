/*
 * Collects a video in memory and writes it out in the layout that VideoFile reads. AddFrame
 * compresses each picture on arrival, so only the JPEG bytes stay in the list, and SetSound keeps
 * one track for the whole video. Save needs every frame length before it can fill the header and
 * table, so it comes after the frames and sound are set.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Desktop.Video;

/// <summary>Writes a <see cref="VideoFile"/>: frames are added one by one as RGBA pixels and kept as JPEG.</summary>
public sealed class VideoWriter
{
    private readonly List<byte[]> _frames = new();
    private short[] _sound = [];
    private int _sampleRate, _channels;

    public VideoWriter(int width, int height, int framesPerSecond, int jpegQuality = 70)
    {
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        Quality = jpegQuality;
    }

    public int Width { get; }
    public int Height { get; }
    public int FramesPerSecond { get; }
    public int Quality { get; }
    public int FrameCount => _frames.Count;

    public void AddFrame(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"a frame must be {Width}x{Height} RGBA");
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, jpeg, Quality);
        _frames.Add(jpeg.ToArray());
    }

    public void SetSound(short[] interleaved, int sampleRate, int channels)
    {
        // The array is kept, not copied, so changes the caller makes before Save end up in the
        // file. Without this call the sample rate stays 0, which VideoFile reads as silent.
        _sound = interleaved;
        _sampleRate = sampleRate;
        _channels = channels;
    }

    /// <summary>Writes the file whole next to its place, then moves it there.</summary>
    public void Save(string path)
    {
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp))
        {
            // The header is 40 bytes and must match VideoFile.HeaderBytes. With two frames the
            // table takes 24 bytes, so the first frame starts at 64.
            long tableAt = 4 + 4 * 7 + 8;
            long framesAt = tableAt + _frames.Count * 12L;
            long soundAt = framesAt + _frames.Sum(b => (long)b.Length);
            Span<byte> h = stackalloc byte[(int)tableAt];
            System.Text.Encoding.ASCII.GetBytes(VideoFile.Magic, h);
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], Width);
            BinaryPrimitives.WriteInt32LittleEndian(h[8..], Height);
            BinaryPrimitives.WriteInt32LittleEndian(h[12..], FramesPerSecond);
            BinaryPrimitives.WriteInt32LittleEndian(h[16..], _frames.Count);
            BinaryPrimitives.WriteInt32LittleEndian(h[20..], _sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(h[24..], _channels);
            // Counted per channel: 96000 interleaved stereo values give 48000. The zero check
            // avoids dividing by zero when no sound was set.
            BinaryPrimitives.WriteInt32LittleEndian(h[28..], _channels == 0 ? 0 : _sound.Length / _channels);
            BinaryPrimitives.WriteInt64LittleEndian(h[32..], soundAt);
            f.Write(h);
            var entry = new byte[12];
            long at = framesAt;
            foreach (var frame in _frames)
            {
                BinaryPrimitives.WriteInt64LittleEndian(entry, at);
                BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(8), frame.Length);
                f.Write(entry);
                at += frame.Length;
            }
            // Same order as the table, since the offsets above were summed in it.
            foreach (var frame in _frames) f.Write(frame);
            var pcm = new byte[_sound.Length * 2];
            for (int i = 0; i < _sound.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), _sound[i]);
            f.Write(pcm);
        }
        // Runs after the using block has closed the file, so a failed write leaves the old file at
        // the path untouched.
        File.Move(tmp, path, overwrite: true);
    }
}
