namespace Game.Progress;

/// <summary>The data folder cannot be made or written; the message says which folder and why.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The player's data folder (progress, settings, log, screenshots), made if missing and held by one game at a time.
/// <para>
/// The hold is an exclusive lock on <see cref="LockName"/>, which the system drops when its process ends however it
/// ends, so a lock left by a game that crashed is simply taken over. A second game on the same folder still runs
/// (two windows on one machine are how multiplayer is tried) but must not save: the two would overwrite each
/// other's progress. It sees <see cref="InUse"/>, keeps its store in memory and tells the player.
/// </para>
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockName = "game.lock";
    public const string InUseNotice = "progress is not saved: another game uses this data folder";
    public const string DiskFullNotice = "progress is not saved yet: the disk is full; it is kept and saved as soon as there is space";
    public const string CannotSaveNotice = "progress is not saved yet: the data folder cannot be written; it is kept and saved as soon as it can";

    private FileStream? _lock;

    private DataFolder(string path, FileStream? held)
    {
        Path = path;
        _lock = held;
        InUse = held == null;
    }

    public string Path { get; }

    /// <summary>Another running game holds the folder: this one must not write progress or settings there.</summary>
    public bool InUse { get; }

    /// <summary>The log file this game writes: its own while another game writes the usual one.</summary>
    public string LogPath => System.IO.Path.Combine(Path, InUse ? "game.other.log" : "game.log");

    /// <exception cref="DataFolderException">The folder cannot be made or written.</exception>
    public static DataFolder Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new DataFolderException("no data folder was given");
        try
        {
            path = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"it cannot be made: {e.Message}", e);
        }

        var lockPath = System.IO.Path.Combine(path, LockName);
        try
        {
            var held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // The process id is for people looking at the folder; the lock is the hold. Written unbuffered, so that
                // a full disk leaves nothing behind to fail again when the file is closed.
                held.SetLength(0);
                RandomAccess.Write(held.SafeFileHandle, System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"), 0);
            }
            catch (IOException)
            {
                // A full disk: the folder is still this game's. The store keeps the progress in memory until it can save.
            }
            return new DataFolder(path, held);
        }
        catch (IOException) when (CanWriteIn(path))
        {
            // The folder takes new files, so the lock file is held by another game.
            return new DataFolder(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"it cannot be written: {e.Message}", e);
        }
    }

    private static bool CanWriteIn(string folder)
    {
        var probe = System.IO.Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
