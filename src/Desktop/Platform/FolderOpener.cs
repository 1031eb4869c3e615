using System.ComponentModel;
using System.Diagnostics;

namespace Desktop.Platform;

/// <summary>
/// Shows a folder of ours in the desktop's file manager (xdg-open on Linux, open on macOS, Explorer on Windows),
/// started directly with the folder as its only argument, no shell in between. A failure is logged, never thrown.
/// </summary>
public sealed class FolderOpener(IProcessStarter? starter = null)
{
    private readonly IProcessStarter _starter = starter ?? new SystemProcessStarter();

    public bool Open(string folder, Action<string> log)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            log($"folder: '{full}' does not exist");
            return false;
        }
        var info = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        // A trailing separator keeps a folder named like an option from reading as one.
        info.ArgumentList.Add(Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar);
        try
        {
            _starter.Start(info);
            log($"folder: opened {full}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            log($"folder: could not open {full}: {e.Message}");
            return false;
        }
    }
}
