using System.Collections;
using System.Globalization;
using System.Resources;
using Engine;

namespace Game.Languages;

/// <summary>
/// The texts a player reads, in the player's language: English, Romanian, German or Turkish. The catalogue is four
/// .resx files (Languages/Texts.resx and Texts.ro/.de/.tr.resx) keyed by the English text itself, so scenes and code
/// keep writing English and a text with no entry simply shows in English. The screen translates a text when it draws
/// it; texts with key hints are translated before the keys are filled in (KeyHints). Numbers and money stay plain
/// digits; only dates follow the language (<see cref="FormatDate"/>). Names of the game world (routes, stops, maps,
/// buses, radio titles) have no translations and stay as they are.
/// </summary>
public sealed class Catalogue
{
    public sealed record Language(string Code, string Name);

    public static readonly IReadOnlyList<Language> Languages =
        [new("en", "English"), new("ro", "Română"), new("de", "Deutsch"), new("tr", "Türkçe")];

    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Loaded = new();
    private IReadOnlyDictionary<string, string> _texts = new Dictionary<string, string>();

    public string Code { get; private set; } = "en";

    /// <summary>Counts changes of language, so that what shows texts can tell when to look again.</summary>
    public int Version { get; private set; }

    public static bool IsKnown(string? code) => code != null && Languages.Any(l => l.Code == code);

    /// <summary>The language of a system locale ("de_DE.UTF-8", "tr-TR", "ro"), or English when it is none of ours.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "en";
        var code = locale.Trim().Split('_', '-', '.', '@')[0].ToLowerInvariant();
        return IsKnown(code) ? code : "en";
    }

    public void Use(string? code)
    {
        if (!IsKnown(code)) code = "en";
        if (code == Code && Version > 0) return;
        Code = code!;
        _texts = Entries(Code);
        Version++;
    }

    /// <summary>The text in the current language; itself when the catalogue has no entry for it.</summary>
    public string Translate(string english) =>
        english.Length == 0 || Code == "en" ? english : Lookup(Code, english) ?? english;

    /// <summary>
    /// The entry for a text in one language, or null. A .resx file cannot hold two names that differ only in case, so a
    /// title in capitals ("CITY GARAGE") takes the entry of its ordinary spelling ("City garage"), in capitals.
    /// </summary>
    public static string? Lookup(string code, string english)
    {
        var texts = Entries(code);
        if (texts.TryGetValue(english, out var t) && t.Length > 0) return t;
        if (english.Any(char.IsLetter) && english == english.ToUpperInvariant() && Folded(code).TryGetValue(english, out var v) && v.Length > 0)
            return code == "tr" ? v.Replace('i', 'İ').ToUpperInvariant() : v.ToUpperInvariant();
        return null;
    }

    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> FoldedCache = new();

    private static IReadOnlyDictionary<string, string> Folded(string code)
    {
        lock (FoldedCache)
        {
            if (FoldedCache.TryGetValue(code, out var known)) return known;
            var folded = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (k, v) in Entries(code)) folded.TryAdd(k, v);
            return FoldedCache[code] = folded;
        }
    }

    /// <summary>Every entry of one language's file, English text to translation.</summary>
    public static IReadOnlyDictionary<string, string> Entries(string code)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(code, out var known)) return known;
            var name = code == "en" ? "Game.Languages.Texts.resources" : $"Game.Languages.Texts.{code}.resources";
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            using (var stream = typeof(Catalogue).Assembly.GetManifestResourceStream(name))
                if (stream != null)
                    using (var reader = new ResourceReader(stream))
                        foreach (DictionaryEntry e in reader)
                            if (e.Key is string k && e.Value is string v) texts[k] = v;
            return Loaded[code] = texts;
        }
    }

    /// <summary>A date in the current language: day, month name, year ("25 December 2026", "25. Dezember 2026").</summary>
    public string FormatDate(DateTime date)
    {
        var month = Translate(CultureInfo.InvariantCulture.DateTimeFormat.GetMonthName(date.Month));
        var day = date.Day.ToString(CultureInfo.InvariantCulture);
        return Code == "de" ? $"{day}. {month} {date.Year}" : $"{day} {month} {date.Year}";
    }

    /// <summary>A time of day in the current language: 24-hour everywhere but English's "3:05 PM".</summary>
    public string FormatTime(DateTime time) =>
        Code == "en" ? time.ToString("h:mm tt", CultureInfo.InvariantCulture) : time.ToString("HH:mm", CultureInfo.InvariantCulture);

    public static Catalogue Of(World world) => world.Services.TryGet<Catalogue>() ?? Fallback;

    // A world made without the game's bootstrap (a test's) reads English.
    private static readonly Catalogue Fallback = new();
}
