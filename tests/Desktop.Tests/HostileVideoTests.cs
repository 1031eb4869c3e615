using System.Buffers.Binary;
using Desktop.Ads;
using Desktop.Video;
using Game.Services;

namespace Desktop.Tests;

/// <summary>Videos and pictures from elsewhere are checked against their headers and caps before anything is decoded.</summary>
public sealed class HostileVideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hostile-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A good 32x32 video of four frames with half a second of sound, as bytes to spoil.</summary>
    private static byte[] GoodVideo(int fps = 8)
    {
        var writer = new VideoWriter(32, 32, fps);
        for (int i = 0; i < 4; i++) writer.AddFrame(Enumerable.Repeat((byte)(50 * i), 32 * 32 * 4).ToArray());
        writer.SetSound(new short[11025], 22050, 1);
        var path = Path.GetTempFileName();
        writer.Save(path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    private const int Header = 40;
    private static long FrameAt(byte[] v, int i) => BinaryPrimitives.ReadInt64LittleEndian(v.AsSpan(Header + i * 12));
    private static int FrameLength(byte[] v, int i) => BinaryPrimitives.ReadInt32LittleEndian(v.AsSpan(Header + i * 12 + 8));

    /// <summary>Writes a size into frame 0's JPEG frame header (SOF0), as a forged creative would.</summary>
    private static void ClaimJpegSize(byte[] v, int width, int height)
    {
        int at = (int)FrameAt(v, 0);
        for (int i = at + 2; i < at + FrameLength(v, 0); i++)
            if (v[i] == 0xFF && v[i + 1] == 0xC0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(v.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(v.AsSpan(i + 7), (ushort)width);
                return;
            }
        throw new InvalidOperationException("no SOF0 in the frame");
    }

    public static TheoryData<string> Spoilt => new()
    {
        "random frame bytes", "jpeg claims 0x0", "jpeg claims 16384x16384", "jpeg claims 60000x60000",
        "header size differs from the frame", "negative sound offset", "2 GB sound claim", "2048x2048 at 120 fps",
        "frame table past the end",
    };

    private static byte[] Spoil(string how)
    {
        var v = GoodVideo();
        switch (how)
        {
            case "random frame bytes": new Random(7).NextBytes(v.AsSpan((int)FrameAt(v, 0), FrameLength(v, 0))); break;
            case "jpeg claims 0x0": ClaimJpegSize(v, 0, 0); break;
            case "jpeg claims 16384x16384": ClaimJpegSize(v, 16384, 16384); break;
            case "jpeg claims 60000x60000": ClaimJpegSize(v, 60000, 60000); break;
            case "header size differs from the frame": BinaryPrimitives.WriteInt32LittleEndian(v.AsSpan(4), 64); break;
            case "negative sound offset": BinaryPrimitives.WriteInt64LittleEndian(v.AsSpan(32), -1_000_000); break;
            case "2 GB sound claim": BinaryPrimitives.WriteInt32LittleEndian(v.AsSpan(28), 1 << 30); break;
            case "2048x2048 at 120 fps":
                BinaryPrimitives.WriteInt32LittleEndian(v.AsSpan(4), 2048);
                BinaryPrimitives.WriteInt32LittleEndian(v.AsSpan(8), 2048);
                BinaryPrimitives.WriteInt32LittleEndian(v.AsSpan(12), 120);
                break;
            case "frame table past the end": BinaryPrimitives.WriteInt32LittleEndian(v.AsSpan(16), 30000); break;
        }
        return v;
    }

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_video_is_refused_as_bad_data_before_anything_large_is_allocated(string how)
    {
        var path = Path.Combine(_dir, "ad.cbv");
        File.WriteAllBytes(path, Spoil(how));

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Record.Exception(() =>
        {
            using var file = VideoFile.Open(path);
            file.ReadSound();
            for (int i = 0; i < file.FrameCount; i++) file.DecodeFrame(i);
        });
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.IsType<InvalidDataException>(e);
        Assert.True(allocated < 8 << 20, $"{allocated >> 20} MiB allocated before refusing");
    }

    [Fact]
    public void The_good_video_plays_whole()
    {
        var path = Path.Combine(_dir, "ad.cbv");
        File.WriteAllBytes(path, GoodVideo());
        using var file = VideoFile.Open(path);
        Assert.Equal(11025, file.ReadSound().Length);
        for (int i = 0; i < file.FrameCount; i++) Assert.Equal(32 * 32 * 4, file.DecodeFrame(i).Length);
    }

    [Fact]
    public void Frames_are_decoded_off_the_caller_and_a_frame_that_fails_stops_the_decoder_with_its_reason()
    {
        var v = GoodVideo();
        new Random(3).NextBytes(v.AsSpan((int)FrameAt(v, 2), FrameLength(v, 2)));
        var path = Path.Combine(_dir, "ad.cbv");
        File.WriteAllBytes(path, v);
        using var decoder = new FrameDecoder(VideoFile.Open(path));

        decoder.Want(0);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int index;
        byte[] rgba;
        while (!decoder.TryTake(out index, out rgba) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(0, index);
        Assert.Equal(32 * 32 * 4, rgba.Length);

        decoder.Want(2);
        while (decoder.Error == null && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Contains("frame 2", decoder.Error);
        Assert.False(decoder.TryTake(out _, out _));
    }

    private static byte[] PngHeader(uint width, uint height)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Theory]
    [InlineData(16384u, 16384u, false)]
    [InlineData(0u, 10u, false)]
    [InlineData(4096u, 4096u, false)]
    [InlineData(uint.MaxValue, 1u, false)]
    [InlineData(1920u, 1080u, true)]
    [InlineData(468u, 60u, true)]
    public void A_picture_is_checked_by_the_size_its_header_gives(uint width, uint height, bool shown) =>
        Assert.Equal(shown, PictureHeader.Refusal(PngHeader(width, height)) == null);

    [Fact]
    public void The_shipped_pictures_pass_the_check_and_text_does_not()
    {
        foreach (var png in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "ads"), "*.png"))
            Assert.Null(PictureHeader.RefusalOfFile(png));
        Assert.NotNull(PictureHeader.Refusal("<html>not a picture</html>"u8));
    }

    [Fact]
    public async Task A_creative_that_fails_on_show_ends_the_ad_as_an_error_with_the_reason_and_is_not_offered_again()
    {
        var data = Directory.CreateTempSubdirectory("ads-fail-").FullName;
        try
        {
            using var ads = new DesktopAdvertising(Path.Combine(AppContext.BaseDirectory, "content"), data, 4 << 20, TimeSpan.FromSeconds(5));
            var events = new List<(int Code, AdError Error)>();
            ads.SetRewardedVideoHandler((c, e) => events.Add((c, e)));
            ads.Initialize();
            await ads.Loading.WaitAsync(TimeSpan.FromSeconds(60));
            ads.Update(0.02f);
            int offered = 0;
            while (ads.IsRewardedVideoLoaded())
            {
                ads.ShowRewardedVideo();
                ads.Fail(AdKind.Rewarded, "frame 3 cannot be decoded");
                Assert.Null(ads.Overlay);
                Assert.False(ads.BlocksInput);
                ads.Update(DesktopAdvertising.ReloadSeconds);
                Assert.True(++offered < 20, "a failed creative was offered again");
            }
            ads.Pump();
            Assert.True(offered > 0, "no rewarded video was loaded");
            Assert.Equal(offered, events.Count(e => e.Code == AdEvent.Error && e.Error.code == -1 && e.Error.message == "frame 3 cannot be decoded"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
