/*
 * Checks that SceneArchiveWriter.Write gives repeatable archives which SceneArchive.Open accepts,
 * and that it refuses bad paths. Put fills a src folder inside a temporary directory, Write packs
 * chosen files from it into a zip elsewhere in that directory, and the tests compare the returned
 * hash with the bytes on disk or read the archive back. Dispose removes the whole directory.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class SceneArchiveWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("archive-writer-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which lets a test change
    /// content by calling it twice with the same path.
    /// </summary>
    private void Put(string relative, string text)
    {
        var path = Path.Combine(_dir, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Two_writes_of_the_same_content_give_the_same_bytes_whatever_the_file_times()
    {
        Put("scenes/CityNight.json", "{\"name\":\"CityNight\"}");
        Put("scenes/Airport.json", "{\"name\":\"Airport\"}");
        var src = Path.Combine(_dir, "src");
        string[] scenes = ["scenes/CityNight.json", "scenes/Airport.json"];

        var first = SceneArchiveWriter.Write(src, scenes, Path.Combine(_dir, "a.zip"));
        // Only the time stamp changes between the two writes, so any file time carried into the
        // zip would make the bytes differ.
        File.SetLastWriteTimeUtc(Path.Combine(src, "scenes/CityNight.json"), new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        var second = SceneArchiveWriter.Write(src, scenes, Path.Combine(_dir, "b.zip"));

        Assert.Equal(first, second);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "a.zip")), File.ReadAllBytes(Path.Combine(_dir, "b.zip")));
        Assert.Equal(first, SceneArchiveWriter.Sha256Hex(File.ReadAllBytes(Path.Combine(_dir, "a.zip"))));
    }

    [Fact]
    public void Written_archive_opens_with_its_hash_pinned_and_keeps_scene_order()
    {
        Put("scenes/CityNight.json", "{\"name\":\"CityNight\"}");
        Put("scenes/Airport.json", "{\"name\":\"Airport\"}");
        Put("textures/sign.png", "png");
        // Nothing has created the out folder at this point, so Write has to do it.
        var zipPath = Path.Combine(_dir, "out", "map0.zip");

        // The scenes are given out of alphabetical order, so a writer that sorted them in the
        // manifest would fail the check on ScenePaths.
        var hash = SceneArchiveWriter.Write(Path.Combine(_dir, "src"), ["scenes/CityNight.json", "scenes/Airport.json"],
            zipPath, ["textures/sign.png"]);

        var archive = SceneArchive.Open(File.ReadAllBytes(zipPath), hash, ArchiveLimits.Default);
        Assert.Equal(["scenes/CityNight.json", "scenes/Airport.json"], archive.ScenePaths);
        Assert.Equal("{\"name\":\"Airport\"}", archive.ReadText("scenes/Airport.json"));
        Assert.Equal("png", archive.ReadText("textures/sign.png"));
    }

    [Fact]
    public void Changed_content_changes_the_hash()
    {
        Put("scenes/A.json", "{\"v\":1}");
        var src = Path.Combine(_dir, "src");
        var before = SceneArchiveWriter.Write(src, ["scenes/A.json"], Path.Combine(_dir, "a.zip"));
        Put("scenes/A.json", "{\"v\":2}");
        // Writes to the same target as before, so Write must also replace an existing archive.
        Assert.NotEqual(before, SceneArchiveWriter.Write(src, ["scenes/A.json"], Path.Combine(_dir, "a.zip")));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("tools/run.sh")]
    public void Writer_refuses_what_the_reader_would_refuse(string path)
    {
        Put("scenes/A.json", "{}");
        Assert.ThrowsAny<Exception>(() =>
            SceneArchiveWriter.Write(Path.Combine(_dir, "src"), ["scenes/A.json", path], Path.Combine(_dir, "x.zip")));
        // A refused write must leave nothing at the target, or a later step could pick up a
        // partial archive.
        Assert.False(File.Exists(Path.Combine(_dir, "x.zip")));
    }
}
