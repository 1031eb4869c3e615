using Desktop.Video;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Net;

namespace Desktop.Ads;

public enum AdKind { Rewarded, Interstitial, Banner }

/// <summary>One ad of the inventory, its creative checked and on disk.</summary>
public sealed record AdCreative(string Id, AdKind Kind, string Title, string Link, string Path, int CloseAfterSeconds);

/// <summary>
/// The ad inventory: a JSON feed ({"ads": [{"id", "kind", "title", "link", "closeAfter", "creative": {"url",
/// "sha256", "size"}}]}) read from an address in the settings, and the creatives it names, fetched next to it,
/// checked against their declared size and SHA-256 and kept in the data folder under their hash. A creative that
/// is already cached with the right hash is not fetched again. Everything runs off the game's thread; failures
/// are reported per kind with their reason.
/// </summary>
public sealed class AdInventory
{
    public const long MaxFeedBytes = 256 * 1024;
    public const long DefaultMaxCreativeBytes = 16 << 20;

    private readonly string _cacheDir;
    private readonly string _contentRoot;
    private readonly long _maxCreativeBytes;
    private readonly TimeSpan _timeout;

    public AdInventory(string cacheDir, string contentRoot, long maxCreativeBytes = DefaultMaxCreativeBytes, TimeSpan? timeout = null)
    {
        _cacheDir = cacheDir;
        _contentRoot = contentRoot;
        _maxCreativeBytes = maxCreativeBytes;
        _timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    public sealed record Result(List<AdCreative> Ads, List<(AdKind? Kind, string Reason)> Failures);

    public async Task<Result> LoadAsync(string feedUrl, CancellationToken cancel = default)
    {
        var result = new Result(new(), new());
        var feed = await Fetch(feedUrl, MaxFeedBytes, cancel);
        if (feed.Bytes == null)
        {
            result.Failures.Add((null, $"ad inventory {feedUrl}: {feed.Error}"));
            return result;
        }
        List<Entry> entries;
        try
        {
            entries = Parse(feed.Bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            result.Failures.Add((null, $"ad inventory {feedUrl} cannot be read: {e.Message}"));
            return result;
        }
        foreach (var entry in entries)
        {
            var path = await Creative(feedUrl, entry, cancel);
            if (path.Error != null) result.Failures.Add((entry.Kind, $"ad '{entry.Id}': {path.Error}"));
            else result.Ads.Add(new AdCreative(entry.Id, entry.Kind, entry.Title, entry.Link, path.Path!, entry.CloseAfter));
        }
        return result;
    }

    private sealed record Entry(string Id, AdKind Kind, string Title, string Link, int CloseAfter, string Url, string Sha256, long Size);

    private static List<Entry> Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<Entry>();
        foreach (var ad in doc.RootElement.GetProperty("ads").EnumerateArray())
        {
            var kind = ad.GetProperty("kind").GetString() switch
            {
                "rewarded" => AdKind.Rewarded,
                "interstitial" => AdKind.Interstitial,
                "banner" => AdKind.Banner,
                var k => throw new FormatException($"unknown kind '{k}'"),
            };
            var c = ad.GetProperty("creative");
            var sha = c.GetProperty("sha256").GetString() ?? "";
            if (sha.Length != 64 || !sha.All(Uri.IsHexDigit)) throw new FormatException($"ad '{ad.GetProperty("id").GetString()}' has no valid sha256");
            list.Add(new Entry(
                ad.GetProperty("id").GetString() ?? "",
                kind,
                ad.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "",
                ad.TryGetProperty("link", out var l) ? l.GetString() ?? "" : "",
                ad.TryGetProperty("closeAfter", out var ca) ? Math.Clamp(ca.GetInt32(), 0, 30) : 3,
                c.GetProperty("url").GetString() ?? "",
                sha.ToLowerInvariant(),
                c.GetProperty("size").GetInt64()));
        }
        return list;
    }

    private async Task<(string? Path, string? Error)> Creative(string feedUrl, Entry e, CancellationToken cancel)
    {
        if (e.Size <= 0 || e.Size > _maxCreativeBytes) return (null, $"declared size {e.Size} bytes is over the limit of {_maxCreativeBytes}");
        var ext = Path.GetExtension(new Uri("http://x/" + e.Url.Replace('\\', '/')).AbsolutePath).ToLowerInvariant();
        if (ext is not (".cbv" or ".png" or ".jpg")) return (null, $"creative type '{ext}' is not shown");
        if (e.Kind == AdKind.Rewarded && ext != ".cbv") return (null, "a rewarded ad needs a video creative");
        Directory.CreateDirectory(_cacheDir);
        // Named by hash only: nothing of the feed's text reaches the file name.
        var cached = Path.Combine(_cacheDir, e.Sha256 + ext);
        if (File.Exists(cached) && await HashOf(cached, cancel) == e.Sha256)
            return HeaderRefusal(ext, await File.ReadAllBytesAsync(cached, cancel)) is { } bad ? (null, bad) : (cached, null);

        var url = Resolve(feedUrl, e.Url);
        if (url == null) return (null, $"creative address '{e.Url}' is not usable");
        var got = await Fetch(url, e.Size, cancel);
        if (got.Bytes == null) return (null, got.Error);
        if (got.Bytes.Length != e.Size) return (null, $"size {got.Bytes.Length} bytes, the inventory says {e.Size}");
        var hash = Convert.ToHexStringLower(SHA256.HashData(got.Bytes));
        if (hash != e.Sha256) return (null, $"SHA-256 {hash} does not match the inventory's {e.Sha256}");
        if (HeaderRefusal(ext, got.Bytes) is { } refused) return (null, refused);
        var tmp = cached + ".tmp";
        await File.WriteAllBytesAsync(tmp, got.Bytes, cancel);
        File.Move(tmp, cached, overwrite: true);
        return (cached, null);
    }

    /// <summary>
    /// The hash only says the file is the one the feed meant; the feed is a setting and its server is outside, so what
    /// the file's own header claims is checked against the caps too, before it is ever decoded.
    /// </summary>
    private static string? HeaderRefusal(string ext, byte[] bytes)
    {
        if (ext != ".cbv") return PictureHeader.Refusal(bytes) is { } why ? $"the picture cannot be shown: {why}" : null;
        try
        {
            using var video = VideoFile.Open(new MemoryStream(bytes, writable: false));
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return $"the video cannot be played: {e.Message}";
        }
    }

    /// <summary>A creative's address: relative ones sit next to the feed; the scheme must stay that of the feed.</summary>
    private static string? Resolve(string feedUrl, string creative)
    {
        if (feedUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (creative.Contains(':')) return null;
            var folder = feedUrl[5..];
            int slash = folder.LastIndexOf('/');
            return "file:" + (slash < 0 ? "" : folder[..(slash + 1)]) + creative;
        }
        if (!Uri.TryCreate(new Uri(feedUrl), creative, out var abs)) return null;
        return abs.Scheme is "http" or "https" ? abs.AbsoluteUri : null;
    }

    private async Task<(byte[]? Bytes, string Error)> Fetch(string url, long maxBytes, CancellationToken cancel)
    {
        using var d = Download.Start(url, maxBytes, _contentRoot, _timeout, _timeout * 4);
        while (!d.IsDone) await Task.Delay(15, cancel);
        return d.Bytes is { } b ? (b, "") : (null, d.Error);
    }

    private static async Task<string> HashOf(string path, CancellationToken cancel)
    {
        await using var f = File.OpenRead(path);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(f, cancel));
    }
}
