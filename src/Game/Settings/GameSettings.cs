using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Settings;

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

    public float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value;

    public IReadOnlyDictionary<string, string> All => _values;

    /// <summary>
    /// Writes the graphics choices into the player's own settings file (keeping whatever else it holds), so that
    /// the next start uses them. The file is replaced whole, never left half-written.
    /// </summary>
    public static void SaveGraphics(string dataDir, int quality, int antiAliasing, Action<string> log) =>
        SaveSection(dataDir, root =>
        {
            if (root["graphics"] is not JsonObject graphics) root["graphics"] = graphics = new JsonObject();
            graphics["quality"] = quality;
            graphics["antialiasing"] = antiAliasing;
        }, log);

    /// <summary>
    /// Changes the player's own settings file through <paramref name="edit"/> (keeping whatever else it holds). The
    /// file is replaced whole, never left half-written, and only when the edit changed something.
    /// </summary>
    public static void SaveSection(string dataDir, Action<JsonObject> edit, Action<string> log)
    {
        var path = Path.Combine(dataDir, "settings.json");
        try
        {
            JsonObject root = new();
            if (File.Exists(path))
            {
                JsonObject? read = null;
                string why = "it is not a JSON object";
                try
                {
                    read = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
                }
                catch (JsonException e)
                {
                    why = $"it is not valid JSON ({e.Message})";
                }
                if (read != null) root = read;
                else
                {
                    // The player's file may hold more than we understand: keep it for them rather than overwrite it.
                    var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
                    File.Move(path, aside, overwrite: false);
                    log($"settings: {path} cannot be used because {why}; it was moved to {aside} and a fresh one written");
                }
            }
            var before = root.ToJsonString();
            edit(root);
            if (File.Exists(path) && root.ToJsonString() == before) return;
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"settings: could not save to {path}: {e.Message}");
        }
    }

    private void Merge(string path, Action<string> log)
    {
        // An empty length is also what a FIFO shows, and reading one would wait for ever.
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return;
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
