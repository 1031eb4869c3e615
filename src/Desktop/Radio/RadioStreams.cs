namespace Desktop.Radio;

/// <summary>A forward-only stream that fails a read which waits longer than the stall limit (a station that went quiet).</summary>
internal sealed class StallGuardStream(Stream inner, TimeSpan stall, CancellationToken cancel) : ForwardReadStream(inner)
{
    public override int Read(Span<byte> buffer)
    {
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(stall);
            int n;
            try
            {
                n = Inner.ReadAsync(rented.AsMemory(0, buffer.Length), timeout.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new IOException($"no data for {stall.TotalSeconds:0} s");
            }
            rented.AsSpan(0, n).CopyTo(buffer);
            return Counted(n);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

}

/// <summary>Bytes already read (to tell the format) put back in front of the rest of the stream.</summary>
internal sealed class PrefixedStream(byte[] prefix, Stream rest) : ForwardReadStream(rest)
{
    private int _used;

    public override int Read(Span<byte> buffer)
    {
        int n;
        if (_used < prefix.Length)
        {
            n = Math.Min(buffer.Length, prefix.Length - _used);
            prefix.AsSpan(_used, n).CopyTo(buffer);
            _used += n;
        }
        else n = Inner.Read(buffer);
        return Counted(n);
    }
}
