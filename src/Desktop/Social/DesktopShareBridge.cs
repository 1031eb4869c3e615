/*
 * Answers the game's calls by class and member name, and turns one chain of them into an open
 * share sheet. NewObject gives an Intent that gathers action, type and extras through Call; the
 * intent class's createChooser wraps it with a title; and startActivity on the player's current
 * activity hands title, subject and text to Sheet. Class, field and activity requests outside that
 * chain end in Unknown, which logs them and returns null.
 */
using Game;
using Game.Services;
using Game.Social;

namespace Desktop.Social;

/// <summary>
/// Stands in for the phone runtime's bridge, for the one use the game makes of it: a plain-text send intent
/// started through the system chooser. The intent class, its action and extras, and the player class's current
/// activity are modelled here; starting the chooser opens our share sheet. Anything else the game might ask is
/// logged and answered with nothing, as a missing class would be.
/// </summary>
public sealed class DesktopShareBridge(ShareSheet sheet) : IAndroidBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";

    public Action<string> Log { get; set; } = _ => { };
    public bool IsAvailable => true;
    public ShareSheet Sheet { get; } = sheet;

    /// <summary>
    /// An unknown class still gets an object, never null; the log line comes only when one of its
    /// members is used. NewObject logs straight away.
    /// </summary>
    public IAndroidClass GetClass(string className) => className switch
    {
        IntentClass => new IntentStatics(this),
        share.PlayerClass => new PlayerStatics(this),
        _ => new Missing(this, className),
    };

    public IAndroidObject NewObject(string className, params object?[] args)
    {
        // Constructor arguments are ignored, so the action has to come through setAction.
        if (className == IntentClass) return new Intent();
        Log($"share: no class {className} here");
        return new Missing(this, className);
    }

    /// <summary>A send intent being built: what the chooser's targets receive.</summary>
    public sealed class Intent : IAndroidObject
    {
        public string? Action { get; private set; }
        public string? Type { get; private set; }
        public Dictionary<string, string> Extras { get; } = new();

        /// <summary>
        /// The three setters return the intent itself so that calls can be chained. A value that is
        /// not a string leaves Action or Type null, which startActivity later refuses; a null extra
        /// is stored as empty text.
        /// </summary>
        public object? Call(string method, params object?[] args)
        {
            switch (method)
            {
                case "setAction": Action = args[0] as string; return this;
                case "setType": Type = args[0] as string; return this;
                case "putExtra": Extras[(string)args[0]!] = args[1]?.ToString() ?? ""; return this;
                default: return null;
            }
        }
    }

    /// <summary>
    /// Holds the intent itself, not a copy, so extras put after createChooser still reach the
    /// sheet.
    /// </summary>
    public sealed record Chooser(Intent Intent, string Title) : IAndroidObject
    {
        public object? Call(string method, params object?[] args) => null;
    }

    private sealed class IntentStatics(DesktopShareBridge bridge) : IAndroidClass
    {
        public object? GetStatic(string field) => field switch
        {
            "ACTION_SEND" => ActionSend,
            "EXTRA_SUBJECT" => ExtraSubject,
            "EXTRA_TEXT" => ExtraText,
            _ => bridge.Unknown($"{IntentClass}.{field}"),
        };

        /// <summary>
        /// Both arguments must match: a null title, for example, is logged as unknown and yields no
        /// chooser.
        /// </summary>
        public object? CallStatic(string method, params object?[] args) =>
            method == "createChooser" && args is [Intent intent, string title] ? new Chooser(intent, title) : bridge.Unknown($"{IntentClass}.{method}");
    }

    private sealed class PlayerStatics(DesktopShareBridge bridge) : IAndroidClass
    {
        /// <summary>
        /// A new Activity per read does no harm, as it holds nothing but the bridge.
        /// </summary>
        public object? GetStatic(string field) => field == "currentActivity" ? new Activity(bridge) : bridge.Unknown(field);
        public object? CallStatic(string method, params object?[] args) => bridge.Unknown(method);
    }

    private sealed class Activity(DesktopShareBridge bridge) : IAndroidObject
    {
        public object? Call(string method, params object?[] args)
        {
            // Only a chooser around a plain-text send intent opens the sheet; a bare Intent, or
            // one without its type set, goes to Unknown. Extras never put are passed on as empty
            // text.
            if (method == "startActivity" && args is [Chooser { Intent: { Action: ActionSend, Type: "text/plain" } } chooser])
            {
                bridge.Sheet.Open(chooser.Title, chooser.Intent.Extras.GetValueOrDefault(ExtraSubject, ""), chooser.Intent.Extras.GetValueOrDefault(ExtraText, ""));
                return null;
            }
            return bridge.Unknown($"activity.{method}");
        }
    }

    /// <summary>
    /// Implements both interfaces so that GetClass and NewObject can each return it.
    /// </summary>
    private sealed class Missing(DesktopShareBridge bridge, string name) : IAndroidClass, IAndroidObject
    {
        public object? GetStatic(string field) => bridge.Unknown($"{name}.{field}");
        public object? CallStatic(string method, params object?[] args) => bridge.Unknown($"{name}.{method}");
        public object? Call(string method, params object?[] args) => bridge.Unknown($"{name}.{method}");
    }

    private object? Unknown(string what)
    {
        Log($"share: nothing answers {what} on the desktop");
        return null;
    }
}
