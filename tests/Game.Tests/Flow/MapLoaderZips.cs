using System.IO.Compression;

namespace Game.Tests.Flow;

/// <summary>Copies of a good archive with one extra entry the archive writer would never produce.</summary>
internal static class MapLoaderZips
{
    public static byte[] WithEntry(byte[] zip, string name)
    {
        using var ms = new MemoryStream();
        ms.Write(zip);
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            using var s = archive.CreateEntry(name).Open();
            s.Write("{}"u8);
        }
        return ms.ToArray();
    }
}
