using System.Net.Http.Json;
using System.Text.Json;

namespace Desktop.Social;

/// <summary>A rating the player gave on the rating sheet.</summary>
public sealed record Rating(int Stars, string Comment, DateTime At);

/// <summary>
/// Ratings waiting to reach the feedback address: one file each in the data folder ("review-outbox"), written whole
/// before it counts, so a rating survives a crash or a run without network. Sending happens off the game's thread;
/// a rating leaves the outbox only once the feedback address has answered 2xx.
/// </summary>
public sealed class ReviewOutbox(string folder)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private int _sending;

    public string Folder { get; } = folder;

    public IEnumerable<string> Pending => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.json").Order() : [];

    public void Add(Rating rating)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, $"{rating.At:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.json");
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(new { stars = rating.Stars, comment = rating.Comment, at = rating.At.ToString("O") }));
        File.Move(tmp, path);
    }

    /// <summary>Sends what waits to an http(s) address; without one everything stays. Returns when done (for tests).</summary>
    public Task SendAsync(string? address, Action<string> log)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return Task.CompletedTask;
        if (Interlocked.Exchange(ref _sending, 1) == 1) return Task.CompletedTask;
        return Task.Run(async () =>
        {
            try
            {
                foreach (var file in Pending.ToList())
                {
                    try
                    {
                        using var body = new StringContent(await File.ReadAllTextAsync(file), System.Text.Encoding.UTF8, "application/json");
                        using var answer = await Http.PostAsync(uri, body);
                        if (!answer.IsSuccessStatusCode)
                        {
                            log($"review: the feedback address answered {(int)answer.StatusCode}; the rating waits in the outbox");
                            return;
                        }
                        File.Delete(file);
                        log("review: a rating was sent");
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        log($"review: the rating waits in the outbox ({e.Message})");
                        return;
                    }
                }
            }
            finally
            {
                Volatile.Write(ref _sending, 0);
            }
        });
    }
}
