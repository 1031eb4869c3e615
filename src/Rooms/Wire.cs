using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Rooms;

/// <summary>Writes one message into a reusable buffer: little-endian numbers, texts as a 16-bit byte count and UTF-8.</summary>
public sealed class MessageWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public MessageWriter Reset() { Length = 0; return this; }

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public MessageWriter Byte(byte v) { Take(1)[0] = v; return this; }
    public MessageWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public MessageWriter Short(short v) { BinaryPrimitives.WriteInt16LittleEndian(Take(2), v); return this; }
    public MessageWriter UShort(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v); return this; }
    public MessageWriter Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); return this; }
    public MessageWriter UInt(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v); return this; }
    public MessageWriter Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); return this; }
    public MessageWriter Vec(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);
    public MessageWriter Quat(Quaternion q) => Float(q.X).Float(q.Y).Float(q.Z).Float(q.W);

    public MessageWriter Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ArgumentException("text too long for one message", nameof(s));
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
        return this;
    }

    public byte[] ToArray() => Span.ToArray();
}

/// <summary>
/// Reads one received message. Every read checks what is left and fails softly, so a short or garbled message is
/// found out (<see cref="Ok"/> false) instead of throwing; texts are bounded in characters and refused when they
/// carry control characters.
/// </summary>
public ref struct MessageReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public bool Ok { get; private set; } = true;
    /// <summary>True when everything was read and nothing is left over.</summary>
    public readonly bool Done => Ok && _pos == _data.Length;
    public readonly int Remaining => _data.Length - _pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (!Ok || _data.Length - _pos < n) { Ok = false; return default; }
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() { var s = Take(1); return Ok ? s[0] : (byte)0; }
    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) Ok = false;
        return b == 1;
    }
    public short Short() { var s = Take(2); return Ok ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0; }
    public ushort UShort() { var s = Take(2); return Ok ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0; }
    public int Int() { var s = Take(4); return Ok ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0; }
    public uint UInt() { var s = Take(4); return Ok ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0; }

    /// <summary>A finite float; NaN and infinities mark the message bad.</summary>
    public float Float()
    {
        var s = Take(4);
        if (!Ok) return 0;
        float v = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(v)) { Ok = false; return 0; }
        return v;
    }

    public Vector3 Vec() => new(Float(), Float(), Float());

    /// <summary>A rotation; one far from unit length marks the message bad, a slightly off one is normalised.</summary>
    public Quaternion Quat()
    {
        var q = new Quaternion(Float(), Float(), Float(), Float());
        if (!Ok) return Quaternion.Identity;
        float len = q.Length();
        if (len < 0.5f || len > 1.5f) { Ok = false; return Quaternion.Identity; }
        return Quaternion.Normalize(q);
    }

    public string Text(int maxChars)
    {
        int n = UShort();
        if (!Ok || n > maxChars * 4) { Ok = false; return ""; }
        var bytes = Take(n);
        if (!Ok) return "";
        string s;
        try { s = Protocol.StrictUtf8.GetString(bytes); }
        catch (ArgumentException) { Ok = false; return ""; }
        if (s.Length > maxChars) { Ok = false; return ""; }
        foreach (char c in s)
            if (char.IsControl(c)) { Ok = false; return ""; }
        return s;
    }
}
