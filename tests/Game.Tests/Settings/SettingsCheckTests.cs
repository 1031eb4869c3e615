/*
 * Feeds good and bad values to the settings loader and checks which value stays in force and what
 * is logged. Values come from a shipped file, a player's file and the command line, each laid over
 * the one before, and a refused value leaves the earlier one standing. Most tests write the files
 * into two temporary folders, load them and read the result back through typed settings or plain
 * keys. Log lines are collected in a list, so a test can require exactly one complaint or none.
 */
using Engine;
using Engine.Config;
using Game.Settings;
using Game.Tests.Progress;
using Game.Tests.Support;
using Testing;
using Tooling;

namespace Game.Tests.Settings;

/// <summary>Every settings value is checked against its declaration when the files are read.</summary>
public sealed class SettingsCheckTests : IDisposable
{
    /// <summary>
    /// _content takes the place of the shipped content folder and _data that of the player's; _log
    /// receives each line the loader reports.
    /// </summary>
    private readonly TempFolder _content = new(), _data = new();
    private readonly List<string> _log = new();

    public void Dispose()
    {
        _content.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Writes both files before loading. The default shipped text sets only the fuel consumption,
    /// so the tests can see a refused player value fall back to a shipped one.
    /// </summary>
    private GameSettings LoadWithPlayerFile(string playerJson, string shippedJson = """{ "fuel": { "consumption": 10.5 } }""")
    {
        File.WriteAllText(_content.File("settings.json"), shippedJson);
        File.WriteAllText(_data.File("settings.json"), playerJson);
        return GameSettings.Load(_content.Path, _data.Path, null, _log.Add);
    }

    [Fact]
    public void Every_declared_default_is_a_value_of_its_own_range()
    {
        // Check returns null for an accepted value and otherwise the reason, which goes into the
        // failure message. Settings with an empty default are skipped.
        foreach (var setting in SettingsTable.All.Where(s => s.DefaultText.Length > 0))
            Assert.True(setting.Check(setting.DefaultText) == null, $"{setting.Key}: the default {setting.DefaultText} is refused: {setting.Check(setting.DefaultText)}");
    }

    [Fact]
    public void The_shipped_settings_hold_only_values_their_declarations_take()
    {
        var content = Path.Combine(Repo.Root, "content");
        // The data folder is empty here, so nothing but the shipped file and the declared defaults
        // can supply a value.
        var settings = GameSettings.Load(content, _data.Path, null, _log.Add);

        Assert.Empty(_log);
        Assert.Equal(10.5f, settings.Get(SettingsTable.FuelConsumption));
        Assert.Equal(5056, settings.Get(SettingsTable.MultiplayerPort));
    }

    /// <summary>
    /// The second column is raw JSON, so texts carry their own quotes and a row can also give a
    /// value of the wrong type, such as 7 for a switch. The third is compared as text in invariant
    /// format.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // key, value as written in the player's file, the value that stays in force
        { "graphics.quality", "9", "3" },
        { "graphics.quality", "-1", "3" },
        { "graphics.antialiasing", "\"lots\"", "2" },
        { "sound.master", "5", "1" },
        { "sound.music", "-0.5", "0.7" },
        { "sound.mute", "7", "false" },
        { "window.width", "100000", "1280" },
        { "window.height", "0", "720" },
        { "multiplayer.port", "0", "5056" },
        { "multiplayer.port", "70000", "5056" },
        { "multiplayer.address", "\"host:0\"", "embedded" },
        { "multiplayer.lan", "\"yes\"", "false" },
        { "fuel.consumption", "-3", "10.5" },     // the shipped value stays, not the declared default
        { "fuel.consumption", "1e39", "10.5" },
        { "maps.0.sha256", "\"abc\"", "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_outside_its_range_keeps_the_one_in_force_and_is_logged_once(string key, string json, string kept)
    {
        var settings = LoadWithPlayerFile(Nest(key, json));

        var setting = SettingsTable.Find(key)!;
        // Each kind of setting has its own typed Get, so the value is turned into text here for
        // one comparison. A declaration with a star covers many keys and is read by the concrete
        // key, as for maps.0.sha256; its arm stands before the plain text arm, which would
        // otherwise take it.
        string actual = setting switch
        {
            IntSetting i => settings.Get(i).ToString(System.Globalization.CultureInfo.InvariantCulture),
            FloatSetting f => settings.Get(f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            BoolSetting b => settings.Get(b) ? "true" : "false",
            TextSetting t when t.Key.Contains('*') => settings.Get(key),
            TextSetting t => settings.Get(t),
            _ => throw new InvalidOperationException(key),
        };
        Assert.Equal(kept, actual);
        var line = Assert.Single(_log);
        Assert.Contains(key, line);
    }

    [Theory]
    [InlineData("99999")]
    [InlineData("-1")]
    [InlineData("\"None\"")]
    [InlineData("\"A, B\"")]
    [InlineData("\"NoSuchKey\"")]
    public void A_key_bound_to_something_that_is_not_a_key_keeps_its_default(string value)
    {
        // The value is spliced in as raw JSON, so a row can be a number or a quoted text. The good
        // binding of C beside it shows that one refused key does not cost the player the others.
        var settings = LoadWithPlayerFile($$"""{ "keys": { "O": {{value}}, "C": "J" } }""");
        var options = PlayerOptionsFile.Load(settings, _log.Add);

        Assert.Equal(Key.O, options.Keys.Physical(Key.O));
        Assert.Equal(Key.J, options.Keys.Physical(Key.C));
        Assert.Single(_log, l => l.Contains("keys.O"));
        // What is saved again holds only the binding that took.
        Assert.Equal([(Key.C, Key.J)], options.Keys.Changes());
    }

    [Fact]
    public void A_lone_surrogate_or_a_repeated_key_does_not_stop_the_reading_of_the_file()
    {
        // In a raw string the backslash is kept, so the file holds the escape itself and the JSON
        // reader meets a low surrogate with no high one before it.
        const string hostile = """{ "links": { "youtube": "\udc00", "discord": "https://discord.example" }, "graphics": { "quality": 1, "quality": 0 } }""";
        var settings = LoadWithPlayerFile(hostile);

        Assert.Equal(0, settings.Get(EngineSettings.Quality));   // the last of the repeated keys, as JSON readers take it
        Assert.Equal("https://discord.example", settings.Get("links.discord"));
        Assert.Equal("", settings.Get("links.youtube"));
        Assert.Single(_log, l => l.Contains("links.youtube"));

        // Saving over such a file keeps it (it can be read) and keeps the values that are good.
        GameSettings.SaveGraphics(_data.Path, 5, 3, _log.Add);
        // A copy with this name would mean that the file had been set aside as unreadable and the
        // player's good values lost with it.
        Assert.Empty(Directory.GetFiles(_data.Path, "settings.json.corrupt-*"));
        var again = GameSettings.Load(_content.Path, _data.Path, null, _log.Add);
        Assert.Equal(5, again.Get(EngineSettings.Quality));
        Assert.Equal("https://discord.example", again.Get("links.discord"));
    }

    [Fact]
    public void Command_line_values_are_checked_as_the_files_are()
    {
        File.WriteAllText(_content.File("settings.json"), """{ "multiplayer": { "port": 6000 } }""");
        var settings = GameSettings.Load(_content.Path, _data.Path, new Dictionary<string, string> { ["multiplayer.port"] = "0", ["graphics.quality"] = "5" }, _log.Add);

        // The refused 0 falls back to the file's 6000, not to the declared default of 5056; the
        // valid quality from the same command line still counts.
        Assert.Equal(6000, settings.Get(SettingsTable.MultiplayerPort));
        Assert.Equal(5, settings.Get(EngineSettings.Quality));
        Assert.Single(_log, l => l.Contains("command line") && l.Contains("multiplayer.port"));
    }

    /// <summary>
    /// A star takes exactly one segment, and not an empty one: "keys." has nothing after the dot
    /// and "keys.O.P" has one segment too many. The other segments must be equal in full, so "url"
    /// does not take "urls".
    /// </summary>
    [Theory]
    [InlineData("keys.*", "keys.O", true)]
    [InlineData("keys.*", "keys", false)]
    [InlineData("keys.*", "keys.", false)]
    [InlineData("keys.*", "keys.O.P", false)]
    [InlineData("radio.stations.*.url", "radio.stations.12.url", true)]
    [InlineData("radio.stations.*.url", "radio.stations.12.urls", false)]
    [InlineData("radio.stations.*.url", "radio.stations.url", false)]
    [InlineData("sound.master", "sound.master", true)]
    [InlineData("sound.master", "sound.mastery", false)]
    public void A_family_key_stands_for_one_segment(string declared, string key, bool matches) =>
        Assert.Equal(matches, new TextSetting(declared, "", 10, "").Matches(key));

    /// <summary>"a.b.c" = v as nested JSON objects.</summary>
    private static string Nest(string key, string json)
    {
        // Wraps the value from the last segment outwards. A numeric segment becomes an array of
        // one element and its number is dropped, so only index 0 gives the right key:
        // maps.0.sha256 with "abc" becomes { "maps": [{ "sha256": "abc" }] }.
        var parts = key.Split('.');
        var inner = json;
        for (int i = parts.Length - 1; i >= 0; i--)
            inner = int.TryParse(parts[i], out _) ? $"[{inner}]" : $"{{ \"{parts[i]}\": {inner} }}";
        return inner;
    }
}
