using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Config;
using Game.Settings;

namespace Game.Settings;

/// <summary>
/// Settings of the game: page addresses, download addresses and pinned hashes of map archives, window and quality.
/// Read from the shipped content/settings.json, then the player's own settings.json in the data folder, then
/// command-line overrides; later sources win. Keys are flat, dotted names ("links.youtube", "maps.0.url"). Every value
/// is checked against its declaration in <see cref="SettingsTable"/>: one that does not fit is logged once and the
/// value in force before it (the shipped one, or the declared default) stays.
/// </summary>
public sealed class GameSettings
{
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static GameSettings Load(string contentRoot, string dataDir, IReadOnlyDictionary<string, string>? overrides, Action<string> log)
    {
        var s = new GameSettings();
        s.Merge(Path.Combine(contentRoot, "settings.json"), log);
        s.Merge(Path.Combine(dataDir, "settings.json"), log);
        if (overrides != null) s.Take(overrides, "the command line", log);
        return s;
    }

    public string Get(string key, string fallback = "") => _values.GetValueOrDefault(key, fallback);

    public int GetInt(string key, int fallback) => int.TryParse(Get(key), out var v) ? v : fallback;

    public float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    public int Get(IntSetting setting) => setting.Read(_values.GetValueOrDefault(setting.Key));
    public float Get(FloatSetting setting) => setting.Read(_values.GetValueOrDefault(setting.Key));
    public bool Get(BoolSetting setting) => setting.Read(_values.GetValueOrDefault(setting.Key));
    public string Get(TextSetting setting) => setting.Read(_values.GetValueOrDefault(setting.Key));

    /// <summary>A setting of a family ("radio.stations.*.url") for one member: <paramref name="member"/> fills the *.</summary>
    public string Get(TextSetting setting, string member) => setting.Read(_values.GetValueOrDefault(setting.Key.Replace("*", member)));

    public string Get(TextSetting setting, int member) => Get(setting, member.ToString(CultureInfo.InvariantCulture));

    public void Set(string key, string value) => _values[key] = value;

    public IReadOnlyDictionary<string, string> All => _values;

    /// <summary>
    /// Writes the graphics choices into the player's own settings file (keeping whatever else it holds), so that
    /// the next start uses them. The file is replaced whole, never left half-written.
    /// </summary>
    public static void SaveGraphics(string dataDir, int quality, int antiAliasing, Action<string> log) =>
        SaveSection(dataDir, root =>
        {
            Put(root, EngineSettings.Quality, quality);
            Put(root, EngineSettings.AntiAliasing, antiAliasing);
        }, log);

    /// <summary>Sets a setting in a settings file's tree, making the objects its dotted key passes through.</summary>
    public static void Put(JsonObject root, Setting setting, JsonNode? value)
    {
        var parts = setting.Key.Split('.');
        var at = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (at[parts[i]] is not JsonObject next) at[parts[i]] = next = new JsonObject();
            at = next;
        }
        at[parts[^1]] = value;
    }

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
                    using var doc = JsonDocument.Parse(File.ReadAllText(path), ReadOptions);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object) read = (JsonObject)ToNode(doc.RootElement, "", log)!;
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

    /// <summary>
    /// A copy of a read file's tree that the writer can take: a repeated key keeps its last value (as reading does),
    /// and a text that is not valid UTF-16 (a lone surrogate escape) is left out with a log line.
    /// </summary>
    private static JsonNode? ToNode(JsonElement e, string key, Action<string> log)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject())
                {
                    var name = Key(key, p.Name);
                    if (TryText(p.Value, name, log, out _) is false) continue;
                    o[p.Name] = ToNode(p.Value, name, log);
                }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var name = Key(key, (i++).ToString(CultureInfo.InvariantCulture));
                    a.Add(TryText(item, name, log, out _) is false ? null : ToNode(item, name, log));
                }
                return a;
            default:
                return JsonNode.Parse(e.GetRawText());
        }
    }

    private void Merge(string path, Action<string> log)
    {
        // An empty length is also what a FIFO shows, and reading one would wait for ever.
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return;
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), ReadOptions);
            Flatten(doc.RootElement, "", read, log);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A broken settings file must not stop the game; the shipped values stay.
            log($"settings: ignoring {path}: {e.Message}");
            return;
        }
        Take(read, path, log);
    }

    /// <summary>Takes the values of one source that fit their declarations; each one that does not is logged.</summary>
    private void Take(IEnumerable<KeyValuePair<string, string>> values, string source, Action<string> log)
    {
        foreach (var (key, value) in values)
        {
            if (SettingsTable.Find(key) is { } setting && setting.Check(value) is { } why)
            {
                var kept = _values.TryGetValue(key, out var before) ? before : setting.DefaultText;
                log($"settings: {source}: {key} = {Shown(value)} is not used because {why}; it stays {Shown(kept)}");
                continue;
            }
            _values[key] = value;
        }
    }

    private static void Flatten(JsonElement e, string prefix, Dictionary<string, string> into, Action<string> log)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(p.Value, Key(prefix, p.Name), into, log);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Flatten(item, Key(prefix, (i++).ToString(CultureInfo.InvariantCulture)), into, log);
                break;
            case JsonValueKind.String:
                if (TryText(e, prefix, log, out var text) is true) into[prefix] = text!;
                break;
            default:
                into[prefix] = e.GetRawText();
                break;
        }
    }

    /// <summary>Null for an element that is not a string; false (logged) for a string that is not valid text.</summary>
    private static bool? TryText(JsonElement e, string key, Action<string> log, out string? text)
    {
        text = null;
        if (e.ValueKind != JsonValueKind.String) return null;
        try
        {
            text = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            log($"settings: {key} is not used because it is not valid text");
            return false;
        }
    }

    private static string Key(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;

    // A value read back into the log stays one short line whatever the file holds.
    private static string Shown(string value) =>
        value.Length <= 80 && !value.Any(char.IsControl) ? $"\"{value}\"" : $"\"{string.Concat(value.Take(80).Select(c => char.IsControl(c) ? '?' : c))}...\"";
}
