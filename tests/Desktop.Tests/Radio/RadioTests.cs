/*
 * Plays the radio against stations served by TinyHttpServer and judges it by its state, its log,
 * the number of connections and the frames that reach a sink without a sound device. xUnit creates
 * the class anew for each case, so server, log, sink and radio are not shared between cases.
 * Station builds a handler that writes the raw HTTP answer, and Until plays the part of the game
 * loop by calling Update until a condition holds. OggWith and Mp3BehindTag alter the fixtures'
 * headers for the cases of refusal, and StreamChecks is also tested directly.
 */
using System.Net.Sockets;
using System.Text;
using Desktop.Radio;
using Engine.Tests.Content;
using Game;
using Game.Services;

namespace Desktop.Tests.Radio;

// Some cases measure the memory of the whole process: no other test may allocate beside them.
[CollectionDefinition("Radio memory", DisableParallelization = true)]
public sealed class RadioMemoryCollection;

/// <summary>The internet radio against stations on loopback that send small encoded fixtures, with no sound device.</summary>
[Collection("Radio memory")]
public sealed class RadioTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    /// <summary>
    /// Both fixtures are read once and shared by the cases, so a helper that changes bytes has to
    /// work on a copy.
    /// </summary>
    private static readonly byte[] Mp3 = File.ReadAllBytes(Path.Combine(Fixtures, "radio", "tone.mp3"));
    private static readonly byte[] Ogg = File.ReadAllBytes(Path.Combine(Fixtures, "radio", "tone.ogg"));

    /// <summary>
    /// Short pauses between attempts let a reconnect happen well inside the limit of Until.
    /// </summary>
    private static readonly RadioTimings Quick = new()
    {
        FirstRetry = TimeSpan.FromMilliseconds(100), LongestRetry = TimeSpan.FromMilliseconds(400), Stall = TimeSpan.FromSeconds(3),
    };

    private readonly TinyHttpServer _server = new();
    private readonly List<string> _log = new();
    private readonly NullPcmSink _sink = new();
    private readonly RadioService _radio;

    public RadioTests()
    {
        // The fixtures folder is passed as the content folder, which is where "content:" addresses
        // are looked up.
        _radio = new RadioService(_sink, Fixtures, Quick);
        _radio.AttachLog(_log.Add);
    }

    public void Dispose()
    {
        // The radio goes first, so that it does not lose its server while it is still playing.
        _radio.Dispose();
        _server.Dispose();
    }

    /// <summary>Steps "frames" (Update every 10 ms) until the condition holds; fails after the limit.</summary>
    private void Until(Func<bool> condition, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            // The radio is updated before the condition is tested, so the condition sees the state
            // of this very step.
            _radio.Update();
            if (condition()) return;
            Thread.Sleep(10);
        }
        Assert.Fail($"not reached in {seconds} s: state {_radio.State} ({_radio.Problem}); log: {string.Join(" | ", _log)}");
    }

    /// <summary>
    /// A station: the head, then the audio over and over, with a StreamTitle block every <paramref name="metaInt"/>
    /// bytes when asked for; it hangs up after <paramref name="cutAfter"/> audio bytes.
    /// </summary>
    private static Func<NetworkStream, CancellationToken, Task> Station(byte[] audio, string contentType, int metaInt = 0, string title = "", long cutAfter = long.MaxValue, int repeats = 30)
    {
        return async (s, ct) =>
        {
            // The head names no content length, so for the radio the body ends when the connection
            // does.
            var head = new StringBuilder("HTTP/1.0 200 OK\r\n");
            // An empty type leaves the header out, which is how a station without a label is made.
            if (contentType.Length > 0) head.Append($"Content-Type: {contentType}\r\n");
            head.Append("icy-name: Test FM\r\n");
            if (metaInt > 0) head.Append($"icy-metaint: {metaInt}\r\n");
            head.Append("\r\n");
            await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct);
            var body = new MemoryStream();
            for (int k = 0; k < repeats; k++) body.Write(audio);
            var bytes = body.ToArray();
            long sent = 0;
            int untilMeta = metaInt;
            while (sent < bytes.Length && sent < cutAfter)
            {
                // A write is the smallest of 2048 bytes, what is left and what is missing to the
                // cut: with a cut at 6000 the writes are 2048, 2048 and 1904.
                int n = (int)Math.Min(Math.Min(2048, bytes.Length - sent), cutAfter - sent);
                // A write must not run past the next title block, because the listener finds the
                // block by counting audio bytes. With an interval of 1000 each write is 1000 bytes
                // at most.
                if (metaInt > 0) n = Math.Min(n, untilMeta);
                await s.WriteAsync(bytes.AsMemory((int)sent, n), ct);
                sent += n;
                if (metaInt > 0 && (untilMeta -= n) == 0)
                {
                    var text = Encoding.UTF8.GetBytes($"StreamTitle='{title}';");
                    // The first byte gives the length in units of 16 and the text is padded with
                    // zeros to fill them. "StreamTitle='Test Artist - Tone One';" has 37 bytes, so
                    // it takes 3 units: a block of 49 bytes that starts with 3.
                    var block = new byte[1 + (text.Length + 15) / 16 * 16];
                    block[0] = (byte)((block.Length - 1) / 16);
                    text.CopyTo(block, 1);
                    await s.WriteAsync(block, ct);
                    untilMeta = metaInt;
                }
                // A little slower than the sound would need, so a test sees the stream while it runs.
                await Task.Delay(5, ct);
            }
        };
    }

    [Fact]
    public void An_mp3_station_with_icy_metadata_plays_its_samples_and_shows_its_name_and_title()
    {
        _server.Route("/live.mp3", Station(Mp3, "audio/mpeg", metaInt: 1000, title: "Test Artist - Tone One"));
        _radio.Play(_server.Url("/live.mp3"));

        // The title arrives only with the first block after 1000 audio bytes, so it is waited for
        // together with the state and the sound.
        Until(() => _radio.State == RadioState.Playing && _radio.NowPlaying.Length > 0 && _sink.FramesPlayed > 22050 / 2);
        Assert.Equal("Test Artist - Tone One", _radio.NowPlaying);
        Assert.Equal("Test FM", _radio.StationName);
        // Sound, not silence, reached the output.
        Assert.True(_sink.Peak > 0.2f, $"peak {_sink.Peak}");

        _radio.Stop();
        Assert.Equal(RadioState.Stopped, _radio.State);
        // Counted after the stop: twenty more updates must not let buffered sound through.
        long played = _sink.FramesPlayed;
        for (int i = 0; i < 20; i++) { _radio.Update(); Thread.Sleep(5); }
        Assert.Equal(played, _sink.FramesPlayed);
    }

    [Fact]
    public void An_ogg_vorbis_station_plays_and_its_title_comes_from_the_stream_tags()
    {
        // The file is sent once and without title blocks, so the title can come only from the tags
        // inside the Ogg stream.
        _server.Route("/live.ogg", Station(Ogg, "application/ogg", repeats: 1));
        _radio.Play(_server.Url("/live.ogg"));
        Until(() => _radio.State == RadioState.Playing && _sink.FramesPlayed > 22050 / 2);
        Assert.Equal("City Bus FM - Test Tone", _radio.NowPlaying);
        Assert.True(_sink.Peak > 0.2f, $"peak {_sink.Peak}");
    }

    [Fact]
    public void A_stream_cut_mid_way_is_connected_again_after_a_pause_and_plays_on()
    {
        int calls = 0;
        var cut = Station(Mp3, "audio/mpeg", cutAfter: 6000);
        var whole = Station(Mp3, "audio/mpeg");
        // The first connection gets the stream that is cut after 6000 bytes and later ones get the
        // whole. The count is interlocked because the handlers do not run on the test's thread.
        _server.Route("/flaky", (s, ct) => Interlocked.Increment(ref calls) == 1 ? cut(s, ct) : whole(s, ct));
        _radio.Play(_server.Url("/flaky"));

        Until(() => _radio.Connections >= 2 && _radio.State == RadioState.Playing && _radio.DecodedSeconds > 3);
        Assert.Contains(_log, l => l.Contains("reconnecting in"));
        Assert.True(_sink.FramesPlayed > 0);
    }

    /// <summary>
    /// The reasons come from different stages: the status, the declared type, a kind of audio that
    /// is not played, and, for the last two, the bytes of the body. No route is set for /missing,
    /// so the server answers 404 itself.
    /// </summary>
    [Theory]
    [InlineData("/missing", "answered 404")]
    [InlineData("/page", "not audio (text/html)")]
    [InlineData("/aac", "audio/aacp streams are not played")]
    [InlineData("/unlabelled-html", "not audio")]
    [InlineData("/fake-mp3", "not MP3 audio")]
    public void What_is_not_a_playable_stream_is_refused_with_the_reason_in_the_log(string path, string reason)
    {
        var html = Encoding.ASCII.GetBytes("<!doctype html><html><body>" + new string('x', 9000) + "</body></html>");
        _server.Route("/page", Station(html, "text/html; charset=utf-8", repeats: 1));
        _server.Route("/aac", Station(Mp3, "audio/aacp", repeats: 1));
        _server.Route("/unlabelled-html", Station(html, "", repeats: 1));
        var junk = new byte[20000];
        // The fixed seed gives the same junk in each run, so the outcome does not depend on
        // chance.
        new Random(4).NextBytes(junk);
        junk[0] = 0xFF;
        junk[1] = 0xFB; // looks like the start of an MP3 frame, and is not
        _server.Route("/fake-mp3", Station(junk, "audio/mpeg", repeats: 1));

        _radio.Play(_server.Url(path));
        Until(() => _radio.State == RadioState.Refused);
        Assert.Contains(reason, _radio.Problem);
        Assert.Contains(_log, l => l.Contains("refused") && l.Contains(reason));
        // A refusal is final: unlike a stream that was cut, it is not tried again.
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>The Ogg fixture with its identification header changed (channels at 11, rate at 12 of the packet).</summary>
    private static byte[] OggWith(int channels, uint rate)
    {
        // The array is shared by the whole class, so the change is made on a copy.
        var ogg = (byte[])Ogg.Clone();
        // An Ogg page header has 27 bytes, the last of which (at 26) is the length of the segment
        // table that follows. With one segment the packet starts at 28, its channels are at 39 and
        // its rate at 40 to 43.
        int packet = 27 + ogg[26];
        ogg[packet + 11] = (byte)channels;
        BitConverter.TryWriteBytes(ogg.AsSpan(packet + 12), rate);
        return ogg;
    }

    /// <summary>The MP3 fixture behind an ID3v2 tag that claims <paramref name="size"/> bytes (syncsafe, below 256 MiB), and holds none.</summary>
    private static byte[] Mp3BehindTag(int size)
    {
        // After "ID3" come the version, the revision and the flags, then the size with 7 bits in
        // each of four bytes. The size used below, 256 MiB less one, sets all 28 bits and gives
        // four bytes of 0x7F.
        var tag = new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0, (byte)(size >> 21 & 0x7F), (byte)(size >> 14 & 0x7F), (byte)(size >> 7 & 0x7F), (byte)(size & 0x7F) };
        return [.. tag, .. Mp3];
    }

    [Theory]
    [InlineData("ogg-0-channels", "0 channels")]
    [InlineData("ogg-255-channels", "255 channels")]
    [InlineData("ogg-100-mhz", "100000000 Hz")]
    [InlineData("ogg-4-hz", "4 Hz")]
    [InlineData("mp3-256-mib-tag", "ID3 tag of")]
    public void A_stream_in_a_format_the_radio_does_not_play_is_refused_from_its_headers(string station, string reason)
    {
        // Only the altered number differs from a stream that plays, so the refusal has to come
        // from that number.
        _server.Route("/ogg-0-channels", Station(OggWith(0, 44100), "application/ogg"));
        _server.Route("/ogg-255-channels", Station(OggWith(255, 44100), "application/ogg"));
        _server.Route("/ogg-100-mhz", Station(OggWith(2, 100_000_000), "application/ogg"));
        _server.Route("/ogg-4-hz", Station(OggWith(1, 4), "application/ogg"));
        _server.Route("/mp3-256-mib-tag", Station(Mp3BehindTag((256 << 20) - 1), "audio/mpeg", repeats: 1));
        // Taken after the routes are set, though Station builds its body only when a client
        // connects; that memory falls under the limit below as well.
        long before = GC.GetTotalMemory(false);

        _radio.Play(_server.Url("/" + station));
        Until(() => _radio.State == RadioState.Refused);

        Assert.Contains(reason, _radio.Problem);
        // Exactly one line: further updates after the refusal must not log it again.
        Assert.Single(_log, l => l.Contains("refused") && l.Contains(reason));
        Assert.Equal(1, _server.Requests);
        // The limit is 64 MiB, far below the 256 MiB the tag claims, so a radio that waited for
        // the whole tag in memory would exceed it.
        Assert.True(GC.GetTotalMemory(false) - before < 64 << 20, "the refused stream was buffered");
    }

    /// <summary>
    /// The last check leaves out the first byte, so the search has to find the second frame. Adding
    /// 1 turns the result back into an offset in frames, and a slice that starts there must give 0.
    /// </summary>
    [Fact]
    public void Mp3_frames_are_found_only_where_two_agree_one_frame_apart()
    {
        // The tag in front of the audio is skipped, so the first frame is expected at 0.
        var frames = Mp3.AsSpan((int)StreamChecks.Id3Length(Mp3));
        Assert.Equal(0, StreamChecks.FindMp3Frames(frames));
        var junk = new byte[20000];
        new Random(4).NextBytes(junk);
        junk[0] = 0xFF;
        junk[1] = 0xFB;
        // The first two bytes look like a frame, but no matching one follows a frame length later,
        // so nothing is found.
        Assert.Equal(-1, StreamChecks.FindMp3Frames(junk));
        // A station that starts mid-frame is found at its next frame.
        Assert.Equal(0, StreamChecks.FindMp3Frames(frames[(StreamChecks.FindMp3Frames(frames[1..]) + 1)..]));
    }

    [Theory]
    [InlineData("ftp://example.org/radio")]
    [InlineData("file:///etc/passwd")]
    [InlineData("content:../../..")]
    [InlineData("content:nothing-here")]
    public void Addresses_the_radio_does_not_play_are_refused_without_a_request(string url)
    {
        _radio.Play(url);
        // Checked without an update in between, so the refusal has to be made inside Play.
        Assert.Equal(RadioState.Refused, _radio.State);
        Assert.Contains(_log, l => l.Contains("refused"));
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void A_station_that_never_answers_leaves_the_radio_tuning_in_while_the_frames_go_on()
    {
        // The handler accepts the connection and writes nothing; the token ends its wait early
        // when the server shuts down.
        _server.Route("/silent", async (s, ct) => await Task.Delay(TimeSpan.FromSeconds(30), ct));
        _radio.Play(_server.Url("/silent"));
        // Thirty updates of about 5 ms each end long before the station's 30 seconds, so an Update
        // that waited for the answer would show as a very slow test.
        for (int i = 0; i < 30; i++)
        {
            _radio.Update();
            Thread.Sleep(5);
        }
        Assert.Equal(RadioState.Connecting, _radio.State);
        // Stopping has to work while the connection is still waiting for its answer.
        _radio.Stop();
        Assert.Equal(RadioState.Stopped, _radio.State);
    }

    [Fact]
    public void The_shipped_station_is_served_from_content_and_loops_its_tracks_as_one_stream()
    {
        // The fixtures folder stands for the content folder: its radio/ holds a two-second track.
        _radio.Play("content:radio");
        // More than 5 decoded seconds from a track of two mean that it has been started at least
        // three times.
        Until(() => _radio.State == RadioState.Playing && _radio.DecodedSeconds > 5, seconds: 20);
        // A new round of the track is not a new connection, so the count stays at 1.
        Assert.Equal(1, _radio.Connections);
        Assert.Equal("City Bus FM - Test Tone", _radio.NowPlaying);
        Assert.DoesNotContain(_log, l => l.Contains("reconnecting"));
    }
}
