using System.IO.Compression;
using System.Text;
using System.Text.Json;
using CsCheck;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Testing;

namespace Game.Tests.Fuzz;

public enum FuzzOutcome { Refused, Accepted, Crashed }

/// <summary>What one mutated input did: refused with a reason, accepted and played, or anything else (a crash).</summary>
public sealed record FuzzResult(FuzzOutcome Outcome, string Detail);

/// <summary>One change to one shipped file, chosen by the generator; <see cref="ToString"/> says which, to replay it.</summary>
public sealed record Mutation(int Target, int Kind, int Where, int Byte)
{
    public override string ToString() => $"target {Target} kind {Kind} at {Where} byte {Byte}";
}

/// <summary>
/// Mutates the shipped scene files and the shipped map archive and runs each result through the game's own paths:
/// the scene loader (then a few headless frames when it accepts), and the archive checker (then every scene of an
/// accepted archive, loaded by name as the map loader loads it). The property: every input is refused with a named
/// reason or accepted and playable; nothing else escapes, and nothing hangs.
/// </summary>
public sealed class SceneFuzzer : IDisposable
{
    public const int Frames = 3;
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    private static readonly string[] Replacements =
    [
        "null", "\"x\"", "\"\\uD800\"", "1e39", "-1e39", "1e308", "99999999999", "true", "[]", "{}",
        "[\"a\", \"b\", \"c\"]", "{\"ref\": null}", "{\"template\": null}", "{\"material\": null}", "300", "-1", "0.5",
        "[1e39, 0, 0]", "[300, -1, 0.5]", "{\"ref\": \"../../../..\"}", "\"\\u0000\"", new string('[', 80) + new string(']', 80),
    ];

    // Kinds: replace a value, delete it, duplicate it, then three byte-level ones.
    private const int KindDelete = 100, KindDuplicate = 101, KindFlip = 102, KindTruncate = 103, KindInsert = 104;

    private readonly string _content;
    private readonly string _data = Directory.CreateTempSubdirectory("busgame-fuzz-").FullName;
    private readonly List<(string Name, byte[] Bytes, List<ValueSpan> Spans)> _scenes = new();
    private readonly byte[] _archive;
    private readonly Dictionary<string, byte[]> _archiveEntries;
    private readonly string _archiveScene;
    private readonly List<ValueSpan> _archiveSceneSpans;

    private readonly record struct ValueSpan(int KeyStart, int Start, int End);

    public SceneFuzzer(string contentRoot, IEnumerable<string> sceneNames)
    {
        _content = contentRoot;
        foreach (var name in sceneNames)
        {
            var bytes = File.ReadAllBytes(Path.Combine(contentRoot, "scenes", name + ".json"));
            _scenes.Add((name, bytes, Spans(bytes)));
        }
        _archive = File.ReadAllBytes(Path.Combine(contentRoot, "archives", "map0.zip"));
        var opened = SceneArchive.Open(_archive, null, ArchiveLimits.Default);
        _archiveEntries = opened.EntryNames.ToDictionary(n => n, opened.ReadBytes);
        _archiveScene = opened.ScenePaths[0];
        _archiveSceneSpans = Spans(_archiveEntries[_archiveScene]);
    }

    /// <summary>Targets 0..n-1 are the scenes; n is the archive's bytes, n+1 its manifest, n+2 the scene inside it.</summary>
    public int Targets => _scenes.Count + 3;

    public Gen<Mutation> Gen =>
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, Targets - 1],
            CsCheck.Gen.Frequency((6, CsCheck.Gen.Int[0, Replacements.Length - 1]), (2, CsCheck.Gen.Int[KindDelete, KindDuplicate]), (2, CsCheck.Gen.Int[KindFlip, KindInsert])),
            CsCheck.Gen.Int[0, int.MaxValue], CsCheck.Gen.Int[0, 255],
            (t, k, w, b) => new Mutation(t, k, w, b));

    public FuzzResult Run(Mutation m)
    {
        var work = Task.Run(() => RunNow(m));
        if (!work.Wait(HangLimit)) return new FuzzResult(FuzzOutcome.Crashed, $"hang: no answer within {HangLimit.TotalSeconds} s");
        return work.Result;
    }

    private FuzzResult RunNow(Mutation m)
    {
        try
        {
            if (m.Target < _scenes.Count)
            {
                var (name, bytes, spans) = _scenes[m.Target];
                return PlayScene(name, Mutate(bytes, spans, m));
            }
            return PlayArchive(m);
        }
        catch (Exception e)
        {
            return new FuzzResult(FuzzOutcome.Crashed, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private FuzzResult PlayScene(string name, byte[] text)
    {
        using var world = NewWorld();
        world.Scenes.AddSceneSource(new BytesSource(name, text));
        try
        {
            world.Scenes.LoadNow(name);
        }
        catch (SceneLoadException e)
        {
            return string.IsNullOrWhiteSpace(e.File) ? Refusal("", name) : Refusal(e.Reason, name);
        }
        for (int i = 0; i < Frames; i++) world.Step(1 / 60f);
        return new FuzzResult(FuzzOutcome.Accepted, world.ComponentErrors.Count == 0 ? "played" : "played; a component was switched off: " + world.ComponentErrors[0]);
    }

    private FuzzResult PlayArchive(Mutation m)
    {
        byte[] zip;
        int which = m.Target - _scenes.Count;
        if (which == 0) zip = MutateBytes(_archive, m);
        else
        {
            var entries = new Dictionary<string, byte[]>(_archiveEntries);
            if (which == 1) entries[SceneArchive.ManifestName] = Mutate(entries[SceneArchive.ManifestName], Spans(entries[SceneArchive.ManifestName]), m);
            else entries[_archiveScene] = Mutate(entries[_archiveScene], _archiveSceneSpans, m);
            zip = Zip(entries);
        }

        SceneArchive archive;
        try
        {
            archive = SceneArchive.Open(zip, null, ArchiveLimits.Default);
        }
        catch (ArchiveRejectedException e)
        {
            return Refusal(e.Message, "archive");
        }

        using var world = NewWorld();
        world.Scenes.AddDownloadedSceneSource(new ArchiveSceneSource(archive, "map archive"));
        bool played = false;
        foreach (var path in archive.ScenePaths)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // As the map loader does: the load happens at the end of a frame, and a refused scene leaves the running one.
            world.Scenes.LoadScene(name);
            world.Step(1 / 60f);
            if (world.Scenes.ActiveSceneName != name) continue;
            played = true;
            for (int i = 1; i < Frames; i++) world.Step(1 / 60f);
        }
        if (played) return new FuzzResult(FuzzOutcome.Accepted, "archive scene played");
        var refusal = world.Log.Recent.LastOrDefault(l => l.Contains("refused:") || l.StartsWith("No scene", StringComparison.Ordinal));
        return refusal != null ? Refusal(refusal, "archive scene") : new FuzzResult(FuzzOutcome.Crashed, "an accepted archive's scenes neither played nor were refused");
    }

    private static FuzzResult Refusal(string message, string what) =>
        string.IsNullOrWhiteSpace(message)
            ? new FuzzResult(FuzzOutcome.Crashed, $"{what} refused without a reason")
            : new FuzzResult(FuzzOutcome.Refused, message.Length > 300 ? message[..300] : message);

    // Built the way the game builds its world, so every service a component expects is there.
    private World NewWorld() =>
        GameBootstrap.CreateWorld(new GameOptions { ContentRoot = _content, DataDir = _data, Seed = 1 }, new FakePlatform());

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static byte[] Mutate(byte[] text, List<ValueSpan> spans, Mutation m)
    {
        if (m.Kind >= KindFlip) return MutateBytes(text, m);
        var span = spans[m.Where % spans.Count];
        var s = new List<byte>(text.Length + 200);
        switch (m.Kind)
        {
            case KindDelete:
                if (span.KeyStart < 0 && span.Start == 0) return text;
                int from = span.KeyStart >= 0 ? span.KeyStart : span.Start, to = span.End;
                // Take the comma after the value, or else the one before it, so the rest stays well formed.
                int after = Skip(text, to);
                if (after < text.Length && text[after] == ',') to = after + 1;
                else
                {
                    int before = from - 1;
                    while (before > 0 && text[before] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') before--;
                    if (before >= 0 && text[before] == ',') from = before;
                }
                s.AddRange(text.AsSpan(0, from).ToArray());
                s.AddRange(text.AsSpan(to).ToArray());
                return [.. s];
            case KindDuplicate:
                // The same value (or property) twice in a row.
                int start = span.KeyStart >= 0 ? span.KeyStart : span.Start;
                if (start == 0) return text;
                s.AddRange(text.AsSpan(0, span.End).ToArray());
                s.Add((byte)',');
                s.AddRange(text.AsSpan(start, span.End - start).ToArray());
                s.AddRange(text.AsSpan(span.End).ToArray());
                return [.. s];
            default:
                s.AddRange(text.AsSpan(0, span.Start).ToArray());
                s.AddRange(Encoding.UTF8.GetBytes(Replacements[m.Kind]));
                s.AddRange(text.AsSpan(span.End).ToArray());
                return [.. s];
        }
    }

    private static byte[] MutateBytes(byte[] data, Mutation m)
    {
        int at = data.Length == 0 ? 0 : m.Where % data.Length;
        switch (m.Kind)
        {
            case KindTruncate:
                return data[..at];
            case KindInsert:
                return [.. data[..at], (byte)m.Byte, .. data[at..]];
            default:
                var copy = (byte[])data.Clone();
                if (copy.Length > 0) copy[at] ^= (byte)(m.Byte == 0 ? 1 : m.Byte);
                return copy;
        }
    }

    private static int Skip(byte[] text, int i)
    {
        while (i < text.Length && text[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
        return i;
    }

    /// <summary>Every value of a JSON text, with the start of its property name when it has one.</summary>
    private static List<ValueSpan> Spans(byte[] text)
    {
        var spans = new List<ValueSpan>();
        var open = new Stack<(int Key, int Start)>();
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int key = -1;
        while (reader.Read())
        {
            int start = (int)reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    key = start;
                    continue;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    open.Push((key, start));
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    var (k, s) = open.Pop();
                    spans.Add(new ValueSpan(k, s, (int)reader.BytesConsumed));
                    break;
                default:
                    spans.Add(new ValueSpan(key, start, (int)reader.BytesConsumed));
                    break;
            }
            key = -1;
        }
        return spans;
    }

    private static byte[] Zip(Dictionary<string, byte[]> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    private sealed class BytesSource(string name, byte[] text) : ISceneSource
    {
        // Read as the folder source reads a file: invalid UTF-8 becomes replacement characters.
        public string? TryGetSceneText(string sceneName) => sceneName == name ? Encoding.UTF8.GetString(text) : null;
        public string Describe(string sceneName) => sceneName + ".json";
    }
}
