using System.Diagnostics;

namespace Desktop.Platform;

/// <summary>Starts a helper program; a seam so tests can see what would be run without running it.</summary>
public interface IProcessStarter
{
    void Start(ProcessStartInfo info);

    /// <summary>Starts the program and reports its exit code when it ends (on a thread of its own).</summary>
    void Start(ProcessStartInfo info, Action<int> exited) => Start(info);
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public void Start(ProcessStartInfo info) => Process.Start(info)?.Dispose();

    public void Start(ProcessStartInfo info, Action<int> exited)
    {
        var p = Process.Start(info);
        if (p == null) return;
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            exited(p.ExitCode);
            p.Dispose();
        };
    }
}
