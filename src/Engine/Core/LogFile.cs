using System.IO.Compression;

namespace Engine;

/// <summary>
/// The text form of the log file, and its reader. Every physical line is one of:
/// <list type="bullet">
/// <item>a line of the game, as written (most of them: messages, errors, the heading);</item>
/// <item><c>\|</c> and the rest: the same line of the game goes on after a line break it holds;</item>
/// <item><c>\</c> and the rest: a line of the game that itself starts with <c>-- </c>, <c>~</c> or <c>\</c>;</item>
/// <item><c>-- ... --</c>: a note of the log itself (the time, lines lost to a full disk); not a line of the game;</item>
/// <item><c>~~</c> or <c>~</c>, two check characters and base-85 text: the values written every frame, in compact form (<see cref="LogFrameEncoder"/>,
/// compressed); <c>~~</c> starts a new stream, whose frames place the plain lines that follow it.</item>
/// </list>
/// <see cref="Read(string)"/> gives back every line of the game, frame by frame.
/// </summary>
public static class LogFile
{
    public const string NewStream = "~~";
    public const string Block = "~";

    /// <summary>The most bytes one block line carries.</summary>
    internal const int BlockBytes = 800;

    // The compact stream's compression; a flush ends a block that can be read without the rest.
    internal static Stream Compressing(Stream output) => new BrotliWriter(output);

    internal static Stream Decompressing(Stream input) => new BrotliStream(input, CompressionMode.Decompress);

    /// <summary>Writes one line of the game as the file keeps it (escaped where it could be read as something else).</summary>
    public static int WriteLine(TextWriter file, string line)
    {
        var rest = line.AsSpan();
        int written = 0;
        bool first = true;
        while (true)
        {
            int end = rest.IndexOf('\n');
            var part = end < 0 ? rest : rest[..end];
            if (!first) file.Write("\\|");
            else if (part.StartsWith("-- ") || part.StartsWith(Block) || part.StartsWith("\\")) file.Write('\\');
            file.Write(part);
            file.Write('\n');
            written += part.Length + 3;
            if (end < 0) return written;
            rest = rest[(end + 1)..];
            first = false;
        }
    }

    /// <summary>Every line of the game in the file, frame by frame (lines the stream does not place come as frames of their own).</summary>
    public static IEnumerable<IReadOnlyList<string>> Read(string path) => ReadText(File.ReadAllText(path));

    /// <summary>The frames of a log file's text (see <see cref="Read(string)"/>).</summary>
    public static IEnumerable<IReadOnlyList<string>> ReadText(string text) => Segments(text).SelectMany(s => s.Frames());

    private static List<Segment> Segments(string text)
    {
        var segments = new List<Segment> { new() };
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            start = end + 1;
            var segment = segments[^1];
            if (line.StartsWith(NewStream))
            {
                segment = new Segment();
                segments.Add(segment);
                segment.Add(line[NewStream.Length..]);
            }
            else if (line.StartsWith(Block)) segment.Add(line[Block.Length..]);
            else if (line.StartsWith("-- ")) { }
            else if (line.StartsWith("\\|") && segment.Plain.Count > 0) segment.Plain[^1] += "\n" + line[2..].ToString();
            else if (line.StartsWith("\\")) segment.Plain.Add(line[1..].ToString());
            else segment.Plain.Add(line.ToString());
        }
        return segments;
    }

    /// <summary>The lines from one start of a stream to the next: the plain ones, and the stream's bytes.</summary>
    private sealed class Segment
    {
        private readonly MemoryStream _bytes = new();
        private bool _stream;
        private bool _broken;

        public List<string> Plain { get; } = [];

        public void Add(ReadOnlySpan<char> text)
        {
            _stream = true;
            if (_broken) return;
            // A block cut short (the disk filled while it was written) or changed ends what can be read of this
            // stream: each block line starts with a check of its bytes.
            var bytes = new MemoryStream();
            if (text.Length >= 2 && Base85.TryDecode(text[2..], bytes) && text[..2].SequenceEqual(Base85.Check(bytes.GetBuffer().AsSpan(0, (int)bytes.Length))))
                _bytes.Write(bytes.GetBuffer(), 0, (int)bytes.Length);
            else _broken = true;
        }

        public IEnumerable<IReadOnlyList<string>> Frames()
        {
            int taken = 0;
            if (_stream)
            {
                _bytes.Position = 0;
                using var inflated = new BufferedStream(Decompressing(_bytes));
                LogFrameDecoder? decoder = null;
                var frame = new List<string>();
                while (true)
                {
                    int before = taken;
                    try
                    {
                        decoder ??= new LogFrameDecoder(inflated);
                        if (!decoder.Next(frame, () => taken < Plain.Count ? Plain[taken++] : null)) break;
                    }
                    catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or OverflowException or System.Globalization.CultureNotFoundException)
                    {
                        // The rest of a stream that was cut off (the game was killed, the disk filled) is lost; the
                        // plain lines of its frames are still given below.
                        taken = before;
                        break;
                    }
                    yield return frame.ToArray();
                }
            }
            if (taken < Plain.Count) yield return Plain[taken..];
        }
    }
}

/// <summary>
/// Bytes as printable text, four bytes in five characters ('!' to 'u'); a last group of n bytes takes n + 1
/// characters.
/// </summary>
internal static class Base85
{
    private const int First = '!';

    public static void Encode(ReadOnlySpan<byte> bytes, TextWriter output)
    {
        Span<char> group = stackalloc char[5];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            int n = Math.Min(4, bytes.Length - i);
            uint v = 0;
            for (int k = 0; k < 4; k++) v = (v << 8) | (k < n ? bytes[i + k] : 0u);
            for (int k = 4; k >= 0; k--)
            {
                group[k] = (char)(First + v % 85);
                v /= 85;
            }
            output.Write(group[..(n + 1)]);
        }
    }

    /// <summary>Two characters that check a block's bytes (a hash of them).</summary>
    public static string Check(ReadOnlySpan<byte> bytes)
    {
        uint hash = 2166136261;
        foreach (var b in bytes) hash = (hash ^ b) * 16777619;
        hash %= 85 * 85;
        return string.Create(2, hash, static (chars, h) =>
        {
            chars[0] = (char)(First + h / 85);
            chars[1] = (char)(First + h % 85);
        });
    }

    public static bool TryDecode(ReadOnlySpan<char> text, Stream output)
    {
        Span<byte> group = stackalloc byte[4];
        for (int i = 0; i < text.Length; i += 5)
        {
            int n = Math.Min(5, text.Length - i);
            if (n == 1) return false;
            ulong v = 0;
            for (int k = 0; k < 5; k++)
            {
                int c = k < n ? text[i + k] - First : 84;
                if (c is < 0 or > 84) return false;
                v = v * 85 + (uint)c;
            }
            if (v > uint.MaxValue) return false;
            for (int k = 3; k >= 0; k--)
            {
                group[k] = (byte)v;
                v >>= 8;
            }
            output.Write(group[..(n - 1)]);
        }
        return true;
    }
}

/// <summary>
/// Brotli at its best quality with a 256 KiB window. The window is how far back the compressor can refer; its tables
/// take 8 bytes of memory for each byte of it, filled as the stream passes through it (the stream runs at about
/// 0.85 MB an hour of driving). So 256 KiB is some 18 minutes of play and 2 MiB of tables, full early in a session. A
/// 512 KiB window made the log 3-5 % smaller, its 4 MiB of tables still filling after half an hour; a 1 MiB window
/// (8 MiB, still filling after an hour) 8-15 % smaller, by finding the last lap's bytes of a bot driving the same laps
/// again and again, where a player never drives two laps alike. The default 4 MiB window costs tens of megabytes.
/// </summary>
internal sealed class BrotliWriter(Stream output) : Stream
{
    private BrotliEncoder _encoder = new(quality: 11, window: 18);
    private readonly byte[] _buffer = new byte[16 * 1024];
    private bool _done;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            var status = _encoder.Compress(buffer, _buffer, out int consumed, out int written, isFinalBlock: false);
            output.Write(_buffer, 0, written);
            buffer = buffer[consumed..];
            if (status == System.Buffers.OperationStatus.InvalidData) throw new IOException("the log's compressor failed");
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Flush() => Drain(final: false);

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_done)
        {
            _done = true;
            Drain(final: true);
            _encoder.Dispose();
        }
        base.Dispose(disposing);
    }

    // Everything the encoder holds goes out: a flush (the stream goes on) or the stream's end.
    private void Drain(bool final)
    {
        System.Buffers.OperationStatus status;
        do
        {
            int written;
            status = final
                ? _encoder.Compress(ReadOnlySpan<byte>.Empty, _buffer, out _, out written, isFinalBlock: true)
                : _encoder.Flush(_buffer, out written);
            output.Write(_buffer, 0, written);
        }
        while (status == System.Buffers.OperationStatus.DestinationTooSmall);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
