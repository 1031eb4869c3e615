/*
 * Checks which zip archives SceneArchive.Open accepts and the reason it gives for refusing the
 * others. Most tests build a zip in memory with ZipFixture, spoil one thing about it, pass it
 * through Rejected and look for a telling phrase in the exception's message. The phrase matters
 * because one bad archive could be refused by several checks, and the test has to show that the
 * intended one fired. Sizes and limits are chosen so that the other limits stay out of the way.
 */
using System.IO.Compression;
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

public class SceneArchiveTests
{
    /// <summary>
    /// Fails the test unless Open throws exactly ArchiveRejectedException, and returns it so the
    /// caller can examine the message. Leaving out limits means the defaults, leaving out pin means
    /// no expected hash.
    /// </summary>
    private static ArchiveRejectedException Rejected(byte[] zip, string? pin = null, ArchiveLimits? limits = null) =>
        Assert.Throws<ArchiveRejectedException>(() => SceneArchive.Open(zip, pin, limits ?? ArchiveLimits.Default));

    [Fact]
    public void Good_archive_lists_scenes_in_manifest_order_and_reads_them()
    {
        // The manifest names B before A while the zip stores A before B, so the order asserted
        // below can only come from the manifest.
        var zip = ZipFixture.Build(
            ZipFixture.Manifest("scenes/B.json", "scenes/A.json"),
            ZipFixture.Text("scenes/A.json", "{\"name\":\"A\"}"),
            ZipFixture.Text("scenes/B.json", "{\"name\":\"B\"}"),
            ("textures/x.png", [0x89, 0x50, 0x4E, 0x47]));

        var archive = SceneArchive.Open(zip, SceneArchiveWriter.Sha256Hex(zip), ArchiveLimits.Default);

        Assert.Equal(["scenes/B.json", "scenes/A.json"], archive.ScenePaths);
        Assert.Equal("{\"name\":\"A\"}", archive.ReadText("scenes/A.json"));
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], archive.ReadBytes("textures/x.png"));
        Assert.Throws<FileNotFoundException>(() => archive.ReadText("scenes/C.json"));
    }

    [Fact]
    public void Pinned_hash_must_match_and_is_case_insensitive()
    {
        var zip = ZipFixture.Good();
        var hash = SceneArchiveWriter.Sha256Hex(zip);

        SceneArchive.Open(zip, hash.ToUpperInvariant(), ArchiveLimits.Default);
        var e = Rejected(zip, new string('0', 64));
        Assert.Contains("SHA-256", e.Message);
        // The message has to carry the hash computed from the bytes, so that a mismatch can be
        // compared with the pin.
        Assert.Contains(hash, e.Message);
    }

    [Theory]
    [InlineData("../evil.json", "..")]
    [InlineData("scenes/../../evil.json", "..")]
    [InlineData("/etc/evil.json", "absolute")]
    [InlineData("scenes\\evil.json", "backslash")]
    [InlineData("C:/evil.json", "drive")]
    [InlineData("scenes/./evil.json", "segment")]
    [InlineData("scenes//evil.json", "segment")]
    public void Entry_names_escaping_the_root_are_refused(string name, string reason)
    {
        var e = Rejected(ZipFixture.Good(ZipFixture.Text(name, "{}")));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The content is the harmless text "data" in every case, so only the extension can cause the
    /// refusal. run.EXE shows that letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("plugins/x.dll")]
    [InlineData("run.EXE")]
    [InlineData("lib/libx.so")]
    [InlineData("lib/x.dylib")]
    [InlineData("scripts/Cheat.cs")]
    [InlineData("install.sh")]
    [InlineData("install.bat")]
    [InlineData("install.ps1")]
    public void Code_entries_are_refused_by_name(string name)
    {
        var e = Rejected(ZipFixture.Good(ZipFixture.Text(name, "data")));
        Assert.Contains("executable code", e.Message);
    }

    /// <summary>
    /// The reverse of the test above: the name ends in .png, so the refusal has to come from the
    /// leading bytes, such as 0x7F followed by "ELF" or a "#!" line.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0 })]
    [InlineData(new byte[] { 0xCF, 0xFA, 0xED, 0xFE, 7, 0, 0, 1 })]
    [InlineData(new byte[] { (byte)'#', (byte)'!', (byte)'/', (byte)'b', (byte)'i', (byte)'n' })]
    public void Programs_under_a_data_name_are_refused(byte[] content)
    {
        var e = Rejected(ZipFixture.Good(("textures/road.png", content)));
        Assert.Contains("executable code", e.Message);
    }

    [Fact]
    public void Entry_count_limit()
    {
        // Good brings a manifest and one scene, so the two extra files make 4 entries against a
        // limit of 3.
        var e = Rejected(ZipFixture.Good(ZipFixture.Text("a.json", "{}"), ZipFixture.Text("b.json", "{}")),
            limits: new ArchiveLimits { MaxEntries = 3 });
        Assert.Contains("entries", e.Message);
    }

    /// <summary>
    /// Runs once with stored and once with compressed data, since the limit concerns the unpacked
    /// size: 5000 bytes against 4096. Random bytes hardly shrink, which keeps the compression ratio
    /// check out of it.
    /// </summary>
    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void Single_entry_size_limit(CompressionLevel level)
    {
        var zip = ZipFixture.Build(level, ZipFixture.Manifest("s.json"), ZipFixture.Text("s.json", "{}"),
            ("big.bin", RandomBytes(5000)));
        var e = Rejected(zip, limits: new ArchiveLimits { MaxEntryBytes = 4096 });
        Assert.Contains("big.bin", e.Message);
    }

    [Fact]
    public void Total_size_limit()
    {
        // Each file of 3000 bytes passes the entry limit of 4096, but the two together reach 6000
        // and break the total of 5000.
        var zip = ZipFixture.Build(ZipFixture.Manifest("s.json"), ZipFixture.Text("s.json", "{}"),
            ("a.bin", RandomBytes(3000)), ("b.bin", RandomBytes(3000)));
        var e = Rejected(zip, limits: new ArchiveLimits { MaxEntryBytes = 4096, MaxTotalBytes = 5000 });
        Assert.Contains("larger than the limit of 5000", e.Message);
    }

    [Fact]
    public void Compression_bomb_is_refused()
    {
        // 8 MiB of zeros packs into less than 100,000 bytes, a ratio above 83 to 1. The assertion
        // on the zip's length makes sure the fixture really is that dense before the refusal is
        // tested.
        var zip = ZipFixture.Good(("zeros.bin", new byte[8 * 1024 * 1024]));
        Assert.True(zip.Length < 100_000);
        var e = Rejected(zip);
        Assert.Contains("compression ratio", e.Message);
    }

    [Fact]
    public void Entry_larger_than_its_header_claims_is_refused()
    {
        // The scene text is 12 bytes long and the headers are made to claim 3, so a reader that
        // trusts the declared size would be misled.
        var zip = ZipFixture.Build(CompressionLevel.Optimal, ZipFixture.Manifest("s.json"),
            ZipFixture.Text("s.json", "{\"name\":\"s\"}"));
        // Lower the declared uncompressed size in both headers; the deflated data still expands to more.
        var patched = PatchDeclaredSize(zip, "s.json", 3);
        var e = Rejected(patched);
        Assert.Contains("s.json", e.Message);
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"format\":2,\"scenes\":[\"s.json\"]}", "format")]
    [InlineData("{\"format\":1}", "scenes")]
    [InlineData("{\"format\":1,\"scenes\":[]}", "no scenes")]
    [InlineData("{\"format\":1,\"scenes\":[3]}", "only strings")]
    [InlineData("{\"format\":1,\"scenes\":[\"scenes/Gone.json\"]}", "not in the archive")]
    public void Bad_manifest_is_refused(string? manifest, string reason)
    {
        // s.json is there in every case, so the manifest is the only thing wrong. A null manifest
        // leaves the entry out altogether, which is different from an entry with bad text.
        var entries = new List<(string, byte[])> { ZipFixture.Text("s.json", "{}") };
        if (manifest is not null) entries.Add(ZipFixture.Text("manifest.json", manifest));
        var e = Rejected(ZipFixture.Build([.. entries]));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_a_zip_are_refused()
    {
        var e = Rejected(Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>"));
        Assert.Contains("zip", e.Message);
    }

    [Fact]
    public void Scene_data_that_is_not_utf8_is_refused()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. Open itself must
        // refuse this, before anyone asks for the scene's text.
        var e = Rejected(ZipFixture.Good(("scenes/Broken.json", [0x7B, 0xC3, 0x28, 0x7D])));
        Assert.Contains("UTF-8", e.Message);
    }

    [Fact]
    public void Duplicate_names_are_refused()
    {
        // The names differ only in case, yet count as the same entry.
        var e = Rejected(ZipFixture.Good(ZipFixture.Text("a.json", "1"), ZipFixture.Text("A.json", "2")));
        Assert.Contains("more than once", e.Message);
    }

    /// <summary>
    /// The length doubles as the seed, so a given n yields the same bytes on each call and a
    /// failure can be repeated.
    /// </summary>
    internal static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Returns a copy in which the named entry declares another uncompressed size. It tries every
    /// offset for the two zip header signatures: in a local header the name starts at byte 30 and
    /// the size sits at 22, in a central directory header at 46 and 24. Comparing the name keeps
    /// other entries, such as the manifest, unchanged. The compressed size and the data stay as
    /// they were, so the entry can still be found and unpacked.
    /// </summary>
    private static byte[] PatchDeclaredSize(byte[] zip, string name, uint size)
    {
        var z = (byte[])zip.Clone();
        var nameBytes = Encoding.UTF8.GetBytes(name);
        for (var i = 0; i + 4 < z.Length; i++)
        {
            var sig = BitConverter.ToUInt32(z, i);
            if (sig == 0x04034b50 && z.AsSpan(i + 30, nameBytes.Length).SequenceEqual(nameBytes))
            {
                BitConverter.TryWriteBytes(z.AsSpan(i + 22), size);
            }
            else if (sig == 0x02014b50 && i + 46 + nameBytes.Length <= z.Length &&
                     z.AsSpan(i + 46, nameBytes.Length).SequenceEqual(nameBytes))
            {
                BitConverter.TryWriteBytes(z.AsSpan(i + 24), size);
            }
        }
        return z;
    }
}
