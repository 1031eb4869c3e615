using System.Diagnostics;

namespace Desktop.Platform;

/// <summary>Starts a helper program; a seam so tests can see what would be run without running it.</summary>
public interface IProcessStarter
{
    void Start(ProcessStartInfo info);
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public void Start(ProcessStartInfo info) => Process.Start(info)?.Dispose();
}
