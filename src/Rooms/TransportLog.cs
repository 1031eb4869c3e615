using LiteNetLib;

namespace Rooms;

/// <summary>
/// Where the transport's own messages go. Left alone, LiteNetLib prints them on stdout, socket errors with their
/// whole stack trace; routed here each message is one line of the host's log, an exception by its type and message.
/// </summary>
public static class TransportLog
{
    private static readonly Sink Shared = new();

    /// <summary>Sends the transport's messages to <paramref name="log"/> from now on (the last caller wins: one log per process).</summary>
    public static void Route(Action<string> log)
    {
        Shared.Log = log;
        NetDebug.Logger = Shared;
    }

    /// <summary>The line a transport message becomes: its text with the arguments filled in, on one line.</summary>
    public static string Line(string level, string text, object?[]? args)
    {
        var shown = args?.Select(a => a is Exception e ? $"{e.GetType().Name}: {e.Message}" : a).ToArray() ?? [];
        string message;
        try
        {
            message = shown.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, text, shown) : text;
        }
        catch (FormatException)
        {
            message = text;
        }
        // A message that carries a stack trace of its own keeps only its first line.
        int newline = message.IndexOfAny(['\r', '\n']);
        if (newline >= 0) message = message[..newline];
        return $"network ({level}): {message.Trim()}";
    }

    private sealed class Sink : INetLogger
    {
        public volatile Action<string>? Log;

        public void WriteNet(NetLogLevel level, string str, params object[] args) => Log?.Invoke(Line(level.ToString().ToLowerInvariant(), str, args));
    }
}
