/*
 * Turns the progress tables into the bytes of a save file and back, without touching the disk
 * itself. ProgressStore's writer thread passes each snapshot to Encode, and its loading code
 * passes the bytes it has read to Decode. Decode checks the header first, then the body's length
 * and hash, and only then lets ParseBody read the JSON. The class keeps no mutable state, so calls
 * need no locking. A change to the layout has to be made in Encode and in Decode or ParseBody
 * together.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Game.Progress;

/// <summary>
/// The on-disk form of the progress store: one header line
/// <c>BusGameProgress &lt;version&gt; &lt;body bytes&gt; &lt;sha256 of body&gt;</c>, then a JSON body
/// <c>{"ints":{key:value},"floats":{key:bits}}</c>. Floats are kept as their 32-bit pattern so that
/// every value, NaN and -0 included, comes back bit for bit. The length and hash in the header let a
/// torn or damaged file be told apart from a good one.
/// </summary>
internal static class ProgressFile
{
    private const string Magic = "BusGameProgress";
    /// <summary>
    /// Decode accepts this number only, so raising it makes existing saves unreadable unless Decode
    /// also learns to read them.
    /// </summary>
    internal const int Version = 1;

    internal sealed record Contents(Dictionary<string, int> Ints, Dictionary<string, float> Floats);

    internal static byte[] Encode(IEnumerable<KeyValuePair<string, int>> ints, IEnumerable<KeyValuePair<string, float>> floats)
    {
        var body = new ArrayBufferWriter<byte>(1024);
        using (var json = new Utf8JsonWriter(body, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("ints");
            // Ordinal order makes the bytes depend on the values alone, not on dictionary order or
            // culture.
            foreach (var (key, value) in ints.OrderBy(e => e.Key, StringComparer.Ordinal))
                json.WriteNumber(key, value);
            json.WriteEndObject();
            json.WriteStartObject("floats");
            // JSON has no NaN, so the pattern goes out as an unsigned integer: 1.0 becomes
            // 1065353216 and -0 becomes 2147483648, which would not fit a signed int.
            foreach (var (key, value) in floats.OrderBy(e => e.Key, StringComparer.Ordinal))
                json.WriteNumber(key, BitConverter.SingleToUInt32Bits(value));
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // Read only after the using block, because disposing the JSON writer flushes its last
        // bytes into the buffer.
        var bodyBytes = body.WrittenSpan;
        string header = $"{Magic} {Version} {bodyBytes.Length} {Convert.ToHexStringLower(SHA256.HashData(bodyBytes))}\n";
        var file = new byte[Encoding.ASCII.GetByteCount(header) + bodyBytes.Length];
        int n = Encoding.ASCII.GetBytes(header, file);
        bodyBytes.CopyTo(file.AsSpan(n));
        return file;
    }

    /// <summary>Parses a whole file; on failure returns null and a reason fit for the log.</summary>
    internal static Contents? Decode(ReadOnlySpan<byte> file, out string reason)
    {
        reason = "";
        if (file.IsEmpty)
        {
            reason = "the file is empty";
            return null;
        }
        int newline = file.IndexOf((byte)'\n');
        ReadOnlySpan<byte> headerBytes = newline < 0 ? file : file[..newline];
        // A valid header has at most 93 characters (15 + 1 + 10 + 64 and three spaces), so the
        // 200-byte cap only limits the text made from a foreign file without an early newline.
        string[] header = Encoding.ASCII.GetString(headerBytes[..Math.Min(headerBytes.Length, 200)]).Split(' ');
        if (header[0] != Magic)
        {
            reason = "it is not a progress file (unrecognised header)";
            return null;
        }
        // Checked after the magic word, so a file cut at "BusGameProgress 1 52" is reported as
        // truncated, not as foreign.
        if (newline < 0 || header.Length != 4)
        {
            reason = "it is truncated inside the header";
            return null;
        }
        if (!int.TryParse(header[1], out int version) || version != Version)
        {
            reason = $"it has unsupported version '{header[1]}'";
            return null;
        }
        if (!int.TryParse(header[2], out int length) || length < 0 || header[3].Length != 64)
        {
            reason = "its header is damaged";
            return null;
        }
        var body = file[(newline + 1)..];
        if (body.Length < length)
        {
            reason = $"it is truncated ({body.Length} of {length} body bytes)";
            return null;
        }
        if (body.Length > length)
        {
            reason = $"it has {body.Length - length} unexpected bytes after the body";
            return null;
        }
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), header[3], StringComparison.Ordinal))
        {
            reason = "its checksum does not match its contents";
            return null;
        }
        // A matching hash does not prove the expected shape: a missing table, a value of the wrong
        // kind or a number out of range throws here and becomes a reason.
        try
        {
            return ParseBody(body);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            reason = $"its body is malformed ({e.Message})";
            return null;
        }
    }

    private static Contents ParseBody(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body);
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        var ints = new Dictionary<string, int>();
        // Assigning by index lets the last of any duplicate names win, where Add would throw.
        foreach (var p in root.GetProperty("ints").EnumerateObject())
            ints[p.Name] = p.Value.GetInt32();
        var floats = new Dictionary<string, float>();
        foreach (var p in root.GetProperty("floats").EnumerateObject())
            floats[p.Name] = BitConverter.UInt32BitsToSingle(p.Value.GetUInt32());
        return new Contents(ints, floats);
    }
}
