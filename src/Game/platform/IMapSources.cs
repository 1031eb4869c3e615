namespace Game;

/// <summary>Where map archives come from: the SHA-256 each map's archive must have, and the folder shipped archives live in.</summary>
public interface IMapSources
{
    /// <summary>Lower-case hex SHA-256 the archive for that map index must have; null when none is configured.</summary>
    string? PinnedSha256(int mapIndex);

    /// <summary>Folder that file addresses of shipped archives are read from.</summary>
    string ContentRoot { get; }
}
