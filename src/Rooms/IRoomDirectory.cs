namespace Rooms;

/// <summary>Where a room lives and how full it is, as the directory knows it.</summary>
public readonly record struct DirectoryEntry(string AppId, string Name, string Host, int PlayerCount);

/// <summary>
/// Which rooms exist, which server process holds each, and who is in them. The relay asks it before making or
/// joining a room and tells it of every player that comes and goes; lobbies read their lists from it. Rooms of
/// different application ids never meet. The in-memory directory serves one process; a directory shared by several
/// relay processes (a replicated store) implements the same calls, and a join then goes to the entry's host.
/// Calls come from one relay thread at a time per process; a shared implementation must make
/// <see cref="TryAdd"/> atomic across processes (a room name is taken once).
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Registers a new room on <paramref name="host"/>; false when the name is taken for that application id.</summary>
    bool TryAdd(string appId, string name, string host);

    DirectoryEntry? Find(string appId, string name);

    void SetPlayerCount(string appId, string name, int count);

    void Remove(string appId, string name);

    /// <summary>Every room of the application id, in the order they were made.</summary>
    IReadOnlyList<DirectoryEntry> List(string appId);

    /// <summary>Grows each time a room of the application id is added, removed or changes its player count.</summary>
    long Revision(string appId);
}

/// <summary>The directory of one relay process, kept in memory.</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private sealed class App
    {
        public readonly List<DirectoryEntry> Rooms = new();
        public long Revision;
    }

    private readonly Dictionary<string, App> _apps = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private App Of(string appId)
    {
        if (!_apps.TryGetValue(appId, out var app)) _apps[appId] = app = new App();
        return app;
    }

    public bool TryAdd(string appId, string name, string host)
    {
        lock (_gate)
        {
            var app = Of(appId);
            if (app.Rooms.Exists(r => r.Name == name)) return false;
            app.Rooms.Add(new DirectoryEntry(appId, name, host, 0));
            app.Revision++;
            return true;
        }
    }

    public DirectoryEntry? Find(string appId, string name)
    {
        lock (_gate)
        {
            var app = Of(appId);
            int i = app.Rooms.FindIndex(r => r.Name == name);
            return i < 0 ? null : app.Rooms[i];
        }
    }

    public void SetPlayerCount(string appId, string name, int count)
    {
        lock (_gate)
        {
            var app = Of(appId);
            int i = app.Rooms.FindIndex(r => r.Name == name);
            if (i < 0 || app.Rooms[i].PlayerCount == count) return;
            app.Rooms[i] = app.Rooms[i] with { PlayerCount = count };
            app.Revision++;
        }
    }

    public void Remove(string appId, string name)
    {
        lock (_gate)
        {
            var app = Of(appId);
            if (app.Rooms.RemoveAll(r => r.Name == name) > 0) app.Revision++;
        }
    }

    public IReadOnlyList<DirectoryEntry> List(string appId)
    {
        lock (_gate) return Of(appId).Rooms.ToArray();
    }

    public long Revision(string appId)
    {
        lock (_gate) return Of(appId).Revision;
    }
}
