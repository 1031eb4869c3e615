/*
 * Runs Download against a local TinyHttpServer whose routes answer well, slowly, badly or not at
 * all. A test starts a download, polls it until IsDone and then checks Error, Bytes and Progress;
 * failed downloads are expected to carry a reason and no bytes. Two tests go on to hand the
 * received bytes to SceneArchive.Open, which does its own checks on hash and entries. Each test
 * gets its own server, because xUnit creates the class anew for every case.
 */
using Engine.Content;
using Engine.Net;
using Testing;

namespace Engine.Tests.Content;

public sealed class DownloadTests : IDisposable
{
    private readonly TinyHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>The game polls once a frame; a test just polls until done, with a generous safety bound.</summary>
    private static void WaitDone(Download d)
    {
        Eventually.Until(() => d.IsDone, "the download's end");
    }

    private static void WaitFor(Func<bool> condition)
    {
        Eventually.Until(condition);
    }

    [Fact]
    public void Good_download_delivers_the_bytes_and_a_full_bar()
    {
        var zip = ZipFixture.Good();
        _server.Body("/map0.zip", zip);

        using var d = Download.Start(_server.Url("/map0.zip"), 1 << 20);
        WaitDone(d);

        Assert.Equal("", d.Error);
        Assert.Equal(zip, d.Bytes);
        Assert.Equal(1f, d.Progress);
        // The hash is taken from the bytes that were served, so opening also confirms that the
        // download matches them.
        Assert.Single(SceneArchive.Open(d.Bytes!, SceneArchiveWriter.Sha256Hex(zip), ArchiveLimits.Default).ScenePaths);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Slow_download_shows_progress_rising(bool announceLength)
    {
        var body = SceneArchiveTests.RandomBytes(4000);
        // The semaphores start at zero, so the server holds back each 1000-byte piece until the
        // test releases its gate. That makes the progress steps independent of the machine's
        // speed.
        var gates = Enumerable.Range(0, 4).Select(_ => new SemaphoreSlim(0)).ToArray();
        _server.Route("/slow.zip", async (s, ct) =>
        {
            await TinyHttpServer.WriteHead(s, 200, announceLength ? body.Length : null, ct);
            for (var i = 0; i < 4; i++)
            {
                await gates[i].WaitAsync(ct);
                await s.WriteAsync(body.AsMemory(i * 1000, 1000), ct);
                await s.FlushAsync(ct);
            }
        });

        using var d = Download.Start(_server.Url("/slow.zip"), 1 << 20);
        var seen = new List<float> { d.Progress };
        // Only three of the four gates open here. Waiting for progress to move before the next
        // release keeps two pieces from merging into one step, and the withheld last piece is why
        // IsDone must still be false.
        for (var i = 0; i < 3; i++)
        {
            var before = d.Progress;
            gates[i].Release();
            WaitFor(() => d.Progress > before);
            seen.Add(d.Progress);
            Assert.False(d.IsDone);
        }
        gates[3].Release();
        WaitDone(d);
        seen.Add(d.Progress);

        Assert.Equal("", d.Error);
        Assert.Equal(body, d.Bytes);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], string.Join(" ", seen));
        // With a known length progress is the share received, 1000 of 4000 being 0.25. Without one
        // there is no exact value to expect between 0 and 1, so the strict rise checked above has
        // to do.
        if (announceLength) Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], seen);
    }

    [Theory]
    [InlineData(404, "404")]
    [InlineData(500, "500")]
    [InlineData(503, "503")]
    public void Error_status_fails_with_the_status(int status, string expected)
    {
        _server.Body("/gone.zip", "nope"u8.ToArray(), status);

        using var d = Download.Start(_server.Url("/gone.zip"), 1 << 20);
        WaitDone(d);

        Assert.Contains(expected, d.Error);
        Assert.Null(d.Bytes);
    }

    [Fact]
    public void Connection_cut_short_fails()
    {
        _server.Route("/cut.zip", async (s, ct) =>
        {
            // The head announces 1000 bytes and the handler returns after 400, so the body ends
            // early. The error must give both numbers.
            await TinyHttpServer.WriteHead(s, 200, 1000, ct);
            await s.WriteAsync(new byte[400], ct);
        });

        using var d = Download.Start(_server.Url("/cut.zip"), 1 << 20);
        WaitDone(d);

        Assert.Contains("400 of 1000", d.Error);
        Assert.Null(d.Bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void More_than_the_byte_limit_fails(bool announceLength)
    {
        // 5000 bytes exceed the limit of 4096. When the length is announced the head already shows
        // it; otherwise only counting the received bytes can.
        var body = new byte[5000];
        _server.Route("/big.zip", async (s, ct) =>
        {
            await TinyHttpServer.WriteHead(s, 200, announceLength ? body.Length : null, ct);
            await s.WriteAsync(body, ct);
        });

        using var d = Download.Start(_server.Url("/big.zip"), 4096);
        WaitDone(d);

        Assert.Contains("limit of 4096", d.Error);
        Assert.Null(d.Bytes);
    }

    [Fact]
    public void Server_that_never_answers_times_out()
    {
        // The handler sends nothing and ends only when its token is cancelled, so the 200 ms
        // timeout is the only thing that can finish the download.
        _server.Route("/stall.zip", (_, ct) => Task.Delay(Timeout.Infinite, ct));

        using var d = Download.Start(_server.Url("/stall.zip"), 1 << 20, timeout: TimeSpan.FromMilliseconds(200));
        WaitDone(d);

        Assert.Contains("timed out", d.Error);
    }

    [Fact]
    public void Dispose_cancels_a_running_download()
    {
        _server.Route("/stall.zip", (_, ct) => Task.Delay(Timeout.Infinite, ct));
        var d = Download.Start(_server.Url("/stall.zip"), 1 << 20);
        // Waiting for the request to reach the server makes sure that Dispose meets a download
        // already under way.
        WaitFor(() => _server.Requests == 1);

        d.Dispose();
        WaitDone(d);

        // Error and IsDone must remain readable after Dispose.
        Assert.Equal("cancelled", d.Error);
        Assert.Null(d.Bytes);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/map0.zip")]
    [InlineData("javascript:alert(1)")]
    [InlineData("gopher://127.0.0.1/")]
    [InlineData("archives/map0.zip")]
    [InlineData("")]
    public void Other_schemes_fail_without_a_request(string url)
    {
        using var d = Download.Start(url, 1 << 20);

        // There is no polling here: an address of the wrong kind must be refused before Start
        // returns, and the request count shows that the server was not contacted.
        Assert.True(d.IsDone);
        Assert.Contains("only http, https and file", d.Error);
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void Served_archive_with_wrong_hash_or_bad_entries_is_refused()
    {
        _server.Body("/hash.zip", ZipFixture.Good());
        _server.Body("/escape.zip", ZipFixture.Good(ZipFixture.Text("../evil.json", "{}")));
        _server.Body("/code.zip", ZipFixture.Good(ZipFixture.Text("plugins/Evil.dll", "MZ")));

        // The download itself has to succeed, since the refusal belongs to SceneArchive.Open.
        // Pinning the archive's own hash gets it past the hash check so that the entry rules are
        // reached; otherwise 64 letters 'a' serve as a well-formed hash that does not match.
        string Refusal(string path, bool pinOwnHash)
        {
            using var d = Download.Start(_server.Url(path), 1 << 20);
            WaitDone(d);
            Assert.Equal("", d.Error);
            var pin = pinOwnHash ? SceneArchiveWriter.Sha256Hex(d.Bytes!) : new string('a', 64);
            return Assert.Throws<ArchiveRejectedException>(() => SceneArchive.Open(d.Bytes!, pin, ArchiveLimits.Default)).Message;
        }

        Assert.Contains("SHA-256", Refusal("/hash.zip", pinOwnHash: false));
        Assert.Contains("..", Refusal("/escape.zip", pinOwnHash: true));
        Assert.Contains("executable code", Refusal("/code.zip", pinOwnHash: true));
    }
}
