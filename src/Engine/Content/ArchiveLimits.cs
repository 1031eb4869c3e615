namespace Engine.Content;

/// <summary>Bounds an archive must stay within before any of its content is used.</summary>
public sealed record ArchiveLimits
{
    public int MaxEntries { get; init; } = 2000;
    public long MaxEntryBytes { get; init; } = 32L * 1024 * 1024;
    public long MaxTotalBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>Largest uncompressed/compressed ratio allowed for an entry bigger than <see cref="RatioCheckFloorBytes"/>.</summary>
    public double MaxCompressionRatio { get; init; } = 100;

    /// <summary>Small entries (a file of spaces, say) compress extremely well without being a threat.</summary>
    public long RatioCheckFloorBytes { get; init; } = 1024 * 1024;

    public int MaxNameLength { get; init; } = 260;

    public static ArchiveLimits Default { get; } = new();
}
