using System.Buffers.Binary;

namespace Desktop.Radio;

/// <summary>
/// What the radio plays, checked on a stream's own headers before a decoder or a buffer is made for it: 1 or 2
/// channels at 8-192 kHz, MP3 whose frames can be found where the stream starts, ID3 tags of at most 1 MiB.
/// </summary>
public static class StreamChecks
{
    public const int MinRate = 8000, MaxRate = 192000, MaxChannels = 2;
    public const int MaxId3Bytes = 1 << 20;
    /// <summary>How far into an MP3 stream (after its tag) the first two frames must show.</summary>
    public const int Mp3SyncWindow = 64 * 1024;

    /// <summary>Null when the radio plays this format, else why not.</summary>
    public static string? FormatRefusal(int sampleRate, int channels) =>
        channels is < 1 or > MaxChannels ? $"{channels} channels (the radio plays 1 or 2)"
        : sampleRate is < MinRate or > MaxRate ? $"a sample rate of {sampleRate} Hz (the radio plays {MinRate / 1000}-{MaxRate / 1000} kHz)"
        : null;

    /// <summary>The whole length of the ID3v2 tag at the start of <paramref name="head"/> (10+ bytes), or 0 when there is none.</summary>
    public static long Id3Length(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || !head[..3].SequenceEqual("ID3"u8)) return 0;
        long size = 0;
        for (int i = 6; i < 10; i++) size = size << 7 | (uint)(head[i] & 0x7F);
        bool footer = (head[5] & 0x10) != 0;
        return 10 + size + (footer ? 10 : 0);
    }

    /// <summary>
    /// Where the first of two MP3 frames in a row starts in <paramref name="data"/>, or -1. Two headers that agree,
    /// one frame length apart, tell a stream from bytes that only look like a sync word.
    /// </summary>
    public static int FindMp3Frames(ReadOnlySpan<byte> data)
    {
        for (int i = 0; i + 4 <= data.Length; i++)
        {
            if (Mp3Frame(data[i..]) is not var (length, key)) continue;
            if (i + length + 4 > data.Length) return -1;
            if (Mp3Frame(data[(i + length)..]) is var (_, next) && next == key) return i;
        }
        return -1;
    }

    /// <summary>The frame length and its version/layer/rate/channel bits of an MPEG audio frame header, or null.</summary>
    public static (int Length, int Key)? Mp3Frame(ReadOnlySpan<byte> h)
    {
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return null;
        int version = (h[1] >> 3) & 3, layer = (h[1] >> 1) & 3, bitrateIndex = h[2] >> 4, rateIndex = (h[2] >> 2) & 3, padding = (h[2] >> 1) & 1;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return null;
        bool mpeg1 = version == 3;
        int rate = RateOf(version, rateIndex);
        int kbps = Bitrate(mpeg1, layer, bitrateIndex);
        int length = layer == 3 /* layer I */
            ? (12 * kbps * 1000 / rate + padding) * 4
            : (layer == 1 && !mpeg1 ? 72 : 144) * kbps * 1000 / rate + padding;
        if (length < 4) return null;
        return (length, (h[1] & 0xFE) << 8 | (h[2] & 0x0C) | (h[3] >> 6));
    }

    private static int RateOf(int version, int index)
    {
        int baseRate = index switch { 0 => 44100, 1 => 48000, _ => 32000 };
        return version switch { 3 => baseRate, 2 => baseRate / 2, _ => baseRate / 4 };
    }

    private static readonly int[] V1L1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
    private static readonly int[] V1L2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
    private static readonly int[] V1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] V2L1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
    private static readonly int[] V2L23 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    // Layer bits: 3 = layer I, 2 = layer II, 1 = layer III.
    private static int Bitrate(bool mpeg1, int layer, int index) =>
        (mpeg1 ? layer switch { 3 => V1L1, 2 => V1L2, _ => V1L3 } : layer == 3 ? V2L1 : V2L23)[index];

    /// <summary>Checks the identification header of a Vorbis stream (the first packet of its first page).</summary>
    public static string? VorbisRefusal(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
            return packet.Length >= 8 && packet[..8].SequenceEqual("OpusHead"u8) ? "Opus streams are not played (MP3 and Ogg Vorbis only)" : "an Ogg stream that is not Vorbis";
        if (BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]) != 0) return "a Vorbis version this player does not know";
        int channels = packet[11];
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        if (FormatRefusal(rate > int.MaxValue ? -1 : (int)rate, channels) is { } why) return why;
        int small = packet[28] & 0x0F, large = packet[28] >> 4;
        if (small is < 6 or > 13 || large is < 6 or > 13 || small > large) return "Vorbis block sizes out of range";
        return null;
    }
}
