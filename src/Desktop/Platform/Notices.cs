namespace Desktop.Platform;

/// <summary>
/// Short notices of the platform's own, shown for a few seconds at the top of the window: a link that could not be
/// opened, a copy to the clipboard. Services post from any thread (a browser that fails ends on its own thread);
/// the window draws the newest.
/// </summary>
public sealed class Notices
{
    public const double ShownSeconds = 3;

    private readonly object _gate = new();
    private readonly Func<double> _clock;
    private string? _text;
    private double _until;

    public Notices(Func<double>? clock = null) => _clock = clock ?? (() => Environment.TickCount64 / 1000.0);

    public void Post(string text)
    {
        lock (_gate)
        {
            _text = text;
            _until = _clock() + ShownSeconds;
        }
    }

    /// <summary>The notice to show now, or null.</summary>
    public string? Current
    {
        get
        {
            lock (_gate) return _text != null && _clock() < _until ? _text : null;
        }
    }
}
