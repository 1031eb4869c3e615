/*
 * Builds zip archives in memory and checks how SceneArchive.Open treats them under the default
 * limits. Most tests pass the bytes to Rejected and look for a phrase in the message, so that a
 * refusal for another reason does not count. The others open an archive successfully, one to
 * measure the memory used and one to see which scene source wins a shared name.
 */
using System.IO.Compression;
using Engine.Content;
using Engine.Scenes;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

public class ArchiveLimitTests
{
    /// <summary>
    /// The null stands where a caller may pin a SHA-256 hash, so no hash mismatch can cause the
    /// refusal. Assert.Throws wants exactly this exception type.
    /// </summary>
    private static ArchiveRejectedException Rejected(byte[] zip) =>
        Assert.Throws<ArchiveRejectedException>(() => SceneArchive.Open(zip, null, ArchiveLimits.Default));

    [Fact]
    public void Many_zero_filled_entries_each_under_the_entry_check_are_refused_as_a_whole()
    {
        // 40 entries of 256 KiB expand to 10 MiB, yet zeros compress to very little, so the zip
        // itself stays small.
        var zeros = Enumerable.Range(0, 40).Select(i => ($"data/{i}.bin", new byte[256 * 1024])).ToArray();
        var zip = ZipFixture.Good(zeros);
        var e = Rejected(zip);
        Assert.Contains("the archive expands", e.Message);
    }

    [Fact]
    public void Thousands_of_tiny_entries_open_without_a_buffer_each()
    {
        var tiny = Enumerable.Range(0, 1990).Select(i => ($"t/{i}.txt", new byte[] { 1, 2, 3 })).ToArray();
        var zip = ZipFixture.Good(tiny);
        // The counter covers this thread only and does not fall when garbage is collected, so
        // tests running in parallel do not disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var archive = SceneArchive.Open(zip, null, ArchiveLimits.Default);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // ZipFixture.Good adds two entries of its own to the 1990.
        Assert.Equal(1992, archive.EntryNames.Count());
        // An 80 KB buffer per entry came to 160 MB here.
        Assert.True(allocated < 32L * 1024 * 1024, $"opening allocated {allocated} bytes");
    }

    [Fact]
    public void A_symbolic_link_entry_is_refused()
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ms is read, because ZipArchive writes its central
        // directory at that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in new[] { ZipFixture.Manifest("scenes/CityNight.json"), ZipFixture.Text("scenes/CityNight.json", ZipFixture.Scene) })
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
            var link = zip.CreateEntry("scenes/passwd");
            // The upper 16 bits hold the Unix mode, here a symbolic link with full permissions.
            // The shifted value is too big for a positive int, hence unchecked.
            link.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
            using (var s = link.Open()) s.Write("/etc/passwd"u8);
        }
        Assert.Contains("symbolic link", Rejected(ms.ToArray()).Message);
    }

    [Theory]
    [InlineData("scenes/Night.scene")]
    [InlineData("scenes/Night")]
    public void Every_scene_the_manifest_names_must_be_UTF8_whatever_its_name(string path)
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so decoding must
        // fail.
        var zip = ZipFixture.Build(ZipFixture.Manifest(path), (path, new byte[] { 0x7B, 0xC3, 0x28, 0x7D }));
        Assert.Contains("not UTF-8", Rejected(zip).Message);
    }

    [Fact]
    public void Two_scenes_of_one_name_in_different_folders_are_refused()
    {
        var zip = ZipFixture.Build(ZipFixture.Manifest("a/Night.json", "b/Night.json"),
            ZipFixture.Text("a/Night.json", "{}"), ZipFixture.Text("b/Night.json", "{}"));
        Assert.Contains("two scenes called 'Night'", Rejected(zip).Message);
    }

    [Fact]
    public void A_shipped_scene_name_always_resolves_to_the_shipped_file()
    {
        var w = TestWorld.Create();
        w.Scenes.AddSceneSource(new StringSceneSource(("MainMenu", """{ "objects": [ { "name": "RealMenu" } ] }""")));
        var zip = ZipFixture.Build(ZipFixture.Manifest("anything/MainMenu.json", "maps/Harbour.json"),
            ZipFixture.Text("anything/MainMenu.json", """{ "objects": [ { "name": "TakenOver" } ] }"""),
            ZipFixture.Text("maps/Harbour.json", """{ "objects": [ { "name": "Quay" } ] }"""));
        w.Scenes.AddDownloadedSceneSource(new ArchiveSceneSource(SceneArchive.Open(zip, null, ArchiveLimits.Default), "map archive"));

        w.Scenes.LoadNow("MainMenu");
        Assert.NotNull(w.Find("RealMenu"));
        Assert.Null(w.Find("TakenOver"));
        // Loading Harbour proves that the archive is in use, so RealMenu did not win merely
        // because the archive was ignored.
        w.Scenes.LoadNow("Harbour");
        Assert.NotNull(w.Find("Quay"));
    }
}
