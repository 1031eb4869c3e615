using System.Diagnostics;

namespace Engine.Tests.Support;

/// <summary>
/// A small tmpfs mounted on a fresh folder: a disk that really fills up, or a folder that is really read-only
/// (as root, permission bits do not stop a write; a read-only mount does). Needs root and a system that lets it mount.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("busgame-tmpfs-").FullName;

    public Tmpfs(long bytes, bool readOnly = false)
    {
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={bytes}{(readOnly ? ",ro" : "")}", "tmpfs", Path))
            throw new InvalidOperationException($"could not mount a tmpfs on {Path}");
    }

    /// <summary>Null when tmpfs can be mounted here; otherwise why not (the reason a test is skipped).</summary>
    public static string? Unavailable { get; } = Probe();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Fills what is left of the disk with one file and returns its path.</summary>
    public string Fill()
    {
        var filler = File("filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs needs Linux";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        try
        {
            using var t = new Tmpfs(64 * 1024);
            return null;
        }
        catch (Exception e)
        {
            return $"tmpfs cannot be mounted here ({e.Message})";
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs a tmpfs; skipped, with the reason, where one cannot be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Unavailable is { } why) Skip = why;
    }
}
