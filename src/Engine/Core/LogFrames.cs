using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Reads a log line as a value: one number as the game writes it (in the log's culture), after an optional short
/// label without digits ("0", "-70.367836", "textures: 0"). Only a line that the number's own formatting gives back
/// exactly counts, so a value line always turns back into the same text.
/// </summary>
internal static class LogValue
{
    public const byte Integer = 0;
    public const byte Single = 1;
    public const int MaxLabel = 64;
    private const int MaxNumber = 40;

    public static bool TryRead(string line, NumberFormatInfo format, out int labelLength, out byte kind, out long value)
    {
        kind = Integer;
        value = 0;
        labelLength = line.Length;
        int digit = line.AsSpan().IndexOfAnyInRange('0', '9');
        if (digit < 0) return TryNamedSingle(line, format, out labelLength, out kind, out value);
        if (digit > MaxLabel || line.Length - digit > MaxNumber) return false;
        var label = line.AsSpan(0, digit);
        if (label.Contains('\n')) return false;
        if (label.EndsWith(format.NegativeSign, StringComparison.Ordinal)) digit -= format.NegativeSign.Length;
        labelLength = digit;
        var number = line.AsSpan(digit);
        Span<char> text = stackalloc char[64];
        if (long.TryParse(number, NumberStyles.AllowLeadingSign, format, out long l)
            && l.TryFormat(text, out int n, default, format) && number.SequenceEqual(text[..n]))
        {
            value = l;
            return true;
        }
        if (float.TryParse(number, NumberStyles.Float, format, out float f)
            && f.TryFormat(text, out n, default, format) && number.SequenceEqual(text[..n]))
        {
            kind = Single;
            value = Ordered(f);
            return true;
        }
        return false;
    }

    // NaN and the infinities have no digits; a value that became one of them each frame is still a value.
    private static bool TryNamedSingle(string line, NumberFormatInfo format, out int labelLength, out byte kind, out long value)
    {
        labelLength = 0;
        kind = Single;
        float f;
        if (line == format.NaNSymbol) f = float.NaN;
        else if (line == format.PositiveInfinitySymbol) f = float.PositiveInfinity;
        else if (line == format.NegativeInfinitySymbol) f = float.NegativeInfinity;
        else
        {
            value = 0;
            return false;
        }
        value = Ordered(f);
        return true;
    }

    public static string Text(string label, byte kind, long value, NumberFormatInfo format) =>
        kind == Single ? label + FromOrdered(value).ToString(format) : label + value.ToString(format);

    // The float's bits as an integer that grows with the value, so a value moving by a little moves the integer by
    // a little on both sides of zero.
    public static long Ordered(float f)
    {
        int b = BitConverter.SingleToInt32Bits(f);
        return b ^ ((b >> 31) & 0x7FFFFFFF);
    }

    public static float FromOrdered(long v)
    {
        int b = (int)v;
        return BitConverter.Int32BitsToSingle(b ^ ((b >> 31) & 0x7FFFFFFF));
    }
}

/// <summary>
/// The lines of one frame after another as a compact byte stream. A frame is its value lines (their labels and
/// kinds make the frame's shape, numbered once and then named by number) and its other lines, which the stream only
/// places: their text is written out as it is, beside the stream. A value is written only where it differs from the
/// expected one (see <see cref="LogShape"/>: a count's last value, a fraction's best recent guess), and frames that
/// hold no surprise at all are counted in runs. The same bytes read back by <see cref="LogFrameDecoder"/> give
/// every line again.
/// </summary>
internal sealed class LogFrameEncoder
{
    /// <summary>The stream form written now; the decoder also reads version 1.</summary>
    public const int Version = 2;
    private const int MaxShapes = 2048;
    private const int MaxLabels = 2048;

    private readonly NumberFormatInfo _format;
    private readonly Dictionary<string, int> _labelIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _labelLookup;
    private readonly List<string> _labels = [];
    private int _labelsWritten;
    private readonly Dictionary<string, LogShape> _shapes = new(StringComparer.Ordinal);
    private LogShape? _current;
    private long _run;

    // The frame being encoded.
    private readonly List<int> _slotLabels = [];
    private readonly List<byte> _slotKinds = [];
    private readonly List<long> _slotValues = [];
    private readonly List<int> _plainAt = [];
    private readonly List<int> _changed = [];
    // Labels of the plain lines of this frame and of the last one that read as labelled values.
    private List<string> _candidates = [];
    private List<string> _lastCandidates = [];

    public LogFrameEncoder(CultureInfo culture, LogBytes output)
    {
        _format = culture.NumberFormat;
        _labelLookup = _labelIds.GetAlternateLookup<ReadOnlySpan<char>>();
        Output = output;
        Output.WriteVarint(Version);
        Output.WriteString(culture.Name);
    }

    public LogBytes Output { get; }

    /// <summary>The tables of labels and shapes are full: the stream should end and a new one start.</summary>
    public bool Full => _labels.Count >= MaxLabels || _shapes.Count >= MaxShapes;

    /// <summary>Encodes one frame's lines; its lines that are not values are added to <paramref name="plain"/>, in order.</summary>
    public void Frame(IReadOnlyList<string> lines, List<string> plain)
    {
        _slotLabels.Clear();
        _slotKinds.Clear();
        _slotValues.Clear();
        _plainAt.Clear();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            bool isValue = LogValue.TryRead(line, _format, out int labelLength, out byte kind, out long value);
            if (isValue && Recurring(line.AsSpan(0, labelLength), _slotLabels.Count))
            {
                _slotLabels.Add(LabelId(line.AsSpan(0, labelLength), _slotLabels.Count));
                _slotKinds.Add(kind);
                _slotValues.Add(value);
            }
            else
            {
                _plainAt.Add(i);
                plain.Add(line);
                if (isValue && labelLength > 0) _candidates.Add(line[..labelLength]);
            }
        }
        (_candidates, _lastCandidates) = (_lastCandidates, _candidates);
        _candidates.Clear();

        var shape = _current != null && _current.Matches(_slotLabels, _slotKinds) ? _current : null;
        bool newShape = shape == null;
        shape ??= FindOrAdd();
        // Changes are named by their place in the order the shape takes its values.
        _changed.Clear();
        for (int i = 0; i < _slotValues.Count; i++)
        {
            int s = shape.Slot(i);
            if (_slotValues[s] != shape.Predict(s, _slotValues)) _changed.Add(i);
        }

        if (!newShape && _plainAt.Count == 0 && _changed.Count == 0)
        {
            _run++;
            shape.Advance(_slotValues);
            return;
        }
        EndRun();
        int flags = (newShape ? 1 : 0) | (_plainAt.Count > 0 ? 2 : 0) | (_changed.Count > 0 ? 4 : 0);
        Output.WriteByte((byte)flags);
        if (newShape) WriteShape(shape);
        if (_plainAt.Count > 0)
        {
            Output.WriteVarint(_plainAt.Count);
            int at = -1;
            foreach (int p in _plainAt)
            {
                Output.WriteVarint(p - at - 1);
                at = p;
            }
        }
        if (_changed.Count > 0)
        {
            Output.WriteVarint(_changed.Count);
            int at = -1;
            foreach (int i in _changed)
            {
                Output.WriteVarint(i - at - 1);
                int s = shape.Slot(i);
                // A change is never zero, so zero says "the same value as the change before it" (values written
                // twice a frame, by two copies of one component).
                if (at >= 0 && shape.Kinds[shape.Slot(at)] == shape.Kinds[s] && _slotValues[shape.Slot(at)] == _slotValues[s]) Output.WriteByte(0);
                else Output.WriteVarint(shape.Token(s, unchecked(_slotValues[s] - shape.Predict(s, _slotValues))));
                at = i;
            }
        }
        shape.Advance(_slotValues);
        _current = shape;
    }

    /// <summary>Writes out a run of unsurprising frames still being counted (before the stream is flushed).</summary>
    public void EndRun()
    {
        if (_run == 0) return;
        Output.WriteByte(0);
        Output.WriteVarint(_run);
        _run = 0;
    }

    // A bare number is a value from the start. A labelled one ("textures: 0") only once the frame before had the
    // same label: a message that happens to end in a number ("in room Soak as player 3") stays a plain line.
    private bool Recurring(ReadOnlySpan<char> label, int slot)
    {
        if (label.IsEmpty) return true;
        if (_current != null)
        {
            if (slot < _current.Labels.Length && label.SequenceEqual(_labels[_current.Labels[slot]])) return true;
            foreach (int id in _current.Labels)
                if (label.SequenceEqual(_labels[id])) return true;
        }
        foreach (var c in _lastCandidates)
            if (label.SequenceEqual(c)) return true;
        return false;
    }

    private int LabelId(ReadOnlySpan<char> label, int slot)
    {
        // Most frames repeat the last frame's labels: compare with the slot's label before looking it up.
        if (_current != null && slot < _current.Labels.Length && label.SequenceEqual(_labels[_current.Labels[slot]]))
            return _current.Labels[slot];
        if (_labelLookup.TryGetValue(label, out int id)) return id;
        var text = label.ToString();
        _labelIds[text] = _labels.Count;
        _labels.Add(text);
        return _labels.Count - 1;
    }

    private LogShape FindOrAdd()
    {
        var key = LogShape.Key(_slotLabels, _slotKinds);
        if (_shapes.TryGetValue(key, out var shape)) return shape;
        shape = new LogShape(_shapes.Count, _slotLabels, _slotKinds);
        _shapes[key] = shape;
        return shape;
    }

    private void WriteShape(LogShape shape)
    {
        Output.WriteVarint(shape.Id);
        if (shape.Written) return;
        shape.Written = true;
        Output.WriteVarint(shape.Labels.Length);
        for (int s = 0; s < shape.Labels.Length; s++)
        {
            int label = shape.Labels[s];
            Output.WriteVarint(label);
            if (label == _labelsWritten)
            {
                Output.WriteString(_labels[label]);
                _labelsWritten++;
            }
            Output.WriteByte(shape.Kinds[s]);
        }
    }
}

/// <summary>Reads the stream <see cref="LogFrameEncoder"/> writes back into frames of lines.</summary>
internal sealed class LogFrameDecoder
{
    private readonly Stream _input;
    private readonly NumberFormatInfo _format;
    private readonly List<string> _labels = [];
    private readonly List<LogShape> _shapes = [];
    private LogShape? _current;
    private long _run;
    private readonly List<long> _values = [];
    private readonly int _version;

    public LogFrameDecoder(Stream input)
    {
        _input = input;
        long version = ReadVarint();
        if (version is < 1 or > LogFrameEncoder.Version) throw new InvalidDataException("unknown log stream version");
        _version = (int)version;
        var culture = ReadString();
        _format = CultureInfo.GetCultureInfo(culture).NumberFormat;
    }

    /// <summary>
    /// Reads the next frame into <paramref name="frame"/>, taking its other lines from <paramref name="plain"/>
    /// (the lines written beside the stream, in order); false at the end of the stream.
    /// </summary>
    public bool Next(List<string> frame, Func<string?> plain)
    {
        frame.Clear();
        if (_run == 0)
        {
            int flags = _input.ReadByte();
            if (flags < 0) return false;
            if (flags == 0)
            {
                _run = ReadVarint();
                // Years of frames at most: a count past that is a damaged stream.
                if (_run is <= 0 or > 1L << 36) throw new InvalidDataException("a run out of bounds");
            }
            else return Frame(flags, frame, plain);
        }
        _run--;
        var shape = _current ?? throw new InvalidDataException("a run before any frame");
        Fill(shape, null);
        Lines(shape, frame, [], plain);
        return true;
    }

    private bool Frame(int flags, List<string> frame, Func<string?> plain)
    {
        if ((flags & ~7) != 0) throw new InvalidDataException("unknown frame record");
        var shape = (flags & 1) != 0 ? ReadShape() : _current ?? throw new InvalidDataException("a frame before any shape");
        var plainAt = new List<int>();
        if ((flags & 2) != 0)
        {
            long count = ReadVarint();
            int at = -1;
            for (long i = 0; i < count; i++) plainAt.Add(at = checked(at + 1 + (int)ReadVarint()));
        }
        // Per changed value: its change, or (a copy) the value it repeats.
        Dictionary<int, (long Residual, int CopyOf)>? changes = null;
        if ((flags & 4) != 0)
        {
            changes = [];
            long count = ReadVarint();
            int at = -1;
            for (long i = 0; i < count; i++)
            {
                int previous = at;
                at = checked(at + 1 + (int)ReadVarint());
                if (at >= shape.Labels.Length) throw new InvalidDataException("a change past the frame's values");
                int s = shape.Slot(at);
                long token = ReadVarint();
                if (token != 0) changes[s] = (shape.Residual(s, token), -1);
                else if (previous >= 0) changes[s] = (0, shape.Slot(previous));
                else throw new InvalidDataException("a copy of no value");
            }
        }
        Fill(shape, changes);
        Lines(shape, frame, plainAt, plain);
        _current = shape;
        return true;
    }

    // The frame's values in the order the shape takes them: each the expected one, or its change applied.
    private void Fill(LogShape shape, Dictionary<int, (long Residual, int CopyOf)>? changes)
    {
        _values.Clear();
        for (int s = 0; s < shape.Labels.Length; s++) _values.Add(0);
        for (int i = 0; i < shape.Labels.Length; i++)
        {
            int s = shape.Slot(i);
            long predicted = shape.Predict(s, _values);
            _values[s] = changes == null || !changes.TryGetValue(s, out var c) ? predicted
                : c.CopyOf >= 0 ? _values[c.CopyOf] : unchecked(predicted + c.Residual);
        }
        shape.Advance(_values);
    }

    private void Lines(LogShape shape, List<string> frame, List<int> plainAt, Func<string?> plain)
    {
        int slot = 0;
        int p = 0;
        for (int i = 0; i < shape.Labels.Length + plainAt.Count; i++)
        {
            if (p < plainAt.Count && plainAt[p] == i)
            {
                p++;
                // A line the stream places but the file lost (a disk that failed) is left out.
                if (plain() is { } line) frame.Add(line);
            }
            else if (slot < shape.Labels.Length)
            {
                frame.Add(LogValue.Text(_labels[shape.Labels[slot]], shape.Kinds[slot], _values[slot], _format));
                slot++;
            }
            else throw new InvalidDataException("a line placed past the frame's end");
        }
    }

    private LogShape ReadShape()
    {
        long id = ReadVarint();
        if (id < _shapes.Count) return _shapes[(int)id];
        if (id != _shapes.Count) throw new InvalidDataException("a shape out of order");
        long count = ReadVarint();
        if (count > 100_000) throw new InvalidDataException("a shape too large");
        var labels = new List<int>();
        var kinds = new List<byte>();
        for (long s = 0; s < count; s++)
        {
            long label = ReadVarint();
            if (label == _labels.Count) _labels.Add(ReadString());
            else if (label > _labels.Count) throw new InvalidDataException("a label out of order");
            labels.Add((int)label);
            int kind = _input.ReadByte();
            if (kind is not (LogValue.Integer or LogValue.Single)) throw new InvalidDataException("unknown value kind");
            kinds.Add((byte)kind);
        }
        var shape = new LogShape(_shapes.Count, labels, kinds, _version);
        _shapes.Add(shape);
        return shape;
    }

    private long ReadVarint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = _input.ReadByte();
            if (b < 0) throw new EndOfStreamException();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return (long)v;
        }
        throw new InvalidDataException("a number too long");
    }

    private long ReadSigned()
    {
        ulong z = (ulong)ReadVarint();
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    private string ReadString()
    {
        long length = ReadVarint();
        if (length > 4096) throw new InvalidDataException("a label too long");
        var bytes = new byte[length];
        _input.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}

/// <summary>
/// One frame shape: its value lines' labels and kinds, each value's recent values, and how each is expected to go
/// on. A count is expected to stay. A fractional value is expected to do whichever of its guesses has lately been
/// nearest. The guesses: stay; move on by its last step (a position that glides); move as it did one cycle ago, or
/// with that cycle's change of step (at 60 frames and 50 physics steps a second the steps fall alike every 6 frames, so
/// a moving body's reading repeats its pattern of steps); and, read against the value the frame gave just before it
/// (two readings of one moving thing), move as that value just moved, or by its change of step (one reading a frame
/// behind the other), each with or without what set the two apart one cycle ago.
/// <para>
/// Streams of version 2 take a frame's values from the last to the first, so a value is read against the one after
/// it in the frame; version 1 (logs of earlier builds) took them first to last with four of the guesses.
/// </para>
/// </summary>
internal sealed class LogShape
{
    private const int Stay = 0, Glide = 1, Follow = 2, Cycle = 3, CycleGlide = 4, FollowCycle = 5, Follow2 = 6, Follow2Cycle = 7, Stride = 8;
    private static readonly int[] GuessesOf1 = [Stay, Glide, Follow, Cycle];
    private static readonly int[] GuessesOf2 = [Stay, Glide, Cycle, CycleGlide, Stride, Follow, FollowCycle, Follow2, Follow2Cycle];
    private const int CycleFrames = 6, History = 16;

    private readonly int[] _guesses;

    public LogShape(int id, List<int> labels, List<byte> kinds, int version = LogFrameEncoder.Version)
    {
        Id = id;
        Labels = [.. labels];
        Kinds = [.. kinds];
        Backwards = version >= 2;
        _guesses = Backwards ? GuessesOf2 : GuessesOf1;
        Last = new long[Labels.Length];
        Before = new long[Labels.Length];
        _misses = new long[Labels.Length * _guesses.Length];
        _history = new long[Labels.Length * History];
        _grain = new int[Labels.Length];
        _zeros = new byte[]?[Labels.Length];
        _zeroAt = new byte[Labels.Length];
    }

    public int Id { get; }
    public int[] Labels { get; }
    public byte[] Kinds { get; }
    public long[] Last { get; }
    public long[] Before { get; }
    public bool Written { get; set; }

    /// <summary>The values are taken last to first (each read against the one after it).</summary>
    public bool Backwards { get; }

    /// <summary>The <paramref name="i"/>-th value in the order they are taken.</summary>
    public int Slot(int i) => Backwards ? Labels.Length - 1 - i : i;

    // Per value and guess: how far the guess has lately been from the value (a decaying sum).
    private readonly long[] _misses;
    // Per value: its last values (a ring, newest at _newest).
    private readonly long[] _history;
    private int _newest;

    public bool Matches(List<int> labels, List<byte> kinds)
    {
        if (labels.Count != Labels.Length) return false;
        for (int s = 0; s < Labels.Length; s++)
            if (labels[s] != Labels[s] || kinds[s] != Kinds[s]) return false;
        return true;
    }

    /// <summary>The expected value of <paramref name="s"/>, given this frame's values taken before it.</summary>
    public long Predict(int s, IReadOnlyList<long> frame)
    {
        if (Kinds[s] != LogValue.Single) return Last[s];
        int n = _guesses.Length;
        int best = 0;
        for (int g = 1; g < n; g++)
            if (_misses[s * n + g] < _misses[s * n + best]) best = g;
        return Guess(s, _guesses[best], frame);
    }

    // The value read against s: the one taken just before it, when it is fractional too.
    private int Partner(int s)
    {
        int r = Backwards ? s + 1 : s - 1;
        return r >= 0 && r < Kinds.Length && Kinds[r] == LogValue.Single ? r : -1;
    }

    private long Guess(int s, int guess, IReadOnlyList<long> frame)
    {
        switch (guess)
        {
            case Glide: return unchecked(2 * Last[s] - Before[s]);
            case Cycle: return unchecked(Last[s] + Back(s, CycleFrames) - Back(s, CycleFrames + 1));
            case CycleGlide:
                return unchecked(Last[s] + 2 * (Back(s, CycleFrames) - Back(s, CycleFrames + 1)) - (Back(s, 2 * CycleFrames) - Back(s, 2 * CycleFrames + 1)));
            case Stride: return Strode(s);
            case Stay: return Last[s];
        }
        int r = Partner(s);
        if (r < 0) return Last[s];
        if (!Backwards)
            return LogValue.Ordered((float)((double)LogValue.FromOrdered(Last[s]) + ((double)LogValue.FromOrdered(frame[r]) - LogValue.FromOrdered(Last[r]))));
        // In the values' own scale: the partner's step now and k frames back, the value's own step k frames back.
        double step = F(frame[r]) - F(Last[r]);
        double moved = guess switch
        {
            Follow => step,
            FollowCycle => step + Step(s, CycleFrames) - Step(r, CycleFrames),
            Follow2 => step - Step(r, 1),
            _ => step - Step(r, 1) + Step(s, CycleFrames) - Step(r, CycleFrames) + Step(r, CycleFrames + 1),
        };
        float guessed = (float)(F(Last[s]) + moved);
        // A guess that is no number at all would be read differently where NaN has other bits: it falls back to staying.
        return float.IsFinite(guessed) ? LogValue.Ordered(guessed) : Last[s];
    }

    // No step where the cycle had none, else its last step that moved.
    private long Strode(int s)
    {
        if (Back(s, CycleFrames) == Back(s, CycleFrames + 1)) return Last[s];
        for (int k = 1; k < CycleFrames; k++)
        {
            long step = unchecked(Back(s, k) - Back(s, k + 1));
            if (step != 0) return unchecked(Last[s] + step);
        }
        return Last[s];
    }

    private static double F(long ordered) => LogValue.FromOrdered(ordered);

    // The step that ended k frames back (1: the step into the last value).
    private double Step(int s, int k) => F(Back(s, k)) - F(Back(s, k + 1));

    private void MoveOn(int s, long v)
    {
        Before[s] = Last[s];
        Last[s] = v;
    }

    // The value k frames back (1: the last one).
    private long Back(int s, int k) => _history[s * History + ((_newest - k + 1 + History) % History)];

    public void Advance(IReadOnlyList<long> values)
    {
        int n = _guesses.Length;
        for (int s = 0; s < Last.Length; s++)
        {
            long v = values[s];
            if (Kinds[s] == LogValue.Single)
                for (int g = 0; g < n; g++)
                {
                    ref long miss = ref _misses[s * n + g];
                    long off = Math.Abs(v - Guess(s, _guesses[g], values));
                    // Version 2 weighs a miss by its number of bits, over about 32 frames: a guess that is mostly
                    // near wins over one that is often exact and sometimes far off.
                    miss = Backwards
                        ? miss - (miss >> 5) + 16 * (64 - (long)ulong.LeadingZeroCount((ulong)off))
                        : miss - (miss >> 3) + Math.Min(off, 1L << 40);
                }
            // Version 1 moved each value on before weighing the next one's guesses (so its partner guess was weighed
            // against a partner already moved on); its logs are read back the same way.
            if (!Backwards) MoveOn(s, v);
        }
        if (Backwards)
            for (int s = 0; s < Last.Length; s++) MoveOn(s, values[s]);
        _newest = (_newest + 1) % History;
        for (int s = 0; s < Last.Length; s++) _history[s * History + _newest] = Last[s];
    }

    /// <summary>
    /// The token of a change (never zero): a value read off a large coordinate only moves by whole multiples of a
    /// grain (a power of two), which the token leaves out while the recent changes all had it.
    /// </summary>
    public long Token(int s, long residual)
    {
        // A count's change is any non-zero long: its zigzag form is never zero and fills all 64 bits.
        if (Kinds[s] != LogValue.Single) return (long)Zigzag(residual);
        int grain = _grain[s];
        long token = (residual & ((1L << grain) - 1)) == 0
            ? 1 + 2 * (long)Zigzag(residual >> grain)
            : 2 + 2 * (long)Zigzag(residual);
        Learn(s, residual);
        return token;
    }

    public long Residual(int s, long token)
    {
        if (Kinds[s] != LogValue.Single) return Unzigzag((ulong)token);
        long residual = (token & 1) == 1 ? Unzigzag((ulong)(token - 1) / 2) << _grain[s] : Unzigzag((ulong)(token - 2) / 2);
        Learn(s, residual);
        return residual;
    }

    private static ulong Zigzag(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long Unzigzag(ulong z) => (long)(z >> 1) ^ -(long)(z & 1);

    // The grain is the fewest trailing zero bits of the last few changes.
    private void Learn(int s, long residual)
    {
        var recent = _zeros[s] ??= new byte[Recent];
        recent[_zeroAt[s]] = (byte)Math.Min(MaxGrain, long.TrailingZeroCount(residual));
        _zeroAt[s] = (byte)((_zeroAt[s] + 1) % Recent);
        int grain = MaxGrain;
        foreach (var z in recent) grain = Math.Min(grain, z);
        _grain[s] = grain;
    }

    private const int Recent = 6;
    private const int MaxGrain = 24;
    private readonly int[] _grain;
    private readonly byte[]?[] _zeros;
    private readonly byte[] _zeroAt;

    public static string Key(List<int> labels, List<byte> kinds)
    {
        var key = new StringBuilder(labels.Count * 4);
        for (int s = 0; s < labels.Count; s++) key.Append(labels[s]).Append(kinds[s] == LogValue.Single ? 'f' : 'i');
        return key.ToString();
    }
}

/// <summary>A growing byte buffer with the stream's number forms (LEB128, zigzag for signed).</summary>
internal sealed class LogBytes
{
    private byte[] _bytes = new byte[4096];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void WriteByte(byte b)
    {
        if (Length == _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        _bytes[Length++] = b;
    }

    public void WriteVarint(long value)
    {
        ulong v = (ulong)value;
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    public void WriteSigned(long value) => WriteVarint((value << 1) ^ (value >> 63));

    public void WriteString(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteVarint(bytes.Length);
        foreach (var b in bytes) WriteByte(b);
    }
}
