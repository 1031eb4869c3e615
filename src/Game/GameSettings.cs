using System.Text.Json;

namespace Game;

/// <summary>
/// Settings of the game: page addresses, download addresses and pinned hashes of map archives, window and quality.
/// Read from the shipped content/settings.json, then the player's own settings.json in the data folder, then
/// command-line overrides; later sources win. Keys are flat, dotted names ("links.youtube", "maps.0.url").
/// </summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static GameSettings Load(string contentRoot, string dataDir, IReadOnlyDictionary<string, string>? overrides, Action<string> log)
    {
        var s = new GameSettings();
        s.Merge(Path.Combine(contentRoot, "settings.json"), log);
        s.Merge(Path.Combine(dataDir, "settings.json"), log);
        if (overrides != null)
            foreach (var kv in overrides) s._values[kv.Key] = kv.Value;
        return s;
    }

    public string Get(string key, string fallback = "") => _values.GetValueOrDefault(key, fallback);

    public int GetInt(string key, int fallback) => int.TryParse(Get(key), out var v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value;

    public IReadOnlyDictionary<string, string> All => _values;

    private void Merge(string path, Action<string> log)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Flatten(doc.RootElement, "");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A broken settings file must not stop the game; the shipped values stay.
            log($"settings: ignoring {path}: {e.Message}");
        }
    }

    private void Flatten(JsonElement e, string prefix)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(p.Value, prefix.Length == 0 ? p.Name : prefix + "." + p.Name);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Flatten(item, prefix + "." + i++);
                break;
            case JsonValueKind.String:
                _values[prefix] = e.GetString()!;
                break;
            default:
                _values[prefix] = e.GetRawText();
                break;
        }
    }
}
