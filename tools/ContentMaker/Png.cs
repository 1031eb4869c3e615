/*
 * Builds a PNG in memory from a raw pixel buffer and can save it to disk. Encode writes the
 * signature, then passes the header, the compressed rows and the empty end marker to Chunk in the
 * order the format demands. Chunk frames each with its length and checksum, using Crc and
 * BigEndian.
 */
using System.IO.Compression;

namespace ContentMaker;

/// <summary>Writes 8-bit RGB or RGBA PNG files: enough of the format for the pictures made here.</summary>
public static class Png
{
    /// <param name="pixels">Rows top to bottom, <paramref name="channels"/> bytes per pixel (3 = RGB, 4 = RGBA).</param>
    public static byte[] Encode(int width, int height, int channels, byte[] pixels)
    {
        int row = width * channels;
        // Each row gets one extra leading byte for its filter type: a 2x2 RGB picture has 6-byte
        // rows and a 14-byte buffer.
        var raw = new byte[height * (1 + row)];
        for (int y = 0; y < height; y++)
        {
            raw[y * (1 + row)] = 0; // no filter
            Buffer.BlockCopy(pixels, y * row, raw, y * (1 + row) + 1, row);
        }
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        header[8] = 8;                              // bits per channel
        header[9] = (byte)(channels == 4 ? 6 : 2);  // RGBA or RGB
        Chunk(file, "IHDR", header);
        var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so packed is complete only
        // after this statement.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public static void Write(string path, int width, int height, int channels, byte[] pixels)
    {
        var bytes = Encode(width, height, channels, pixels);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {path} ({Math.Max(1, bytes.Length / 1024)} KiB)");
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so those two are joined first.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32, lowest bit first, as PNG requires.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Highest byte first: 480 is stored as 0, 0, 1, 224.
    /// </summary>
    public static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
