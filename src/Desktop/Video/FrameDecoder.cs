namespace Desktop.Video;

/// <summary>
/// Decodes a video's frames on the thread pool, one at a time, so that a slow or hostile frame never holds up the
/// game's frame: the frame thread says which frame it wants and takes the newest one finished. A frame that cannot be
/// decoded stops the decoder and leaves the reason in <see cref="Error"/>.
/// </summary>
public sealed class FrameDecoder : IDisposable
{
    private readonly VideoFile _file;
    private readonly object _lock = new();
    private int _wanted = -1, _doneIndex = -1;
    private byte[]? _done;
    private bool _running, _disposed;

    public FrameDecoder(VideoFile file) => _file = file;

    public string? Error { get; private set; }

    /// <summary>Asks for a frame; while one is being decoded the newest wish waits for it.</summary>
    public void Want(int index)
    {
        lock (_lock)
        {
            if (_disposed || Error != null || index == _wanted) return;
            _wanted = index;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.Run(), this, preferLocal: false);
    }

    /// <summary>The newest decoded frame not taken yet.</summary>
    public bool TryTake(out int index, out byte[] rgba)
    {
        lock (_lock)
        {
            index = _doneIndex;
            rgba = _done!;
            if (_done == null) return false;
            _done = null;
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            int index;
            lock (_lock)
            {
                if (_disposed || _wanted == _doneIndex && _done != null || _wanted < 0)
                {
                    _running = false;
                    if (_disposed) _file.Dispose();
                    return;
                }
                index = _wanted;
            }
            byte[]? rgba = null;
            string? error = null;
            try
            {
                rgba = _file.DecodeFrame(index);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException or ObjectDisposedException)
            {
                error = e.Message;
            }
            lock (_lock)
            {
                if (error != null)
                {
                    Error ??= error;
                    _running = false;
                    if (_disposed) _file.Dispose();
                    return;
                }
                _done = rgba;
                _doneIndex = index;
                if (_wanted == index || _disposed)
                {
                    _running = false;
                    if (_disposed) _file.Dispose();
                    return;
                }
            }
        }
    }

    /// <summary>Closes the file, at once or when the frame being decoded is done.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            if (_running) return;
        }
        _file.Dispose();
    }
}
