using Desktop.Hosting;
using Desktop.Tests.Support;
using Engine.Tests.Support;

namespace Desktop.Tests.Hosting;

/// <summary>Whole runs of the game without a window, in process: they never touch raylib.</summary>
public class HeadlessRunTests
{
    /// <summary>Runs the game headless in process on the test's content and data folder: its exit code and output.</summary>
    internal static (int Code, string Out, string Err) Run(TestContent content, params string[] extra)
    {
        var args = new List<string> { "--headless", "--content", content.Content, "--data-dir", content.Data };
        args.AddRange(extra);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(DesktopOptions.Parse(args), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_script_runs_with_exact_frames_and_the_store_is_dumped_and_kept()
    {
        using var content = new TestContent();
        var script = content.WriteScript("""
            at 2 click Canvas/Sound
            at 3 set-int MoneyCash 500
            at 4 screenshot never.png
            at 5 quit
            """);
        var (code, output, err) = Run(content, "--script", script, "--dump-store", "--frames", "100");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal("", err);
        Assert.Contains("MoneyCash int 500", output.Split('\n').Select(l => l.TrimEnd('\r')));
        Assert.False(File.Exists("never.png"));
        Assert.Contains("screenshot skipped", File.ReadAllText(Path.Combine(content.Data, "game.log")));

        var again = Run(content, "--frames", "1", "--dump-store");
        Assert.Contains("MoneyCash int 500", again.Out);
    }

    [Fact]
    public void Stats_are_printed_at_the_end_for_the_frames_after_the_first_60()
    {
        using var content = new TestContent();
        var (code, output, _) = Run(content, "--frames", "75", "--stats");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Matches(@"^stats frames=15 median_ms=[0-9.]+ p95_ms=[0-9.]+ median_fps=[0-9.]+$", output.Trim());
    }

    [Fact]
    public void A_broken_scene_exits_with_code_2_and_a_message_naming_the_file_not_a_stack_trace()
    {
        using var content = new TestContent("""{ "objects": [ { "name": "Menu", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var (code, _, err) = Run(content, "--frames", "3");
        Assert.Equal(ExitCodes.SceneLoad, code);
        Assert.Contains("MainMenu.json", err);
        Assert.Contains("NoSuchThing", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_not_thrown()
    {
        using var content = new TestContent();
        var blocker = Path.Combine(content.Root, "a-file");
        File.WriteAllText(blocker, "in the way");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(DesktopOptions.Parse(["--headless", "--frames", "2", "--content", content.Content, "--data-dir", Path.Combine(blocker, "data")]), stdout, stderr);
        Assert.Equal(ExitCodes.DataFolder, code);
        Assert.Contains("cannot use the data folder", stderr.ToString());
        Assert.Contains("--data-dir", stderr.ToString());
    }

    [TmpfsFact]
    public void A_read_only_data_folder_exits_with_73_and_a_clear_message()
    {
        using var content = new TestContent();
        using var readOnly = new Tmpfs(64 * 1024, readOnly: true);
        var stderr = new StringWriter();
        int code = GameHost.Run(DesktopOptions.Parse(["--headless", "--frames", "2", "--content", content.Content, "--data-dir", readOnly.Path]), new StringWriter(), stderr);
        Assert.Equal(ExitCodes.DataFolder, code);
        Assert.Contains("cannot use the data folder", stderr.ToString());
        Assert.Contains("Read-only file system", stderr.ToString());
        Assert.DoesNotContain("   at ", stderr.ToString());
    }

    [Fact]
    public void A_fifo_in_place_of_a_shipped_scene_is_refused_not_waited_on()
    {
        using var content = new TestContent();
        var scene = Path.Combine(content.Content, "scenes", "MainMenu.json");
        File.Delete(scene);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", scene)) mk.WaitForExit();
        var (code, _, err) = Run(content, "--frames", "2");
        Assert.Equal(ExitCodes.SceneLoad, code);
        Assert.Contains("MainMenu.json", err);
    }

    [Fact]
    public void A_script_that_never_ends_is_refused_by_its_size()
    {
        using var content = new TestContent();
        var (code, _, err) = Run(content, "--script", "/dev/zero");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("larger than", err);
    }

    [Theory]
    [InlineData("at 2 click Canvas/Nowhere", ExitCodes.ScriptFailed, "line 1")]
    [InlineData("at 2 load NoSuchScene", ExitCodes.ScriptFailed, "no scene named 'NoSuchScene'")]
    [InlineData("at 2 fly away", ExitCodes.Usage, ":1: unknown command 'fly'")]
    public void Script_problems_are_reported_with_their_line(string script, int expectedCode, string message)
    {
        using var content = new TestContent();
        var (code, _, err) = Run(content, "--script", content.WriteScript(script));
        Assert.Equal(expectedCode, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Headless_without_an_end_is_refused()
    {
        using var content = new TestContent();
        var (code, _, err) = Run(content);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--frames", err);
    }
}
