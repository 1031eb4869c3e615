using System.Text;

namespace Desktop.Radio;

/// <summary>
/// The audio bytes of a Shoutcast/Icecast stream that interleaves "now playing" metadata: after every
/// <c>metaint</c> audio bytes comes one length byte (times 16) and that much text, "StreamTitle='...';". The
/// blocks are taken out and their titles reported; the stream can only be read forwards, and tells how far it is.
/// </summary>
public sealed class IcyStream(Stream inner, int metaInterval, Action<string> onTitle) : ForwardReadStream(inner)
{
    private readonly int _interval = metaInterval;
    private int _untilMeta = metaInterval;
    private readonly byte[] _meta = new byte[255 * 16];

    public override int Read(Span<byte> buffer)
    {
        if (buffer.Length == 0) return 0;
        if (_interval > 0 && _untilMeta == 0)
        {
            if (!ReadMetadata()) return 0;
            _untilMeta = _interval;
        }
        int want = _interval > 0 ? Math.Min(buffer.Length, _untilMeta) : buffer.Length;
        int n = Inner.Read(buffer[..want]);
        if (_interval > 0) _untilMeta -= n;
        return Counted(n);
    }

    private bool ReadMetadata()
    {
        int lengthByte = Inner.ReadByte();
        if (lengthByte < 0) return false;
        int length = lengthByte * 16;
        int got = 0;
        while (got < length)
        {
            int n = Inner.Read(_meta, got, length - got);
            if (n == 0) return false;
            got += n;
        }
        if (length > 0 && TitleOf(Encoding.UTF8.GetString(_meta, 0, length).TrimEnd('\0')) is { } title) onTitle(title);
        return true;
    }

    /// <summary>The StreamTitle of a metadata block, or null when it has none.</summary>
    public static string? TitleOf(string block)
    {
        const string key = "StreamTitle='";
        int start = block.IndexOf(key, StringComparison.Ordinal);
        if (start < 0) return null;
        start += key.Length;
        // The title ends at "';" (titles may hold single quotes of their own).
        int end = block.IndexOf("';", start, StringComparison.Ordinal);
        if (end < 0) end = block.LastIndexOf('\'') >= start ? block.LastIndexOf('\'') : block.Length;
        return block[start..end].Trim();
    }

}
