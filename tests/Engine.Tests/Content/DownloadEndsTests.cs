/*
 * Sets downloads against endings that could otherwise hang or mislead: redirects to other schemes,
 * a redirect loop, a trickling server and a named pipe. A local TinyHttpServer plays the other
 * end, and a temporary folder serves the file case. Every test waits through Finished and then
 * reads Error, where an empty string means success.
 */
using System.Diagnostics;
using System.Text;
using Engine.Net;
using Testing;

namespace Engine.Tests.Content;

/// <summary>Whatever the other end does, a download ends, as a success or as a failure with its reason.</summary>
public sealed class DownloadEndsTests : IDisposable
{
    private readonly TinyHttpServer _server = new();
    private readonly string _root = Directory.CreateTempSubdirectory("content-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Returns the same object it was given, so the caller's using still owns it and disposes of
    /// it.
    /// </summary>
    private static Download Finished(Download d)
    {
        Eventually.Until(() => d.IsDone, "the download's end");
        return d;
    }

    /// <summary>
    /// The empty body and the closed connection complete the response at once. The location is sent
    /// as given, so it may be a bare path such as /real.zip.
    /// </summary>
    private void Redirect(string path, string location) =>
        _server.Route(path, async (s, ct) =>
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct));

    [Theory]
    [InlineData("ftp://127.0.0.1/map0.zip")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_redirect_to_another_kind_of_address_fails_with_the_reason(string target)
    {
        Redirect("/map0.zip", target);
        using var d = Finished(Download.Start(_server.Url("/map0.zip"), 1 << 20));
        Assert.Contains("not an http or https address", d.Error);
        Assert.Null(d.Bytes);
    }

    [Fact]
    public void Redirects_between_http_addresses_are_followed_but_not_for_ever()
    {
        var zip = ZipFixture.Good();
        _server.Body("/real.zip", zip);
        Redirect("/moved.zip", "/real.zip");
        using var moved = Finished(Download.Start(_server.Url("/moved.zip"), 1 << 20));
        Assert.Equal("", moved.Error);
        Assert.Equal(zip, moved.Bytes);

        // The address redirects to itself, so only the redirect limit can end this download.
        Redirect("/loop.zip", "/loop.zip");
        using var loop = Finished(Download.Start(_server.Url("/loop.zip"), 1 << 20));
        Assert.Contains($"more than {Download.MaxRedirects} times", loop.Error);
    }

    [Fact]
    public void A_server_that_sends_a_byte_now_and_then_for_ever_meets_the_deadline()
    {
        _server.Route("/trickle.zip", async (s, ct) =>
        {
            // The head promises 1,000,000 bytes, but at one byte per 20 ms or more only about 30
            // can arrive in the 600 ms allowed. The gaps stay far below the 5 s timeout, so the
            // deadline has to be what ends it. The loop itself stops through ct.
            await TinyHttpServer.WriteHead(s, 200, 1_000_000, ct);
            while (true)
            {
                await s.WriteAsync(new byte[] { 0 }, ct);
                await s.FlushAsync(ct);
                await Task.Delay(20, ct);
            }
        });
        using var d = Finished(Download.Start(_server.Url("/trickle.zip"), 1 << 20, timeout: TimeSpan.FromSeconds(5), deadline: TimeSpan.FromMilliseconds(600)));
        Assert.Contains("did not finish within 0.6 s", d.Error);
    }

    [Fact]
    public void A_fifo_in_the_content_folder_fails_instead_of_waiting_for_a_writer()
    {
        // The pipe must exist before the download starts, hence the wait for mkfifo. Opening a
        // pipe for reading normally blocks until somebody opens it for writing, and nobody does
        // here.
        using (var mk = Process.Start("mkfifo", Path.Combine(_root, "map0.zip"))) mk.WaitForExit();
        using var d = Finished(Download.Start("file:map0.zip", 1 << 20, _root));
        Assert.Contains("not a regular file", d.Error);
    }
}
