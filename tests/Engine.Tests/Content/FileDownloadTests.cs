/*
 * Runs file-address downloads against a temporary folder tree and checks how each one ends. The
 * constructor lays out a content folder with one archive in it and a text file beside it, just
 * outside. Tests start a Download, wait for it through Finished, and only then read Error, Bytes
 * and Progress; Dispose deletes the tree again.
 */
using Engine.Net;
using Testing;

namespace Engine.Tests.Content;

public sealed class FileDownloadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-").FullName;

    public FileDownloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "archives"));
        File.WriteAllBytes(Path.Combine(_root, "content", "archives", "map0.zip"), ZipFixture.Good());
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
    }

    private string Content => Path.Combine(_root, "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Hands back the instance it was given, so a caller can start, wait and take ownership in one
    /// using declaration.
    /// </summary>
    private static Download Finished(Download d)
    {
        Eventually.Until(() => d.IsDone, "the download's end");
        return d;
    }

    [Fact]
    public void Relative_and_absolute_file_addresses_inside_the_content_folder_are_read()
    {
        using var relative = Finished(Download.Start("file:archives/map0.zip", 1 << 20, Content));
        using var absolute = Finished(Download.Start(new Uri(Path.Combine(Content, "archives", "map0.zip")).AbsoluteUri, 1 << 20, Content));

        Assert.Equal("", relative.Error);
        Assert.Equal(ZipFixture.Good(), relative.Bytes);
        Assert.Equal(1f, relative.Progress);
        Assert.Equal("", absolute.Error);
        Assert.Equal(relative.Bytes, absolute.Bytes);
    }

    /// <summary>
    /// In the second case %2E%2E is an escaped "..", so the path climbs from archives to the folder
    /// above content, where secret.txt does exist. The error must therefore be about the location,
    /// not about a missing file.
    /// </summary>
    [Theory]
    [InlineData("file:../secret.txt", "inside the content folder")]
    [InlineData("file:archives/%2E%2E/%2E%2E/secret.txt", "inside the content folder")]
    [InlineData("file:///etc/passwd", "inside the content folder")]
    [InlineData("file://example.com/share/map0.zip", "local")]
    [InlineData("file:archives/missing.zip", "not found")]
    public void File_addresses_outside_the_content_folder_or_missing_fail(string url, string reason)
    {
        using var d = Finished(Download.Start(url, 1 << 20, Content));

        Assert.Contains(reason, d.Error);
        Assert.Null(d.Bytes);
    }

    [Fact]
    public void File_address_without_a_content_folder_fails()
    {
        using var d = Finished(Download.Start("file:archives/map0.zip", 1 << 20));
        Assert.Contains("content folder", d.Error);
    }
}
