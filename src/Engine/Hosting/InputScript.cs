using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.Hosting;

public enum ScriptAction { Click, Key, Hold, Mouse, Screenshot, Type, Quit, Load, SetInt, Teleport, Bot, Wait, Texts, Until }

/// <summary>
/// One line of an input script. <see cref="Frame"/> counts from 1 (the first frame the host steps).
/// Input commands apply before that frame is stepped; screenshot and quit apply after it is drawn.
/// </summary>
public sealed record ScriptCommand(int Line, long Frame, ScriptAction Action)
{
    /// <summary>Object path (click, until), file path (screenshot, wait, texts), text (type), scene (load) or store key (set-int).</summary>
    public string Text { get; init; } = "";
    public Key Key { get; init; }
    /// <summary>Key/mouse: pressed (true) or released; null for a mouse move. Bot: on (true) or off.</summary>
    public bool? Down { get; init; }
    /// <summary>Hold: frames to hold; set-int: the value; wait, until: the longest wait in seconds.</summary>
    public int Number { get; init; }
    public Vector2 Point { get; init; }
    /// <summary>Teleport: where the player's bus goes, and its heading in degrees (0 = +Z, 90 = +X).</summary>
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
}

public sealed class InputScriptException(string source, int line, string reason)
    : Exception($"{source}:{line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// A scripted sequence of player input, one command a line ('#' starts a comment):
/// <code>
/// at FRAME click PATH            at FRAME key KEY down|up       at FRAME hold KEY FRAMES
/// at FRAME mouse X Y [down|up]   at FRAME screenshot PATH       at FRAME type TEXT
/// at FRAME quit                  at FRAME load SCENE            at FRAME set-int KEY VALUE
/// at FRAME teleport X Y Z YAW      at FRAME bot on|off          at FRAME texts PATH
/// at FRAME wait PATH [SECONDS]   at FRAME until PATH [SECONDS]
/// </code>
/// A wait holds the script (the game plays on, the script's frames stand still) until the file exists, so a test
/// that acts on the window from outside can say when it is done; until holds it the same way until the object at
/// that path is active (a list entry that comes from a server, a scene that has loaded); texts writes what the frame
/// drew as text.
/// The window and the headless host run the same scripts, so a script that plays a flow is also a test of it.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    /// <summary>Commands in frame order; lines of the same frame keep their file order.</summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>How long a wait lasts at most when the script does not say (seconds).</summary>
    public const int DefaultWaitSeconds = 120;

    /// <summary>Longest script read; a real one is a few kilobytes, and a device file (/dev/zero) never ends.</summary>
    public const int MaxScriptBytes = 1 << 20;

    public static InputScript Load(string path)
    {
        var source = Path.GetFileName(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[MaxScriptBytes + 1];
        int length = 0, n;
        while (length < buffer.Length && (n = file.Read(buffer, length, buffer.Length - length)) > 0) length += n;
        if (length > MaxScriptBytes)
            throw new InputScriptException(source, 0, $"the script is larger than {MaxScriptBytes} bytes");
        int start = buffer.AsSpan(0, length).StartsWith("\uFEFF"u8) ? 3 : 0;
        return Parse(new System.Text.UTF8Encoding(false).GetString(buffer, start, length - start), source);
    }

    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            list.Add(ParseLine(line, i + 1, source));
        }
        return new InputScript(list.OrderBy(c => c.Frame).ThenBy(c => c.Line).ToList());
    }

    private static readonly Regex RestPattern = new(@"^at\s+\S+\s+\S+\s*(.*)$", RegexOptions.CultureInvariant);

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return hash < 0 ? line.TrimEnd('\r') : line[..hash];
    }

    private static ScriptCommand ParseLine(string line, int n, string source)
    {
        InputScriptException Bad(string reason) => new(source, n, reason);

        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 3 || words[0] != "at") throw Bad("expected 'at FRAME COMMAND ...'");
        if (!long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            throw Bad($"'{words[1]}' is not a frame number");
        if (frame < 1) throw Bad("frames count from 1");
        var verb = words[2];
        var args = words[3..];

        void Arity(int min, int max, string usage)
        {
            if (args.Length < min || args.Length > max) throw Bad($"usage: at FRAME {verb} {usage}");
        }

        // Text after the verb, inner spaces kept (typed text, paths with spaces).
        string Rest() => RestPattern.Match(line).Groups[1].Value.Trim();

        var cmd = new ScriptCommand(n, frame, ScriptAction.Quit);
        switch (verb)
        {
            case "click":
                if (args.Length == 0) throw Bad("usage: at FRAME click PATH");
                return cmd with { Action = ScriptAction.Click, Text = Rest() };
            case "key":
                Arity(2, 2, "KEY down|up");
                return cmd with { Action = ScriptAction.Key, Key = ParseKey(args[0], Bad), Down = ParseUpDown(args[1], Bad) };
            case "hold":
                Arity(2, 2, "KEY FRAMES");
                if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw Bad($"'{args[1]}' is not a number of frames (1 or more)");
                return cmd with { Action = ScriptAction.Hold, Key = ParseKey(args[0], Bad), Number = frames };
            case "mouse":
                Arity(2, 3, "X Y [down|up]");
                if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                    !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                    throw Bad($"'{args[0]} {args[1]}' is not a pixel position");
                return cmd with { Action = ScriptAction.Mouse, Point = new Vector2(x, y), Down = args.Length == 3 ? ParseUpDown(args[2], Bad) : null };
            case "screenshot":
                if (args.Length == 0) throw Bad("usage: at FRAME screenshot PATH");
                return cmd with { Action = ScriptAction.Screenshot, Text = Rest() };
            case "type":
                if (args.Length == 0) throw Bad("usage: at FRAME type TEXT");
                return cmd with { Action = ScriptAction.Type, Text = Rest() };
            case "quit":
                Arity(0, 0, "");
                return cmd with { Action = ScriptAction.Quit };
            case "load":
                Arity(1, 1, "SCENE");
                return cmd with { Action = ScriptAction.Load, Text = args[0] };
            case "set-int":
                Arity(2, 2, "KEY VALUE");
                if (!int.TryParse(args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                    throw Bad($"'{args[1]}' is not a 32-bit integer");
                return cmd with { Action = ScriptAction.SetInt, Text = args[0], Number = value };
            case "teleport":
                Arity(4, 4, "X Y Z YAW");
                var n4 = new float[4];
                for (int i = 0; i < 4; i++)
                    if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n4[i]) || !float.IsFinite(n4[i]))
                        throw Bad($"'{args[i]}' is not a number");
                return cmd with { Action = ScriptAction.Teleport, Position = new Vector3(n4[0], n4[1], n4[2]), Yaw = n4[3] };
            case "bot":
                Arity(1, 1, "on|off");
                return cmd with
                {
                    Action = ScriptAction.Bot,
                    Down = args[0] switch { "on" => true, "off" => false, _ => throw Bad($"expected 'on' or 'off', not '{args[0]}'") },
                };
            case "wait" or "until":
                Arity(1, 2, "PATH [SECONDS]");
                int seconds = DefaultWaitSeconds;
                if (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out seconds) || seconds < 1))
                    throw Bad($"'{args[1]}' is not a number of seconds (1 or more)");
                return cmd with { Action = verb == "wait" ? ScriptAction.Wait : ScriptAction.Until, Text = args[0], Number = seconds };
            case "texts":
                if (args.Length == 0) throw Bad("usage: at FRAME texts PATH");
                return cmd with { Action = ScriptAction.Texts, Text = Rest() };
            default:
                throw Bad($"unknown command '{verb}' (click, key, hold, mouse, screenshot, type, quit, load, set-int, teleport, bot, wait, until, texts)");
        }
    }

    private static Key ParseKey(string name, Func<string, InputScriptException> bad)
    {
        // Enum.TryParse also takes numbers; a script names keys.
        if (name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' &&
            Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None)
            return key;
        throw bad($"unknown key '{name}'");
    }

    private static bool ParseUpDown(string word, Func<string, InputScriptException> bad) => word switch
    {
        "down" => true,
        "up" => false,
        _ => throw bad($"expected 'down' or 'up', not '{word}'"),
    };
}
