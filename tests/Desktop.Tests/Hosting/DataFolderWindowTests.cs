using System.Diagnostics;
using Desktop.Tests.Support;
using Desktop.Tests.Window;

namespace Desktop.Tests.Hosting;

/// <summary>A second game on a data folder in use: the player sees that progress is not saved, and the game runs.</summary>
public class DataFolderWindowTests
{
    [SkippableWindowFact]
    public void A_game_started_on_a_data_folder_in_use_shows_the_notice_at_the_top_and_runs_to_the_end()
    {
        using var content = new TestContent();
        Directory.CreateDirectory(content.Data);
        // Another game holds the folder: flock(1) takes the same lock the game takes.
        using var other = Process.Start(new ProcessStartInfo("flock", ["--exclusive", "--close", Path.Combine(content.Data, "game.lock"), "sleep", "120"]))!;
        try
        {
            var result = WindowRun.Play(content, """
                at 10 set-int MoneyCash 5
                at 20 screenshot {shots}/menu.png
                at 21 quit
                """);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
            // The red band across the top centre, where the test menu draws nothing but the sky.
            var (r, g, b) = result.Shots["menu.png"].Pixel(WindowRun.Width / 2 - 200, 8);
            Assert.True(r > 120 && g < 60 && b < 60, $"no notice band at the top: ({r}, {g}, {b})");
            Assert.Contains("progress is not saved: another game uses this data folder", File.ReadAllText(Path.Combine(content.Data, "game.other.log")));
            // The money set in this game stays in its memory: the other game's progress file is not touched.
            Assert.False(File.Exists(Path.Combine(content.Data, "progress.json")));
        }
        finally
        {
            other.Kill(entireProcessTree: true);
            other.WaitForExit();
        }
    }
}
