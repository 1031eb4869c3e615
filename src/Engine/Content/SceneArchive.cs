using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// A checked zip of scene data. Every check runs in <see cref="Open"/> and every entry is decompressed there,
/// after the declared sizes have passed the limits and into exactly that many bytes, so nothing of a refused archive
/// is ever used and an entry whose real size differs from its header is refused.
/// </summary>
public sealed class SceneArchive
{
    public const string ManifestName = "manifest.json";

    private static readonly HashSet<string> CodeExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".dll", ".exe", ".so", ".dylib", ".cs", ".sh", ".bat", ".ps1",
    };

    private readonly Dictionary<string, byte[]> _entries;

    private SceneArchive(Dictionary<string, byte[]> entries, IReadOnlyList<string> scenePaths)
    {
        this._entries = entries;
        ScenePaths = scenePaths;
    }

    /// <summary>Scene file paths in manifest order.</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    public IEnumerable<string> EntryNames => _entries.Keys;

    public bool Contains(string path) => _entries.ContainsKey(path);

    public byte[] ReadBytes(string path) =>
        _entries.TryGetValue(path, out var data)
            ? (byte[])data.Clone()
            : throw new FileNotFoundException($"'{path}' is not in the archive", path);

    public string ReadText(string path) =>
        _entries.TryGetValue(path, out var data)
            ? new UTF8Encoding(false, true).GetString(StripBom(data))
            : throw new FileNotFoundException($"'{path}' is not in the archive", path);

    /// <exception cref="ArchiveRejectedException">The archive failed a check.</exception>
    public static SceneArchive Open(byte[] zip, string? pinnedSha256, ArchiveLimits limits)
    {
        ArgumentNullException.ThrowIfNull(zip);
        ArgumentNullException.ThrowIfNull(limits);

        if (pinnedSha256 is not null)
        {
            var actual = SceneArchiveWriter.Sha256Hex(zip);
            if (!string.Equals(actual, pinnedSha256.Trim(), StringComparison.OrdinalIgnoreCase))
                throw new ArchiveRejectedException($"SHA-256 {actual} does not match the pinned {pinnedSha256}");
        }

        var entries = ReadEntries(zip, limits);
        var scenes = ReadManifest(entries);
        return new SceneArchive(entries, scenes);
    }

    private static Dictionary<string, byte[]> ReadEntries(byte[] zip, ArchiveLimits limits)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new ArchiveRejectedException("not a readable zip archive: " + e.Message, e);
        }

        using (archive)
        {
            int count;
            try { count = archive.Entries.Count; }
            catch (InvalidDataException e) { throw new ArchiveRejectedException("corrupt zip directory: " + e.Message, e); }

            if (count > limits.MaxEntries)
                throw new ArchiveRejectedException($"{count} entries, more than the limit of {limits.MaxEntries}");

            // Sizes as the headers declare them: cheap to check before anything is inflated. A header that lies is
            // caught while reading, since every entry must inflate to exactly its declared size.
            long declaredTotal = 0, compressedTotal = 0;
            foreach (var entry in archive.Entries)
            {
                if (entry.Length < 0 || entry.Length > limits.MaxEntryBytes)
                    throw new ArchiveRejectedException($"entry '{Printable(entry.FullName)}' declares {entry.Length} bytes, more than the limit of {limits.MaxEntryBytes}");
                declaredTotal += entry.Length;
                compressedTotal += entry.CompressedLength;
            }
            if (declaredTotal > limits.MaxTotalBytes)
                throw new ArchiveRejectedException($"archive content is larger than the limit of {limits.MaxTotalBytes} bytes ({declaredTotal} declared)");
            // Many entries each under the per-entry check still add up to a bomb; the archive as a whole is held to it too.
            if (declaredTotal > limits.RatioCheckFloorBytes && declaredTotal > limits.MaxCompressionRatio * Math.Max(1, compressedTotal))
                throw new ArchiveRejectedException(
                    $"the archive expands {declaredTotal} bytes from {compressedTotal}, beyond the compression ratio limit of {limits.MaxCompressionRatio}");

            var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var seenFolded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var probe = new byte[1];
            foreach (var entry in archive.Entries)
            {
                var name = entry.FullName;
                CheckEntryName(name, limits);
                if (IsSymbolicLink(entry))
                    throw new ArchiveRejectedException($"entry '{name}' is a symbolic link; archives carry plain files only");
                if (name.EndsWith('/'))
                {
                    if (entry.Length != 0)
                        throw new ArchiveRejectedException($"folder entry '{name}' has content");
                    continue;
                }

                // Two names that differ only by case would land on the same file on some systems.
                if (!seenFolded.Add(name))
                    throw new ArchiveRejectedException($"entry '{name}' appears more than once");

                if (CodeExtensions.Contains(Path.GetExtension(name)))
                    throw new ArchiveRejectedException($"entry '{name}' is executable code; archives carry data only");

                var data = ReadExact(entry, probe);

                if (data.Length > limits.RatioCheckFloorBytes &&
                    data.Length > limits.MaxCompressionRatio * Math.Max(1, entry.CompressedLength))
                    throw new ArchiveRejectedException(
                        $"entry '{name}' expands {data.Length} bytes from {entry.CompressedLength}, beyond the compression ratio limit of {limits.MaxCompressionRatio}");

                if (LooksLikeProgram(data))
                    throw new ArchiveRejectedException($"entry '{name}' is executable code; archives carry data only");

                // Scene files are read as text later, on the game thread; a bad one is refused now instead.
                if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !IsUtf8(data))
                    throw new ArchiveRejectedException($"entry '{name}' is not UTF-8 text");

                result.Add(name, data);
            }
            return result;
        }
    }

    // Unix file type bits in the upper half of the external attributes (zips made on Unix carry them).
    private static bool IsSymbolicLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    /// <summary>
    /// Inflates an entry into an array of exactly its declared size (already bounded), and refuses it if it holds a
    /// byte more or less. No per-entry buffers beyond the data itself, so thousands of small entries stay cheap.
    /// </summary>
    private static byte[] ReadExact(ZipArchiveEntry entry, byte[] probe)
    {
        var name = entry.FullName;
        try
        {
            using var input = entry.Open();
            var data = new byte[entry.Length];
            int read = 0, n;
            while (read < data.Length && (n = input.Read(data, read, data.Length - read)) > 0) read += n;
            if (read != data.Length || input.Read(probe, 0, 1) != 0)
                throw new ArchiveRejectedException($"entry '{name}' does not hold the {entry.Length} bytes it declares");
            // The zip reader stops at the declared size, so a lowered size shows only as a checksum mismatch.
            if (Crc32.Compute(data) != entry.Crc32)
                throw new ArchiveRejectedException($"entry '{name}' fails its checksum");
            return data;
        }
        catch (InvalidDataException e)
        {
            throw new ArchiveRejectedException($"entry '{name}' is corrupt: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new ArchiveRejectedException($"entry '{name}' uses an unsupported format: {e.Message}", e);
        }
    }

    /// <summary>Checks a name is a plain relative path that stays inside the archive root.</summary>
    internal static void CheckEntryName(string name, ArchiveLimits limits)
    {
        string? problem = null;
        if (name.Length == 0) problem = "is empty";
        else if (name.Length > limits.MaxNameLength) problem = $"is longer than {limits.MaxNameLength} characters";
        else if (name.Contains('\\')) problem = "contains a backslash";
        else if (name.Contains(':')) problem = "contains a drive letter or stream name";
        else if (name.StartsWith('/')) problem = "is an absolute path";
        else if (name.Any(char.IsControl)) problem = "contains control characters";
        else
        {
            var segments = name.TrimEnd('/').Split('/');
            if (segments.Any(s => s == ".."))
                problem = "contains '..'";
            else if (segments.Any(s => s.Length == 0 || s == "."))
                problem = "has an empty or '.' path segment";
        }
        if (problem is not null)
            throw new ArchiveRejectedException($"entry name '{Printable(name)}' {problem}");
    }

    private static List<string> ReadManifest(Dictionary<string, byte[]> entries)
    {
        if (!entries.TryGetValue(ManifestName, out var raw))
            throw new ArchiveRejectedException("manifest.json is missing");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(StripBom(raw).ToArray());
        }
        catch (JsonException e)
        {
            throw new ArchiveRejectedException("manifest.json is not valid JSON: " + e.Message, e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ArchiveRejectedException("manifest.json is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number ||
                !format.TryGetInt32(out var f) || f != 1)
                throw new ArchiveRejectedException("manifest.json must have \"format\": 1");
            if (!root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new ArchiveRejectedException("manifest.json must have a \"scenes\" array");

            var paths = new List<string>();
            foreach (var item in scenes.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw new ArchiveRejectedException("manifest.json \"scenes\" must hold only strings");
                string path;
                try
                {
                    path = item.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    throw new ArchiveRejectedException("manifest.json \"scenes\" holds a string that is not valid text (a lone surrogate)");
                }
                if (!entries.ContainsKey(path))
                    throw new ArchiveRejectedException($"manifest.json names scene '{Printable(path)}' which is not in the archive");
                if (paths.Contains(path))
                    throw new ArchiveRejectedException($"manifest.json names scene '{Printable(path)}' twice");
                // A scene is read as text whatever its file is called.
                if (!IsUtf8(entries[path]))
                    throw new ArchiveRejectedException($"scene '{Printable(path)}' is not UTF-8 text");
                // Scenes are loaded by name (the file name without folder and extension), so each name once.
                var name = Path.GetFileNameWithoutExtension(path);
                if (paths.Any(p => Path.GetFileNameWithoutExtension(p) == name))
                    throw new ArchiveRejectedException($"manifest.json names two scenes called '{Printable(name)}'");
                paths.Add(path);
            }
            if (paths.Count == 0)
                throw new ArchiveRejectedException("manifest.json names no scenes");
            return paths;
        }
    }

    /// <summary>Native programs and scripts are refused whatever their name says.</summary>
    private static bool LooksLikeProgram(byte[] d)
    {
        if (d.Length >= 4 && d[0] == 0x7F && d[1] == (byte)'E' && d[2] == (byte)'L' && d[3] == (byte)'F') return true;
        if (d.Length >= 4)
        {
            var magic = (uint)(d[0] << 24 | d[1] << 16 | d[2] << 8 | d[3]);
            if (magic is 0xFEEDFACE or 0xFEEDFACF or 0xCEFAEDFE or 0xCFFAEDFE or 0xCAFEBABE or 0xBEBAFECA) return true;
        }
        if (d.Length >= 2 && d[0] == (byte)'#' && d[1] == (byte)'!') return true;
        if (d.Length >= 0x40 && d[0] == (byte)'M' && d[1] == (byte)'Z')
        {
            var peOffset = BitConverter.ToInt32(d, 0x3C);
            if (peOffset >= 0 && peOffset <= d.Length - 4 &&
                d[peOffset] == (byte)'P' && d[peOffset + 1] == (byte)'E' && d[peOffset + 2] == 0 && d[peOffset + 3] == 0)
                return true;
        }
        return false;
    }

    private static bool IsUtf8(byte[] data) => System.Text.Unicode.Utf8.IsValid(data);

    private static ReadOnlySpan<byte> StripBom(byte[] data) =>
        data.AsSpan().StartsWith("\uFEFF"u8) ? data.AsSpan(3) : data;

    private static string Printable(string s) =>
        new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
