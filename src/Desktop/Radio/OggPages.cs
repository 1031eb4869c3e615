namespace Desktop.Radio;

/// <summary>Just enough of the Ogg container to send a Vorbis file again and again as one endless chained stream.</summary>
public static class OggPages
{
    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>
    /// A copy of the file with every page given <paramref name="serial"/> (and its checksum redone): each pass of a
    /// looping station must be a new logical stream, or a decoder takes the repeat for pages of the finished one.
    /// </summary>
    public static byte[] WithSerial(byte[] file, int serial)
    {
        var copy = (byte[])file.Clone();
        foreach (var (start, length) in Pages(copy))
        {
            BitConverter.TryWriteBytes(copy.AsSpan(start + 14, 4), serial);
            copy.AsSpan(start + 22, 4).Clear();
            BitConverter.TryWriteBytes(copy.AsSpan(start + 22, 4), Crc(copy.AsSpan(start, length)));
        }
        return copy;
    }

    /// <summary>Seconds of sound in a Vorbis file: the last page's granule position over the rate of its identification header.</summary>
    public static double Duration(byte[] file)
    {
        int rate = 0;
        long granule = 0;
        foreach (var (start, _) in Pages(file))
        {
            if (rate == 0)
            {
                int payload = start + 27 + file[start + 26];
                // Identification header: 0x01 "vorbis", version (4 bytes), channels (1), rate (4).
                if (payload + 16 <= file.Length && file[payload] == 1) rate = BitConverter.ToInt32(file, payload + 12);
            }
            long g = BitConverter.ToInt64(file, start + 6);
            if (g > 0) granule = g;
        }
        return rate > 0 ? granule / (double)rate : 0;
    }

    /// <summary>Start and length of each whole page; stops at the first thing that is not one.</summary>
    public static IEnumerable<(int Start, int Length)> Pages(byte[] file)
    {
        int at = 0;
        while (at + 27 <= file.Length && file.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            int segments = file[at + 26];
            if (at + 27 + segments > file.Length) yield break;
            int body = 0;
            for (int i = 0; i < segments; i++) body += file[at + 27 + i];
            int length = 27 + segments + body;
            if (at + length > file.Length) yield break;
            yield return (at, length);
            at += length;
        }
    }

    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        foreach (var b in data) crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        return crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
