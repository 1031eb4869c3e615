namespace Desktop.Radio;

/// <summary>
/// Passes an Ogg stream on page by page and checks the identification header of every logical stream that begins
/// (the first and each chained track) before the decoder sees it, so that a format the radio does not play is
/// refused before anything is made for it. A refusal is thrown as <see cref="StreamRefusedException"/>.
/// </summary>
internal sealed class OggGuardStream(Stream inner) : ForwardReadStream(inner)
{
    private readonly byte[] _page = new byte[27 + 255 + 255 * 255];
    private int _at, _length;

    public override int Read(Span<byte> buffer)
    {
        if (_at == _length && !NextPage()) return 0;
        int n = Math.Min(buffer.Length, _length - _at);
        _page.AsSpan(_at, n).CopyTo(buffer);
        _at += n;
        return Counted(n);
    }

    private bool NextPage()
    {
        _at = _length = 0;
        if (!Fill(0, 27, allowEnd: true)) return false;
        if (!_page.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("the stream lost its Ogg page sync");
        int segments = _page[26];
        Fill(27, segments, allowEnd: false);
        int body = 0;
        for (int i = 0; i < segments; i++) body += _page[27 + i];
        Fill(27 + segments, body, allowEnd: false);
        bool beginsStream = (_page[5] & 0x02) != 0;
        if (beginsStream && StreamChecks.VorbisRefusal(_page.AsSpan(27 + segments, body)) is { } why) throw new StreamRefusedException(why);
        _length = 27 + segments + body;
        return true;
    }

    private bool Fill(int at, int count, bool allowEnd)
    {
        int got = 0;
        while (got < count)
        {
            int n = Inner.Read(_page, at + got, count - got);
            if (n == 0)
            {
                if (allowEnd && got == 0) return false;
                throw new EndOfStreamException("the stream ended inside an Ogg page");
            }
            got += n;
        }
        return true;
    }
}

/// <summary>A stream whose format the radio does not play; the station is refused with the reason, not retried.</summary>
internal sealed class StreamRefusedException(string message) : Exception(message);
