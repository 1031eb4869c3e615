using System.Globalization;
using System.Runtime.InteropServices;

namespace Game.Progress;

/// <summary>
/// Files of the data folder that must survive a crash at any moment: a new file is written and flushed beside the
/// old one, renamed over it and the folder synced, so a reader finds either the old contents or the new. A file
/// that cannot be used is set aside under a stamped name, never deleted.
/// </summary>
public static class DurableFile
{
    /// <summary>Replaces <paramref name="path"/> whole with <paramref name="bytes"/> (folders made as needed).</summary>
    public static void Write(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        WriteReplacing(path, bytes);
        SyncDirectory(dir);
    }

    /// <summary>The rename step alone, for a caller that syncs the folder once after several files.</summary>
    public static void WriteReplacing(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves an unusable file to <c>NAME.corrupt-STAMP</c>; returns where it went, or why it stayed.</summary>
    public static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int i = 2; File.Exists(aside); i++)
            aside = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(nowhere: {e.Message})";
        }
    }

    private static bool canSyncDirectories = OperatingSystem.IsLinux();

    // The renames are only durable across a power cut once the folder itself is synced. Best effort:
    // without it a save still survives a crash of the game, so a missing libc must not fail the save.
    public static void SyncDirectory(string? dir)
    {
        if (string.IsNullOrEmpty(dir) || !canSyncDirectories)
            return;
        try
        {
            int fd = NativeMethods.open(dir, 0 /* O_RDONLY */);
            if (fd < 0)
                return;
            NativeMethods.fsync(fd);
            NativeMethods.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            canSyncDirectories = false;
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc")]
        internal static extern int close(int fd);
    }
}
