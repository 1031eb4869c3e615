using System.Runtime.InteropServices;

namespace Desktop.Hosting;

/// <summary>SIGTERM and SIGINT taken as a request to stop, not as the end of the process; the game loop reads <see cref="Requested"/>.</summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration _term, _int;
    private volatile bool _requested;

    public StopSignals()
    {
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Take);
        _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, Take);
    }

    public bool Requested => _requested;

    private void Take(PosixSignalContext context)
    {
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        _term.Dispose();
        _int.Dispose();
    }
}
