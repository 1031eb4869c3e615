using System.Globalization;
using Engine.Config;

namespace Game.Settings;

/// <summary>
/// Every setting the game reads, declared once with its default and what it takes; the runtime's own
/// (<see cref="EngineSettings"/>: picture, sound, window, keys) come first. <see cref="GameSettings"/> checks each value
/// of the settings files and the command line against this table when it loads them.
/// </summary>
public static class SettingsTable
{
    public static readonly FloatSetting FuelConsumption = new("fuel.consumption", 1f, 0f, 100_000f,
        "scales the engine's fuel consumption; 1 is the engine's own figure, 0 never empties the tank");

    /// <summary>Cars on a map's roads at most; -1 (the default) keeps the map's own number (the city's 40).</summary>
    public static readonly IntSetting TrafficCars = new("traffic.cars", -1, -1, 400,
        "cars on a map's roads at most while its traffic is shown; -1 keeps each map's own number");

    public static readonly IntSetting MultiplayerPort = new("multiplayer.port", 5056, 1, 65535,
        "UDP port of the embedded room server, and of a standalone one given without a port");

    public static readonly TextSetting MultiplayerAddress = new("multiplayer.address", "embedded", 300,
        "\"embedded\" (host or join the room server of this machine) or HOST:PORT of a standalone server", EmbeddedOrHostPort);

    public static readonly BoolSetting MultiplayerLan = new("multiplayer.lan", false,
        "the embedded server listens on every interface and answers LAN discovery; a game looks on the LAN before hosting");

    /// <summary>The prefix of the five server choices: multiplayer.servers.NAME.rooms / .voice / .address.</summary>
    public const string ServerChoices = "multiplayer.servers";

    public static readonly TextSetting ServerRooms = new(ServerChoices + ".*.rooms", "", 64, "rooms application id of a server choice");
    public static readonly TextSetting ServerVoice = new(ServerChoices + ".*.voice", "", 64, "voice application id of a server choice");
    public static readonly TextSetting ServerAddress = new(ServerChoices + ".*.address", "", 300,
        "HOST:PORT of the server choice's own standalone server (else multiplayer.address)", HostPort);

    public static readonly TextSetting RadioStationUrl = new("radio.stations.*.url", "", 2048,
        "a station's address: http, https, or content:FOLDER of Ogg Vorbis files");
    public static readonly TextSetting RadioStationName = new("radio.stations.*.name", "", 64, "a station's name on the radio panel");

    public static readonly TextSetting AdsInventory = new("ads.inventory", "file:ads/inventory.json", 2048,
        "address of the ad inventory feed (file: for one in the content folder)");

    public static readonly TextSetting Links = new("links.*", "", 2048, "web pages the game opens (youtube, instagram, facebook, appstore, discord, promoted)");

    public static readonly TextSetting MapUrl = new("maps.*.url", "", 2048, "download address of an additional map's archive");
    public static readonly TextSetting MapSha256 = new("maps.*.sha256", "", 64, "pinned SHA-256 of the map's archive", Sha256);
    public static readonly TextSetting MapScene = new("maps.*.scene", "", 128, "the scene the map's archive starts");

    public static readonly TextSetting ReviewFeedbackUrl = new("review.feedbackUrl", "", 2048, "where ratings are sent; empty keeps them in the outbox");
    public static readonly TextSetting SharePageName = new("share.pages.*.name", "", 64, "name of a web share page on the share sheet");
    public static readonly TextSetting SharePageUrl = new("share.pages.*.url", "", 2048, "a web share page, with {text}, {subject} and {link}");

    public static readonly FloatSetting DayMinutes = new("daynight.minutes", 24f, 0f, 1440f,
        "real minutes a map's day lasts; 0 stops the clock");
    public static readonly FloatSetting DayHour = new("daynight.hour", -1f, -1f, 24f,
        "a fixed hour of the day on every map (0-24), or -1 to let the clock run");
    public static readonly FloatSetting DayStart = new("daynight.start", 10f, 0f, 24f, "the hour a map's running clock starts at");
    public static readonly TextSetting WeatherMode = new("weather.mode", "changing", 16,
        "changing (dry spells and showers), clear, rain or snow (where the map has it)",
        raw => raw is "changing" or "clear" or "rain" or "snow" ? null : "it is not changing, clear, rain or snow");

    public static readonly TextSetting Language = new("game.language", "", 8,
        "the player's language (en, ro, de, tr); empty: the system's, when it is one of them",
        v => v.Length == 0 || Game.Languages.Catalogue.IsKnown(v) ? null : "it is not en, ro, de or tr");

    /// <summary>
    /// The paint job the player chose in the paint shop for each of its two bodies, the shop's City Runner
    /// ("paint.stratos") and Retro Rounder ("paint.vento"): 0 the bus's own colours, 1-3 the shop's paint jobs. A paint
    /// job is only put on the bus when it is bought.
    /// </summary>
    public static readonly IntSetting[] Paint =
    [
        new("paint.stratos", 0, 0, 3, "paint job on the City Runner: 0 its own colours, 1-3 the paint shop's (when bought)"),
        new("paint.vento", 0, 0, 3, "paint job on the Retro Rounder: 0 its own colours, 1-3 the paint shop's (when bought)"),
    ];

    public static readonly IReadOnlyList<Setting> All =
    [
        .. EngineSettings.All,
        FuelConsumption, TrafficCars,
        MultiplayerPort, MultiplayerAddress, MultiplayerLan, ServerRooms, ServerVoice, ServerAddress,
        RadioStationUrl, RadioStationName,
        AdsInventory,
        Links, MapUrl, MapSha256, MapScene,
        ReviewFeedbackUrl, SharePageName, SharePageUrl,
        DayMinutes, DayHour, DayStart, WeatherMode,
        Language,
        .. Paint,
    ];

    /// <summary>The declaration <paramref name="key"/> belongs to, or null for a key the game does not read.</summary>
    public static Setting? Find(string key)
    {
        foreach (var s in All)
            if (s.Matches(key)) return s;
        return null;
    }

    private static string? EmbeddedOrHostPort(string raw) => raw == "embedded" ? null : raw.Length == 0 ? "it is empty" : HostPort(raw);

    /// <summary>HOST, or HOST:PORT with a port of 1-65535 (a bare host takes multiplayer.port).</summary>
    private static string? HostPort(string raw)
    {
        int colon = raw.LastIndexOf(':');
        if (colon < 0 || raw.AsSpan(colon + 1).ContainsAnyExceptInRange('0', '9')) return null;
        return int.TryParse(raw.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535
            ? null : "its port is not 1-65535";
    }

    private static string? Sha256(string raw) => raw.Length == 64 && raw.All(Uri.IsHexDigit) ? null : "it is not 64 hexadecimal digits";
}
