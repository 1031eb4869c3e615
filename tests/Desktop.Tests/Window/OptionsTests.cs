/*
 * Checks how command-line arguments become a DesktopOptions, with no window opened. Accepted lines
 * are flattened into one summary string and compared whole, so an option that leaks into another's
 * field shows up as an extra word. Folder defaults are checked apart because they depend on the
 * machine, and refused lines must throw a UsageException whose message gives the reason.
 */
using Desktop.Hosting;

namespace Desktop.Tests.Window;

public class OptionsTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "120" }, "headless frames=120")]
    [InlineData(new[] { "--screenshot", "a.png" }, "shot=a.png@30")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-frame", "5" }, "shot=a.png@5")]
    [InlineData(new[] { "--seed", "-7", "--dump-store", "--log-console" }, "seed=-7 dump console")]
    [InlineData(new[] { "--width", "800", "--height", "600", "--fullscreen" }, "800x600 fullscreen")]
    [InlineData(new[] { "--set", "links.youtube=https://example.org/a=b", "--set", "graphics.quality=1" }, "set links.youtube=https://example.org/a=b set graphics.quality=1")]
    [InlineData(new[] { "--script", "flow.txt", "--empty-window" }, "script=flow.txt empty")]
    [InlineData(new[] { "--stats", "--uncapped", "--frames", "600" }, "frames=600 stats uncapped")]
    [InlineData(new string[0], "1280x720")]
    public void Options_are_read(string[] args, string expected)
    {
        // The summary follows the order of the checks below, not that of the arguments, so each
        // expected string must keep it: "--stats --uncapped --frames 600" gives "frames=600 stats
        // uncapped".
        var o = DesktopOptions.Parse(args);
        var parts = new List<string>();
        if (o.Headless) parts.Add("headless");
        if (o.Frames is { } f) parts.Add($"frames={f}");
        if (o.ScreenshotPath != null) parts.Add($"shot={o.ScreenshotPath}@{o.ScreenshotFrame}");
        if (o.Seed is { } s) parts.Add($"seed={s}");
        if (o.DumpStore) parts.Add("dump");
        if (o.LogToConsole) parts.Add("console");
        // The size is written when it differs from 1280x720, or when nothing earlier, no setting
        // and no script was given. An empty command line thus gives "1280x720", while "--script"
        // leaves it out. Options checked further down don't suppress it: "--fullscreen" alone
        // would give "1280x720 fullscreen".
        if (o.Width != 1280 || o.Height != 720 || parts.Count == 0 && o.Settings.Count == 0 && o.ScriptPath == null) parts.Add($"{o.Width}x{o.Height}");
        if (o.Fullscreen) parts.Add("fullscreen");
        foreach (var (k, v) in o.Settings) parts.Add($"set {k}={v}");
        if (o.ScriptPath != null) parts.Add($"script={o.ScriptPath}");
        if (o.EmptyWindow) parts.Add("empty");
        if (o.Stats) parts.Add("stats");
        if (o.Uncapped) parts.Add("uncapped");
        Assert.Equal(expected, string.Join(" ", parts));
    }

    [Fact]
    public void Directories_default_to_the_user_data_folder_and_the_content_beside_the_program_and_resolve_when_given()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        // Only the ending is compared, as the folder above it varies by user and system.
        Assert.EndsWith("busgame", o.DataDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), o.ContentDir);
        var given = DesktopOptions.Parse(new[] { "--data-dir", "d", "--content", "c" });
        Assert.Equal(Path.GetFullPath("d"), given.DataDir);
        Assert.Equal(Path.GetFullPath("c"), given.ContentDir);
    }

    /// <summary>
    /// A following option is not taken as a value, as "--data-dir --headless" shows, though "--seed
    /// -7" is accepted above.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--seed", "1.5" }, "32-bit integer")]
    [InlineData(new[] { "--set", "novalue" }, "KEY=VALUE")]
    [InlineData(new[] { "--set", "=x" }, "KEY=VALUE")]
    [InlineData(new[] { "--width", "10" }, "at least 64")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a path")]
    [InlineData(new[] { "--content", " " }, "--content needs a path")]
    [InlineData(new[] { "--script", "" }, "--script needs a path")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        // Assert.Throws wants exactly this type; a derived exception fails too.
        var e = Assert.Throws<UsageException>(() => DesktopOptions.Parse(args));
        Assert.Contains(reason, e.Message);
    }
}
