using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Writes scene archives byte-for-byte reproducibly, so the SHA-256 pinned in the settings stays valid
/// across builds and machines. The zip is written by hand rather than through ZipArchive because that
/// stamps the host platform and default permissions into the headers; entries are stored (not deflated)
/// so no compressor version can change the bytes.
/// </summary>
public static class SceneArchiveWriter
{
    // 1980-01-01 00:00, the earliest time a zip header can hold.
    private const ushort DosTime = 0;
    private const ushort DosDate = (1 << 5) | 1;
    private const ushort Version = 20;
    private const ushort Utf8NamesFlag = 0x0800;

    /// <summary>Writes the scenes (and any assets) under <paramref name="sourceDir"/> with a manifest; returns the archive's SHA-256.</summary>
    /// <param name="scenePaths">Paths relative to <paramref name="sourceDir"/>, with '/' separators; the manifest keeps this order.</param>
    public static string Write(string sourceDir, IEnumerable<string> scenePaths, string outZip, IEnumerable<string>? assetPaths = null)
    {
        var scenes = scenePaths.Select(Normalize).ToList();
        var assets = (assetPaths ?? []).Select(Normalize).ToList();
        if (scenes.Count == 0)
            throw new ArgumentException("an archive needs at least one scene", nameof(scenePaths));

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var root = Path.GetFullPath(sourceDir);
        foreach (var path in scenes.Concat(assets).Distinct())
        {
            SceneArchive.CheckEntryName(path, ArchiveLimits.Default);
            if (path == SceneArchive.ManifestName)
                throw new ArgumentException("manifest.json is written by the archive writer", nameof(scenePaths));
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ArgumentException($"'{path}' is outside {sourceDir}");
            files.Add(path, File.ReadAllBytes(full));
        }
        files.Add(SceneArchive.ManifestName, Manifest(scenes));

        var bytes = BuildZip(files);
        // Refuse to ship something the game itself would refuse.
        SceneArchive.Open(bytes, null, ArchiveLimits.Default);

        var dir = Path.GetDirectoryName(Path.GetFullPath(outZip));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = outZip + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, outZip, overwrite: true);
        return Sha256Hex(bytes);
    }

    public static string Sha256Hex(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private static string Normalize(string path) => path.Replace('\\', '/');

    private static byte[] Manifest(IReadOnlyList<string> scenes)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("scenes");
            foreach (var s in scenes) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static byte[] BuildZip(IReadOnlyDictionary<string, byte[]> files)
    {
        if (files.Count > ushort.MaxValue)
            throw new InvalidOperationException("too many entries for a zip without zip64");

        using var zip = new MemoryStream();
        var central = new MemoryStream();
        foreach (var (name, data) in files)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var crc = Crc32.Compute(data);
            var offset = checked((uint)zip.Position);
            var size = checked((uint)data.Length);

            WriteU32(zip, 0x04034b50);
            WriteU16(zip, Version);
            WriteU16(zip, Utf8NamesFlag);
            WriteU16(zip, 0); // stored
            WriteU16(zip, DosTime);
            WriteU16(zip, DosDate);
            WriteU32(zip, crc);
            WriteU32(zip, size);
            WriteU32(zip, size);
            WriteU16(zip, (ushort)nameBytes.Length);
            WriteU16(zip, 0);
            zip.Write(nameBytes);
            zip.Write(data);

            WriteU32(central, 0x02014b50);
            WriteU16(central, Version); // made by: MS-DOS host, so no permission bits are implied
            WriteU16(central, Version);
            WriteU16(central, Utf8NamesFlag);
            WriteU16(central, 0);
            WriteU16(central, DosTime);
            WriteU16(central, DosDate);
            WriteU32(central, crc);
            WriteU32(central, size);
            WriteU32(central, size);
            WriteU16(central, (ushort)nameBytes.Length);
            WriteU16(central, 0); // extra
            WriteU16(central, 0); // comment
            WriteU16(central, 0); // disk
            WriteU16(central, 0); // internal attributes
            WriteU32(central, 0); // external attributes
            WriteU32(central, offset);
            central.Write(nameBytes);
        }

        var centralOffset = checked((uint)zip.Position);
        central.Position = 0;
        central.CopyTo(zip);
        WriteU32(zip, 0x06054b50);
        WriteU16(zip, 0);
        WriteU16(zip, 0);
        WriteU16(zip, (ushort)files.Count);
        WriteU16(zip, (ushort)files.Count);
        WriteU32(zip, checked((uint)central.Length));
        WriteU32(zip, centralOffset);
        WriteU16(zip, 0);
        return zip.ToArray();
    }

    private static void WriteU16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteU32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }
}
