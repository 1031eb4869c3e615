/*
 * Tests the text scripts that drive a game by frame number, first as parsed commands and then as
 * played against a real World. The parsing tests compare the commands or the error with expected
 * text. The playback tests give an InputScriptRunner a small UI scene and callbacks that record
 * into local collections, so no real screenshot, store or player is needed. Each frame must run
 * BeforeStep, then World.Step, then AfterDraw, with one frame number that starts at 1. The
 * script's effects are read back from the watcher, the controls, the collections and the runner's
 * Failures.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Desktop.Tests.Hosting;

public class InputScriptTests
{
    [Fact]
    public void Parses_every_command_in_frame_order_ignoring_comments_and_blank_lines()
    {
        var script = InputScript.Parse("""
            # menu flow
            at 10 click Canvas/Menu/Play Button   # path with a space
            at 2 key W down

            at 3 hold space 5
            at 4 mouse 100.5 200 down
            at 4 mouse 10 20
            at 5 type Hello world
            at 6 screenshot shots/one.png
            at 7 load City
            at 8 set-int MoneyCash -50
            at 9 quit
            at 9 teleport -12.5 0.5 300 90
            """);
        Assert.Equal(
            new[]
            {
                "3:2:Key:W:True", "5:3:Hold:Space:5", "6:4:Mouse:<100.5, 200>:True", "7:4:Mouse:<10, 20>:", "8:5:Type:Hello world",
                "9:6:Screenshot:shots/one.png", "10:7:Load:City", "11:8:SetInt:MoneyCash:-50", "12:9:Quit", "13:9:Teleport:<-12.5, 0.5, 300>:90", "2:10:Click:Canvas/Menu/Play Button",
            },
            script.Commands.Select(Describe));
    }

    /// <summary>
    /// Flattens a command to text so that whole lists compare in one assertion, printing just the
    /// fields its action uses. A mouse move without a button state has no Down value, so its text
    /// ends in a bare colon.
    /// </summary>
    private static string Describe(ScriptCommand c) => c.Action switch
    {
        ScriptAction.Key => $"{c.Line}:{c.Frame}:Key:{c.Key}:{c.Down}",
        ScriptAction.Hold => $"{c.Line}:{c.Frame}:Hold:{c.Key}:{c.Number}",
        ScriptAction.Mouse => $"{c.Line}:{c.Frame}:Mouse:{c.Point}:{c.Down}",
        ScriptAction.SetInt => $"{c.Line}:{c.Frame}:SetInt:{c.Text}:{c.Number}",
        ScriptAction.Quit => $"{c.Line}:{c.Frame}:Quit",
        ScriptAction.Teleport => $"{c.Line}:{c.Frame}:Teleport:{c.Position}:{c.Yaw}",
        _ => $"{c.Line}:{c.Frame}:{c.Action}:{c.Text}",
    };

    [Theory]
    [InlineData("at 1 key W down\nclick Play", 2, "expected 'at FRAME COMMAND")]
    [InlineData("\n\nat x click Play", 3, "'x' is not a frame number")]
    [InlineData("at 0 quit", 1, "frames count from 1")]
    [InlineData("at -3 quit", 1, "not a frame number")]
    [InlineData("at 1 jump", 1, "unknown command 'jump'")]
    [InlineData("at 1 key Banana down", 1, "unknown key 'Banana'")]
    [InlineData("at 1 key 5 down", 1, "unknown key '5'")]
    [InlineData("at 1 key W sideways", 1, "expected 'down' or 'up'")]
    [InlineData("at 1 key W", 1, "usage: at FRAME key KEY down|up")]
    [InlineData("# c\nat 1 hold W 0", 2, "number of frames")]
    [InlineData("at 1 mouse 10 NaN", 1, "not a pixel position")]
    [InlineData("at 1 set-int MoneyCash 99999999999", 1, "32-bit integer")]
    [InlineData("at 1 quit now", 1, "usage: at FRAME quit")]
    [InlineData("at 1 teleport 1 2 3", 1, "usage: at FRAME teleport X Y Z YAW")]
    [InlineData("at 1 teleport 1 2 3 east", 1, "'east' is not a number")]
    [InlineData("at 1 teleport 1 Infinity 3 0", 1, "'Infinity' is not a number")]
    [InlineData("at 1 click", 1, "usage: at FRAME click PATH")]
    [InlineData("at 1 wait", 1, "usage: at FRAME wait PATH [SECONDS]")]
    [InlineData("at 1 wait go 0", 1, "'0' is not a number of seconds")]
    [InlineData("at 1 until", 1, "usage: at FRAME until PATH [SECONDS]")]
    [InlineData("at 1 until Canvas/List/Item soon", 1, "'soon' is not a number of seconds")]
    [InlineData("at 1 texts", 1, "usage: at FRAME texts PATH")]
    public void Errors_name_the_line(string text, int line, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "flow.txt"));
        Assert.Equal(line, e.Line);
        // The name passed to Parse must lead the message, followed by the line.
        Assert.StartsWith($"flow.txt:{line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Logs input as game code sees it during the world's step, stamped with the world's own frame
    /// count. It logs changes and not held state, so a key held for three frames gives one down and
    /// one up entry.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            if (World.Input.GetKeyDown(Key.Space)) Seen.Add($"down@{World.Time.FrameCount}");
            if (World.Input.GetKeyUp(Key.Space)) Seen.Add($"up@{World.Time.FrameCount}");
            if (World.Input.GetMouseButtonDown(0)) Seen.Add($"mouse@{World.Time.FrameCount}:{World.Input.MousePosition}");
        }
    }

    [Fact]
    public void Runner_plays_keys_holds_mouse_clicks_typing_store_writes_and_quit_on_their_frames()
    {
        using var world = new World();
        var watcher = world.CreateObject("Watcher").AddComponent<KeyWatcher>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var field = world.CreateObject("Name", canvas).AddComponent<InputField>();
        var toggle = world.CreateObject("Sound", canvas).AddComponent<Toggle>();
        // Moves the toggle away from the field, so the two controls don't share a position when
        // each is clicked.
        toggle.Position = new Vector2(0, 200);
        var store = new Dictionary<string, int>();
        var shots = new List<string>();
        var teleports = new List<string>();
        // The click on Canvas/Name comes before the typing because it gives the field the focus
        // that the text goes to. The click on Canvas/Missing finds no object; the commands after
        // it must still run.
        var runner = new InputScriptRunner(InputScript.Parse("""
            at 2 hold Space 3
            at 3 mouse 5 6 down
            at 4 mouse 5 6 up
            at 6 click Canvas/Name
            at 7 type abc
            at 8 click Canvas/Sound
            at 8 click Canvas/Missing
            at 9 set-int MoneyCash 500
            at 9 teleport 1 2 3 45
            at 9 screenshot x.png
            at 10 quit
            """), world)
        {
            SetInt = (k, v) => store[k] = v,
            Screenshot = shots.Add,
            Teleport = (p, yaw) => { teleports.Add($"{p} {yaw}"); return true; },
        };

        long frame = 0;
        // The limit of 100 ends the loop if the quit never arrives, and the frame assertion then
        // fails instead of the test hanging.
        while (!runner.QuitRequested && frame < 100)
        {
            runner.BeforeStep(++frame);
            world.Step(1 / 60f);
            runner.AfterDraw(frame);
        }

        Assert.Equal(10, frame);
        // The hold starts on frame 2 and lasts 3 frames, so the release is seen on frame 2 + 3 =
        // 5.
        Assert.Equal(new[] { "down@2", "mouse@3:<5, 6>", "up@5" }, watcher.Seen);
        Assert.Equal("abc", field.Value);
        Assert.True(toggle.IsOn);
        Assert.Equal(500, store["MoneyCash"]);
        Assert.Equal(new[] { "<1, 2, 3> 45" }, teleports);
        Assert.Equal(new[] { "x.png" }, shots);
        // Just the missing object is reported, by its script line: the seventh.
        var failure = Assert.Single(runner.Failures);
        Assert.Contains("line 7", failure);
        Assert.Contains("Canvas/Missing", failure);
    }

    [Fact]
    public void A_wait_holds_the_script_until_its_file_exists_while_the_game_plays_on_and_gives_up_after_its_seconds()
    {
        using var world = new World();
        var watcher = world.CreateObject("Watcher").AddComponent<KeyWatcher>();
        var dir = Directory.CreateTempSubdirectory("script-wait-");
        var go = Path.Combine(dir.FullName, "go");
        var shots = new List<string>();
        var texts = new List<string>();
        var runner = new InputScriptRunner(InputScript.Parse($"""
            at 2 hold Space 2
            at 3 wait {go}
            at 3 screenshot held.png
            at 5 texts after.txt
            at 6 wait {go}-never 1
            at 7 quit
            """), world) { Screenshot = shots.Add, Texts = texts.Add };

        var frame = HostFrames(runner, world);
        for (int i = 0; i < 20; i++) frame();
        // Held at its frame 3: the hold's release (frame 4) and the screenshot after the wait wait too.
        Assert.Equal(go, runner.WaitingFor);
        Assert.Empty(shots);
        Assert.Equal(new[] { "down@2" }, watcher.Seen);

        // An empty file is enough, since the wait looks for existence and not content.
        File.WriteAllText(go, "");
        frame();
        Assert.Null(runner.WaitingFor);
        Assert.Equal(new[] { "held.png" }, shots);
        frame(); frame();
        Assert.Equal(new[] { "after.txt" }, texts);
        // Twenty frames ran before the file appeared, so frame 21 is the first to go on. The
        // release, due two script frames after the press, lands there and not on frame 4, because
        // the script's clock stood still during the wait.
        Assert.Equal(new[] { "down@2", "up@21" }, watcher.Seen);

        // A file that never comes: after its second the script goes on, and the run reports the wait.
        var started = DateTime.UtcNow;
        while (!runner.QuitRequested && DateTime.UtcNow - started < TimeSpan.FromSeconds(10)) frame();
        Assert.True(runner.QuitRequested);
        // The wait on the name ending in "-never" is the script's fifth line, and its last
        // argument is the limit of 1 second.
        Assert.Contains(runner.Failures, f => f.Contains("line 5") && f.Contains("waited 1 s"));
        dir.Delete(recursive: true);
    }

    [Fact]
    public void An_until_holds_the_script_until_its_object_is_active_and_gives_up_after_its_seconds()
    {
        using var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var list = world.CreateObject("List", canvas);
        var item = world.CreateObject("Item", list);
        var toggle = item.AddComponent<Toggle>();
        // Hides the parent and leaves the item's own state alone, so the until has to take the
        // ancestors into account.
        list.SetActive(false);
        var shots = new List<string>();
        var runner = new InputScriptRunner(InputScript.Parse("""
            at 2 until Canvas/List/Item
            at 2 click Canvas/List/Item
            at 3 screenshot joined.png
            at 4 until Canvas/Never 1
            at 5 quit
            """), world) { Screenshot = shots.Add };

        var frame = HostFrames(runner, world);
        for (int i = 0; i < 20; i++) frame();
        // The item's parent is hidden: the click on the same frame waits with the script.
        Assert.Equal("Canvas/List/Item", runner.WaitingFor);
        Assert.False(toggle.IsOn);

        list.SetActive(true);
        frame();
        // One frame is enough for both the until to pass and the click behind it to reach the
        // toggle.
        Assert.True(toggle.IsOn);
        frame();
        Assert.Equal(new[] { "joined.png" }, shots);
        Assert.Empty(runner.Failures);

        // Ten seconds leaves ample room for the 1 second limit, and stops the loop if the runner
        // never gives up.
        var started = DateTime.UtcNow;
        while (!runner.QuitRequested && DateTime.UtcNow - started < TimeSpan.FromSeconds(10)) frame();
        Assert.True(runner.QuitRequested);
        Assert.Contains(runner.Failures, f => f.Contains("line 4") && f.Contains("waited 1 s for an active 'Canvas/Never'"));
    }

    /// <summary>One frame as a host plays it each time it is called: the script before the step, then after the drawing.</summary>
    private static Action HostFrames(InputScriptRunner runner, World world)
    {
        // The returned delegate captures this counter, so numbering continues across calls within
        // a test, while each call of HostFrames starts again from zero.
        long frame = 0;
        return () =>
        {
            runner.BeforeStep(++frame);
            world.Step(1 / 60f);
            runner.AfterDraw(frame);
        };
    }
}
