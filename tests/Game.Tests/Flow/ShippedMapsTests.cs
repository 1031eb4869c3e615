/*
 * Opens the shipped archive with the hash from the shipped settings, as it is and with one bit
 * changed. Shipped supplies settings free of user overrides, and Zip supplies the bytes.
 */
using Engine.Content;
using Game.Settings;
using Tooling;

namespace Game.Tests.Flow;

/// <summary>The three downloaded maps ship in one pinned archive: every map index finds it, and a damaged copy is refused.</summary>
public class ShippedMapsTests
{
    private static readonly string Content = Path.Combine(Repo.Root, "content");
    /// <summary>
    /// Reads the file anew on each use, so a test may damage its array without touching another's.
    /// </summary>
    private static byte[] Zip => File.ReadAllBytes(Path.Combine(Content, "archives", "map0.zip"));

    private static GameSettings Shipped() =>
        GameSettings.Load(Content, Path.Combine(Path.GetTempPath(), "busgame-no-user-" + Guid.NewGuid().ToString("N")), null, _ => { });

    [Theory]
    [InlineData(0, "AdditionalMap")]
    [InlineData(1, "WinterMap")]
    [InlineData(2, "PremiumMap")]
    public void Every_map_index_pins_the_one_archive_that_holds_its_scene(int map, string scene)
    {
        var settings = Shipped();
        // Map 0 is the reference: the other indexes must give the same address, while each names
        // its own scene.
        Assert.Equal(settings.Get("maps.0.url"), settings.Get($"maps.{map}.url"));
        Assert.Equal(scene, settings.Get($"maps.{map}.scene"));
        var archive = SceneArchive.Open(Zip, settings.Get($"maps.{map}.sha256"), new ArchiveLimits());
        Assert.Contains(archive.ScenePaths, p => Path.GetFileNameWithoutExtension(p) == scene);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.999)]
    public void A_damaged_copy_of_the_shipped_archive_is_refused_for_its_hash(double at)
    {
        var bytes = Zip;
        // Flips one bit, so the byte surely differs. In an archive of 1000 bytes, 0.5 hits index
        // 500; 0.999 lands close to the end.
        bytes[(int)(bytes.Length * at)] ^= 0x40;
        var refused = Assert.Throws<ArchiveRejectedException>(() => SceneArchive.Open(bytes, Shipped().Get("maps.1.sha256"), new ArchiveLimits()));
        // The message must name the hash, so a refusal for broken ZIP structure would not pass.
        Assert.Contains("SHA-256", refused.Message);
    }
}
