namespace Desktop.Radio;

/// <summary>
/// A read-only stream that only goes forward, wrapping <see cref="Inner"/>, which it disposes. Subclasses read and
/// report each read through <see cref="Counted"/>, so <see cref="Position"/> (which the MP3 decoder reads to know
/// how far it is) stays right; seeking stays unsupported.
/// </summary>
public abstract class ForwardReadStream(Stream inner) : Stream
{
    private long _position;

    protected Stream Inner => inner;

    protected int Counted(int n)
    {
        _position += n;
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
