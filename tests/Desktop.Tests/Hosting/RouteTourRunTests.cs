/*
 * Runs the game headless with --bot-routes and judges the tour by what it leaves behind: the exit
 * code, the printed lines and game.log in the content's data folder. The cases hand a TestContent
 * and their arguments to Run and get back the code, the output and the error text. They cover a
 * tour that is completed, one stopped by a control the menu lacks, and one with a count of 0,
 * which only a frame limit can end.
 */
using System.Text.RegularExpressions;
using Desktop.Hosting;
using Desktop.Tests.Support;

namespace Desktop.Tests.Hosting;

/// <summary>The bot's tour of routes, headless in process: routes taken from the main menu one after another.</summary>
public class RouteTourRunTests
{
    private static (int Code, string Out, string Err) Run(TestContent content, params string[] extra) => HeadlessRunTests.Run(content, extra);

    [Fact]
    public void Two_routes_in_a_row_are_taken_through_the_menu_and_paid_with_one_line_each()
    {
        using var content = TestContent.Shipped();
        var (code, output, err) = Run(content, "--bot-routes", "2", "--seed", "1", "--memory-every", "120", "--dump-store");
        Assert.True(code == ExitCodes.Ok, $"exit {code}: {err}\n{output}");
        // Carriage returns are cut off so that the patterns ending in $ match on Windows too.
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

        var routes = lines.Where(l => l.StartsWith("bot ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, routes.Count);
        Assert.Matches(@"^bot finished=1 seconds=[0-9.]+ metres=[0-9]+ stuck=[0-9]+ collisions=[0-9]+ route=1$", routes[0]);
        Assert.Matches(@"^bot finished=1 seconds=[0-9.]+ metres=[0-9]+ stuck=[0-9]+ collisions=[0-9]+ route=2$", routes[1]);
        // The space after paid=2 keeps a count such as 20 from matching.
        Assert.Contains(lines, l => l.StartsWith("tour routes=2 paid=2 ", StringComparison.Ordinal));
        // Both pay-outs went into the balance (500 or more a passenger).
        var money = lines.Single(l => l.StartsWith("MoneyCash ", StringComparison.Ordinal));
        // The balance is the last word of the line; two routes with at least one passenger each
        // give 2 x 500 = 1000.
        Assert.True(int.Parse(money.Split(' ')[^1]) >= 1000, money);

        // The second route came from the menu again, once the job points' rest had been skipped (with a network)
        // or left to run (without one).
        var log = File.ReadAllText(Path.Combine(content.Data, "game.log"));
        int second = log.IndexOf("tour: taking route 2", StringComparison.Ordinal);
        // IndexOf gives -1 for the message that was not logged, so Max picks the one that was, or
        // -1 when both are missing.
        int rest = Math.Max(log.IndexOf("tour: the job points' rest skipped", StringComparison.Ordinal),
            log.IndexOf("tour: going on while the job points rest", StringComparison.Ordinal));
        Assert.True(rest > 0, "nothing was done about the job points' rest");
        // A missing second route fails here as well, since -1 is not greater than rest.
        Assert.True(second > rest, "route 2 was taken before the rest was dealt with");

        var memory = lines.Where(l => l.StartsWith("memory ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(memory);
        Assert.All(memory, l => Assert.Matches(@"^memory seconds=\d+ rss_mb=[1-9][0-9.]* gc_heap_mb=[0-9.]+ gc_committed_mb=[0-9.]+ live_mb=[1-9][0-9.]* gen2=\d+ rss_collected_mb=[1-9][0-9.]* gc_heap_collected_mb=[0-9.]+ gc_committed_collected_mb=[0-9.]+ outside_gc_mb=-?[0-9.]+$", l));
        // The first sample is due after one whole --memory-every interval, not at the start.
        Assert.Equal("120", Regex.Match(memory[0], @"seconds=(\d+)").Groups[1].Value);
    }

    [Fact]
    public void A_tour_that_cannot_press_a_control_ends_with_the_reason_not_as_a_success()
    {
        // The small menu has no route board.
        using var content = new TestContent();
        var (code, output, err) = Run(content, "--bot-routes", "1");
        Assert.Equal(ExitCodes.ScriptFailed, code);
        Assert.Contains("route 1: could not click MenuCanvas/RoutesButton", err);
        Assert.Contains("tour routes=0 paid=0", output);
    }

    [Fact]
    public void A_headless_tour_without_a_count_needs_frames_to_end()
    {
        using var content = new TestContent();
        // Without --frames a count of 0 would have no end, so it is turned down as wrong usage; 30
        // frames make it valid.
        Assert.Equal(ExitCodes.Usage, Run(content, "--bot-routes", "0").Code);
        var (code, output, _) = Run(content, "--bot-routes", "0", "--frames", "30");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("tour routes=0 paid=0", output);
    }
}
