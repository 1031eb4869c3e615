namespace Engine.Hosting;

/// <summary>
/// Plays an <see cref="InputScript"/> into a world, frame by frame. The host calls <see cref="BeforeStep"/> before
/// stepping frame N and <see cref="AfterDraw"/> once it is drawn. What the engine cannot do itself (screenshots,
/// writing the store) goes through the host's callbacks.
/// </summary>
public sealed class InputScriptRunner
{
    private readonly InputScript _script;
    private readonly World _world;
    private readonly List<(long Frame, Key Key)> _releases = new();
    private int _next;
    private int _nextAfter;

    public InputScriptRunner(InputScript script, World world)
    {
        _script = script;
        _world = world;
    }

    /// <summary>Saves a screenshot to the path; null when the host has no picture (headless).</summary>
    public Action<string>? Screenshot { get; init; }
    /// <summary>Writes an integer store key (debug).</summary>
    public Action<string, int>? SetInt { get; init; }
    /// <summary>Puts the player's bus at a position with a heading in degrees, at rest (debug); false when there is no bus.</summary>
    public Func<System.Numerics.Vector3, float, bool>? Teleport { get; init; }

    /// <summary>Switches the host's bot driver on or off; null when the host has none.</summary>
    public Action<bool>? Bot { get; init; }

    public bool QuitRequested { get; private set; }

    /// <summary>Commands that could not be carried out (nothing to click, no such scene), with their line numbers.</summary>
    public List<string> Failures { get; } = new();

    /// <summary>Frame of the last command, so a host without a frame limit knows when the script is over.</summary>
    public long LastFrame => _script.Commands.Count == 0 ? 0 : _script.Commands[^1].Frame;

    /// <summary>Writes the texts the frame drew to the path; null when the host draws none (headless).</summary>
    public Action<string>? Texts { get; init; }

    /// <summary>The file a wait command, or the object an until command, waits for, while it waits.</summary>
    public string? WaitingFor => _waiting?.Text;

    private ScriptCommand? _waiting;
    private long _waitUntilMs;
    private long _held;

    /// <summary>
    /// Before the host steps its frame <paramref name="frame"/>. The script's own frames stand still while a wait
    /// holds it, so its frame is the host's less the frames it was held.
    /// </summary>
    public void BeforeStep(long frame)
    {
        if (_waiting is { } w)
        {
            if (!Arrived(w))
            {
                if (Environment.TickCount64 < _waitUntilMs)
                {
                    _held++;
                    return;
                }
                Fail(w, w.Action == ScriptAction.Wait ? $"waited {w.Number} s for '{w.Text}'" : $"waited {w.Number} s for an active '{w.Text}'");
            }
            _waiting = null;
        }
        frame -= _held;
        var input = _world.Input;
        foreach (var r in _releases.Where(r => r.Frame == frame).ToList())
        {
            input.SetKey(r.Key, false);
            _releases.Remove(r);
        }
        var commands = _script.Commands;
        while (_next < commands.Count && commands[_next].Frame <= frame)
        {
            var c = commands[_next++];
            switch (c.Action)
            {
                case ScriptAction.Key:
                    input.SetKey(c.Key, c.Down == true);
                    break;
                case ScriptAction.Hold:
                    input.SetKey(c.Key, true);
                    _releases.Add((frame + c.Number, c.Key));
                    break;
                case ScriptAction.Mouse:
                    input.MousePosition = c.Point;
                    if (c.Down is { } down) input.SetMouseButton(0, down);
                    break;
                case ScriptAction.Type:
                    input.TypedText += c.Text;
                    break;
                case ScriptAction.Click:
                    if (!_world.UI.Click(c.Text)) Fail(c, $"no active control to click at '{c.Text}'");
                    break;
                case ScriptAction.Load:
                    if (int.TryParse(c.Text, out int index))
                    {
                        if (_world.Scenes.SceneNameAt(index) == null) Fail(c, $"no scene at build index {index}");
                        else _world.Scenes.LoadScene(index);
                    }
                    else if (!_world.Scenes.HasScene(c.Text)) Fail(c, $"no scene named '{c.Text}'");
                    else _world.Scenes.LoadScene(c.Text);
                    break;
                case ScriptAction.SetInt:
                    if (SetInt == null) Fail(c, "this host has no store to write");
                    else SetInt(c.Text, c.Number);
                    break;
                case ScriptAction.Bot:
                    if (Bot == null) Fail(c, "this host has no bot driver");
                    else Bot(c.Down == true);
                    break;
                case ScriptAction.Teleport:
                    if (Teleport == null) Fail(c, "this host has no vehicle to move");
                    else if (!Teleport(c.Position, c.Yaw)) Fail(c, "no player bus to teleport");
                    break;
                case ScriptAction.Wait or ScriptAction.Until:
                    _waiting = c;
                    _waitUntilMs = Environment.TickCount64 + c.Number * 1000L;
                    // What follows in the script waits, lines of this frame too; this frame's drawing still counts.
                    return;
            }
        }
    }

    public void AfterDraw(long frame)
    {
        var commands = _script.Commands;
        frame -= _held;
        // Only commands the frame has reached: none beyond a wait that holds the script.
        while (_nextAfter < _next && commands[_nextAfter].Frame <= frame)
        {
            var c = commands[_nextAfter++];
            if (c.Action == ScriptAction.Quit) QuitRequested = true;
            else if (c.Action == ScriptAction.Screenshot)
            {
                if (Screenshot == null) _world.Log.Write($"script line {c.Line}: screenshot skipped (no window): {c.Text}");
                else Screenshot(c.Text);
            }
            else if (c.Action == ScriptAction.Texts)
            {
                if (Texts == null) _world.Log.Write($"script line {c.Line}: texts skipped (no window): {c.Text}");
                else Texts(c.Text);
            }
        }
    }

    private bool Arrived(ScriptCommand w) => w.Action == ScriptAction.Wait ? File.Exists(w.Text) : _world.Find(w.Text) != null;

    private void Fail(ScriptCommand c, string reason)
    {
        var message = $"script line {c.Line} (frame {c.Frame}): {reason}";
        Failures.Add(message);
        _world.Log.Write(message);
    }
}
