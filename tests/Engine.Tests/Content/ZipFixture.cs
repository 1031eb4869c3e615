using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Content;

/// <summary>Builds small zips in memory, including ones the archive writer would never produce.</summary>
internal static class ZipFixture
{
    public const string Scene = """{"name":"CityNight","objects":[]}""";

    public static byte[] Build(params (string Name, byte[] Data)[] entries) => Build(CompressionLevel.Optimal, entries);

    public static byte[] Build(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, level);
                // A fixed time stamp: two builds of the same entries must be the same bytes, whatever the clock says.
                e.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    public static (string, byte[]) Text(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    public static (string, byte[]) Manifest(params string[] scenes) =>
        Text("manifest.json", "{\"format\":1,\"scenes\":[" + string.Join(",", scenes.Select(s => "\"" + s + "\"")) + "]}");

    /// <summary>A valid archive with one scene plus whatever extra entries a test adds.</summary>
    public static byte[] Good(params (string Name, byte[] Data)[] extra) =>
        Build([Manifest("scenes/CityNight.json"), Text("scenes/CityNight.json", Scene), .. extra]);
}
