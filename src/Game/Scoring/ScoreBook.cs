using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Progress;
using Game.Settings;

namespace Game.Scoring;

/// <summary>A route's best drive: its score, stars, time and when it was driven.</summary>
public sealed record BestScore(string Route, int Score, int Stars, float Seconds, DateTime Date);

/// <summary>
/// The best score of every route, kept in the data folder's <c>scores.json</c> and never in the progress store.
/// The file is replaced whole (written beside, renamed over, the folder synced) off the frame thread, so a crash
/// leaves the old best or the new one. A file that cannot be read — damaged, not ours, or of a version this game
/// does not know — is set aside under a stamped name, logged, and told to the player once; the scores start afresh.
/// </summary>
public sealed class ScoreBook
{
    public const string FileName = "scores.json";
    public const string Format = "BusGameScores";
    public const int Version = 1;
    private const long MaxFileBytes = 1 << 20;

    private readonly string? _path;
    private readonly Action<string> _log;
    private readonly bool _readOnly;
    private readonly Dictionary<string, BestScore> _best = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private Task _writing = Task.CompletedTask;

    /// <param name="path">The file; null keeps the scores in memory only.</param>
    /// <param name="readOnly">Another game holds the data folder: read it, never write it.</param>
    public ScoreBook(string? path, Action<string>? log = null, bool readOnly = false)
    {
        _path = path;
        _log = log ?? (_ => { });
        _readOnly = readOnly;
        if (path != null) Load(path);
    }

    /// <summary>The player should be told this once (the file was set aside); null when all is well.</summary>
    public string? Notice { get; set; }

    /// <summary>The map's scores: made on first use from the data folder the game was started with.</summary>
    public static ScoreBook Of(World world)
    {
        if (world.Services.TryGet<ScoreBook>() is { } book) return book;
        string dir = world.Services.TryGet<GameSettings>()?.Get("data.dir") ?? "";
        bool inUse = world.Services.TryGet<DataFolder>() is { InUse: true };
        book = new ScoreBook(dir.Length > 0 ? Path.Combine(dir, FileName) : null, world.Log.Write, inUse);
        world.Services.Set(book);
        return book;
    }

    public BestScore? BestOf(string route) => _best.GetValueOrDefault(route);

    public IReadOnlyCollection<BestScore> All => _best.Values;

    /// <summary>Keeps the drive if it beats the route's best; true when it did (a first drive always does).</summary>
    public bool Record(string route, RouteResult result, DateTime when)
    {
        if (_best.TryGetValue(route, out var old) && old.Score >= result.Total) return false;
        _best[route] = new BestScore(route, result.Total, result.Stars, result.Seconds, when.ToUniversalTime());
        Save();
        return true;
    }

    /// <summary>Waits for the last save (at exit, and in tests).</summary>
    public void Flush()
    {
        Task t;
        lock (_gate) t = _writing;
        t.Wait();
    }

    private void Save()
    {
        if (_path == null || _readOnly) return;
        byte[] bytes = Encode(_best.Values);
        string path = _path;
        lock (_gate)
            _writing = _writing.ContinueWith(_ =>
            {
                try
                {
                    DurableFile.Write(path, bytes);
                }
                catch (Exception e)
                {
                    _log($"scores: could not save to '{path}': {e.Message}");
                }
            }, TaskScheduler.Default);
    }

    internal static byte[] Encode(IEnumerable<BestScore> scores)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", Format);
            json.WriteNumber("version", Version);
            json.WriteStartObject("routes");
            foreach (var s in scores.OrderBy(s => s.Route, StringComparer.Ordinal))
            {
                json.WriteStartObject(s.Route);
                json.WriteNumber("score", s.Score);
                json.WriteNumber("stars", s.Stars);
                json.WriteNumber("seconds", MathF.Round(s.Seconds, 1));
                json.WriteString("date", s.Date.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private void Load(string path)
    {
        string reason;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            reason = info.Length == 0 ? "it is empty"
                : info.Length > MaxFileBytes ? $"it is implausibly large ({info.Length} bytes)"
                : Decode(File.ReadAllBytes(path), _best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"it could not be read ({e.Message})";
        }
        if (reason.Length == 0) return;
        _best.Clear();
        string where = _readOnly ? "it is left in place" : $"it was moved to '{DurableFile.SetAside(path)}'";
        _log($"scores: '{path}' cannot be used because {reason}; {where}; the best scores start afresh");
        Notice = "The saved best scores could not be read and were set aside; they start afresh.";
    }

    /// <summary>Reads a file into <paramref name="into"/>; returns why it cannot be used, or "".</summary>
    internal static string Decode(byte[] bytes, Dictionary<string, BestScore> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return "it is not a scores file";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
                return "it names no version";
            if (v != Version)
                return $"it is of version {v}, which this game does not read";
            foreach (var route in root.GetProperty("routes").EnumerateObject())
            {
                var e = route.Value;
                int score = e.GetProperty("score").GetInt32(), stars = e.GetProperty("stars").GetInt32();
                float seconds = e.GetProperty("seconds").GetSingle();
                var date = DateTime.Parse(e.GetProperty("date").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                if (stars is < 1 or > 5 || score < 0 || !float.IsFinite(seconds) || seconds < 0)
                    return $"its entry '{route.Name}' holds impossible values";
                into[route.Name] = new BestScore(route.Name, score, stars, seconds, date);
            }
            return "";
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            return $"it is malformed ({e.Message})";
        }
    }
}
