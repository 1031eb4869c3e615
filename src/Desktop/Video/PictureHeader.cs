using System.Buffers.Binary;

namespace Desktop.Video;

/// <summary>
/// The size a PNG or JPEG says it is, read from its header alone, so that a picture from elsewhere is checked
/// against the caps before a decoder allocates for it.
/// </summary>
public static class PictureHeader
{
    /// <summary>Bounds for a picture from elsewhere (an ad creative): a side and the whole (2048 x 2048).</summary>
    public const int MaxSide = 4096;
    public const long MaxPixels = 2048L * 2048;

    /// <summary>Width and height, or null when the bytes are neither a PNG nor a JPEG with a frame header.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
            return w > int.MaxValue || h > int.MaxValue ? (-1, -1) : ((int)w, (int)h);
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8) return JpegSize(bytes);
        return null;
    }

    /// <summary>Null when the picture fits the caps, else why it does not.</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes)
    {
        if (Size(bytes) is not var (w, h)) return "it is not a PNG or JPEG picture";
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) return $"its size {w}x{h} is outside what is shown (at most {MaxSide} a side, {MaxPixels} pixels)";
        return null;
    }

    /// <summary>Reads the first bytes of a file and checks them (see <see cref="Refusal(ReadOnlySpan{byte})"/>).</summary>
    public static string? RefusalOfFile(string path)
    {
        using var f = File.OpenRead(path);
        // A JPEG's frame header may follow large EXIF blocks; 256 KiB holds it in any picture of ours.
        var head = new byte[(int)Math.Min(f.Length, 256 * 1024)];
        f.ReadExactly(head);
        return Refusal(head);
    }

    private static (int, int)? JpegSize(ReadOnlySpan<byte> b)
    {
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return null;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2) return null;
            // Start of frame: baseline, extended, progressive, lossless (not DHT C4, JPG C8, DAC CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > b.Length) return null;
                return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
            }
            if (marker == 0xDA) return null; // scan data before any frame header
            i += 2 + length;
        }
        return null;
    }
}
