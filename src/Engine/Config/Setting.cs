using System.Globalization;

namespace Engine.Config;

/// <summary>
/// One setting of the settings files: its dotted key, its default and what values it takes. A key may hold one
/// <c>*</c> segment for a family of settings ("keys.*", "radio.stations.*.url"), which stands for any one segment.
/// Each setting is declared once, in a table (<see cref="EngineSettings"/> and the game's own); readers ask the table's
/// entry for the value, so the default and the range are never written twice.
/// </summary>
public abstract class Setting
{
    private readonly string[] _segments;

    protected Setting(string key, string meaning)
    {
        Key = key;
        Meaning = meaning;
        _segments = key.Split('.');
    }

    public string Key { get; }

    /// <summary>What the setting changes, for the player reading the file and for the one reading the table.</summary>
    public string Meaning { get; }

    /// <summary>The default as it would be written in the settings file; empty when there is none.</summary>
    public abstract string DefaultText { get; }

    /// <summary>Null when <paramref name="raw"/> is a value this setting takes, else why it is not.</summary>
    public abstract string? Check(string raw);

    public bool Matches(string key)
    {
        // Compared segment by segment without splitting the key, as every settings value is checked at start.
        int at = 0;
        for (int i = 0; i < _segments.Length; i++)
        {
            if (at > key.Length) return false;
            int end = key.IndexOf('.', at);
            if (end < 0) end = key.Length;
            if (i == _segments.Length - 1 && end != key.Length) return false;
            var part = key.AsSpan(at, end - at);
            if (_segments[i] == "*" ? part.Length == 0 : !part.SequenceEqual(_segments[i])) return false;
            at = end + 1;
        }
        return at > key.Length;
    }

    public override string ToString() => Key;
}

/// <summary>A whole number from <see cref="Min"/> to <see cref="Max"/>.</summary>
public sealed class IntSetting(string key, int defaultValue, int min, int max, string meaning) : Setting(key, meaning)
{
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    public override string? Check(string raw) =>
        !int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? "it is not a whole number"
        : v < Min || v > Max ? $"it is outside {Min}-{Max}"
        : null;

    /// <summary>The value of <paramref name="raw"/>, or the default when it is missing or does not fit.</summary>
    public int Read(string? raw) =>
        raw != null && Check(raw) == null ? int.Parse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : Default;
}

/// <summary>A finite number from <see cref="Min"/> to <see cref="Max"/>.</summary>
public sealed class FloatSetting(string key, float defaultValue, float min, float max, string meaning) : Setting(key, meaning)
{
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    public override string? Check(string raw) =>
        !TryParse(raw, out var v) ? "it is not a number"
        : v < Min || v > Max ? $"it is outside {Min.ToString(CultureInfo.InvariantCulture)}-{Max.ToString(CultureInfo.InvariantCulture)}"
        : null;

    public float Read(string? raw) => raw != null && Check(raw) == null && TryParse(raw, out var v) ? v : Default;

    private static bool TryParse(string raw, out float v) =>
        float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}

/// <summary>On or off: written as true / false or 1 / 0.</summary>
public sealed class BoolSetting(string key, bool defaultValue, string meaning) : Setting(key, meaning)
{
    public bool Default { get; } = defaultValue;

    public override string DefaultText => Default ? "true" : "false";

    public override string? Check(string raw) => Parse(raw) == null ? "it is not true, false, 1 or 0" : null;

    public bool Read(string? raw) => (raw != null ? Parse(raw) : null) ?? Default;

    private static bool? Parse(string raw) => raw.Trim() switch
    {
        "1" => true,
        "0" => false,
        var t when t.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
        var t when t.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
        _ => null,
    };
}

/// <summary>
/// A text of at most <see cref="MaxLength"/> characters without control characters, optionally checked further by
/// <paramref name="check"/> (null when the text fits, else why not).
/// </summary>
public sealed class TextSetting(string key, string defaultValue, int maxLength, string meaning, Func<string, string?>? check = null) : Setting(key, meaning)
{
    public string Default { get; } = defaultValue;
    public int MaxLength { get; } = maxLength;

    public override string DefaultText => Default;

    public override string? Check(string raw)
    {
        if (raw.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        for (int i = 0; i < raw.Length; i++)
        {
            if (char.IsControl(raw[i])) return "it holds a control character";
            if (char.IsSurrogatePair(raw, i)) i++;
            else if (char.IsSurrogate(raw[i])) return "it holds broken text (a lone surrogate)";
        }
        return check?.Invoke(raw);
    }

    public string Read(string? raw) => raw != null && Check(raw) == null ? raw : Default;
}

/// <summary>One of the names of <typeparamref name="T"/>, in any case; numbers are not names.</summary>
public sealed class NameSetting<T>(string key, T defaultValue, string meaning, Func<T, bool>? allowed = null) : Setting(key, meaning) where T : struct, Enum
{
    public T Default { get; } = defaultValue;

    /// <summary>Empty when the default is "unbound" (a value the setting does not take).</summary>
    public override string DefaultText => TryParse(Default.ToString(), out _) ? Default.ToString() : "";

    public override string? Check(string raw) => TryParse(raw, out _) ? null : $"it is not a name of a {typeof(T).Name}";

    public T Read(string? raw) => raw != null && TryParse(raw, out var v) ? v : Default;

    private bool TryParse(string raw, out T value) => TryParseName(raw, out value) && (allowed?.Invoke(value) ?? true);

    /// <summary>A name of <typeparamref name="T"/> in any case. Enum.TryParse also takes "99999", "-1" and "A, B", which name nothing.</summary>
    public static bool TryParseName(string raw, out T value)
    {
        value = default;
        if (raw.Length == 0 || !char.IsLetter(raw[0]) || raw.Contains(',')) return false;
        return Enum.TryParse(raw, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}
