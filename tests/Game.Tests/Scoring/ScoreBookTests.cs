/*
 * Exercises the score book through real files in temporary folders, mostly by recording, flushing
 * and then opening a second book on the same path, since only a fresh instance proves what reached
 * the disk. Unusable files must be moved aside with their contents intact, a missing file is a
 * normal start, and a read-only book must leave the file as it was. The last test puts a book
 * without a path behind the best list and checks its rows and share texts.
 */
using Game.Scoring;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Scoring;

/// <summary>The best scores in scores.json: kept, only beaten, and never a crash on a bad file.</summary>
public class ScoreBookTests
{
    /// <summary>
    /// Only the total and the time vary. The stars are worked out from the total, so 8420 gives 4,
    /// while the four marks are fixed at zero and do not add up to the total.
    /// </summary>
    private static RouteResult Result(int total, float seconds = 300f) =>
        new(total, new RouteScore(ScoreWeights.Default).Stars(total), seconds,
            new Mark("Punctuality", 0, 2500, ""), new Mark("Comfort", 0, 2500, ""), new Mark("Rules", 0, 2500, ""), new Mark("Damage", 0, 2500, ""));

    /// <summary>
    /// A fixed UTC time, because the date is compared for equality after a trip through the file.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 25, 15, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_best_is_kept_across_starts_and_only_a_higher_score_replaces_it()
    {
        using var dir = new TempFolder();
        var path = dir.File(ScoreBook.FileName);
        var book = new ScoreBook(path);
        Assert.Null(book.BestOf("City/3"));
        Assert.True(book.Record("City/3", Result(8420, 312.4f), Day));
        // A lower score and then an equal one are both refused: only a strictly higher total
        // replaces a best.
        Assert.False(book.Record("City/3", Result(8000), Day.AddDays(1)));
        Assert.False(book.Record("City/3", Result(8420), Day.AddDays(1)));
        Assert.True(book.Record("PortoVerde/2", Result(5100), Day));
        book.Flush();

        var again = new ScoreBook(path);
        // The whole entry is compared, so the date must still be the first day's; a refused record
        // may not touch the stars, time or date either.
        Assert.Equal(new BestScore("City/3", 8420, 4, 312.4f, Day), again.BestOf("City/3"));
        Assert.Equal(5100, again.BestOf("PortoVerde/2")!.Score);
        Assert.Null(again.Notice);
        Assert.True(again.Record("City/3", Result(9100), Day.AddDays(2)));
        again.Flush();
        Assert.Equal(9100, new ScoreBook(path).BestOf("City/3")!.Score);
        // No temporary file may be left beside the scores once they are flushed.
        Assert.DoesNotContain(dir.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    // A file that cannot be used, and the reason the log gives.
    [Theory]
    [InlineData("torn", "{\"format\":\"BusGameScores\",\"version\":1,\"routes\":{\"City/3\":{\"sco", "malformed")]
    [InlineData("not ours", "{\"ints\":{}}", "not a scores file")]
    [InlineData("another version", "{\"format\":\"BusGameScores\",\"version\":7,\"routes\":{}}", "version 7")]
    [InlineData("impossible", "{\"format\":\"BusGameScores\",\"version\":1,\"routes\":{\"City/1\":{\"score\":5,\"stars\":9,\"seconds\":1,\"date\":\"2026-12-25T15:00:00Z\"}}}", "impossible values")]
    [InlineData("empty", "", "empty")]
    public void A_damaged_file_is_set_aside_with_a_notice_and_the_scores_start_afresh(string _, string contents, string reason)
    {
        using var dir = new TempFolder();
        var path = dir.File(ScoreBook.FileName);
        File.WriteAllText(path, contents);
        var log = new List<string>();
        var book = new ScoreBook(path, log.Add);

        Assert.Empty(book.All);
        Assert.NotNull(book.Notice);
        // The log must give the specific reason for this case and also say that the file was
        // moved.
        Assert.Contains(log, l => l.Contains(reason, StringComparison.Ordinal) && l.Contains("moved to", StringComparison.Ordinal));
        var aside = Assert.Single(dir.Names(), n => n.StartsWith(ScoreBook.FileName + ".corrupt-", StringComparison.Ordinal));
        // The side file holds the damaged text exactly, so nothing the player had is lost.
        Assert.Equal(contents, File.ReadAllText(dir.File(aside)));
        // And the next best is saved in a good file again.
        book.Record("City/1", Result(7000), Day);
        book.Flush();
        Assert.Equal(7000, new ScoreBook(path).BestOf("City/1")!.Score);
    }

    [Fact]
    public void A_missing_file_is_no_scores_yet_and_no_notice()
    {
        using var dir = new TempFolder();
        var book = new ScoreBook(dir.File(ScoreBook.FileName));
        Assert.Empty(book.All);
        Assert.Null(book.Notice);
        // Opening a book creates no file by itself.
        Assert.Empty(dir.Names());
    }

    [Fact]
    public void A_game_that_does_not_own_the_data_folder_reads_the_scores_but_never_writes_them()
    {
        using var dir = new TempFolder();
        var path = dir.File(ScoreBook.FileName);
        var owner = new ScoreBook(path);
        owner.Record("City/1", Result(6000), Day);
        owner.Flush();
        // Raw bytes are compared, so even a rewrite with the same scores in another layout would
        // fail.
        var before = File.ReadAllBytes(path);
        var other = new ScoreBook(path, readOnly: true);
        Assert.Equal(6000, other.BestOf("City/1")!.Score);
        // 9999 beats the stored 6000, so a book that owned the file would have had something to
        // write here.
        other.Record("City/1", Result(9999), Day);
        other.Flush();
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_best_list_follows_the_board_order_with_every_route_and_shares_a_line_of_its_own()
    {
        using var g = new GameWorld();
        var book = new ScoreBook(null);
        book.Record("PortoVerde/1", Result(4100), Day);
        book.Record("City/3", Result(8420), Day);
        g.World.Services.Set(book);
        var sheet = new RecordingSheet();
        g.World.Services.Set<Game.Services.IShareSheet>(sheet);

        var board = g.World.CreateObject("Best").AddComponent<BestBoard>();
        // Routes and labels are matched by position, and the share text takes its route name from
        // the label.
        board.routes = ["City/1", "City/3", "PortoVerde/1"];
        board.labels = ["Route 1", "Route 3", "Porto Verde route 1"];
        var rows = BestBoard.Rows(book, board.routes, board.labels);
        // The rows keep the order of the routes given, neither by score nor in the order they were
        // recorded above.
        Assert.Equal(["City/1", "City/3", "PortoVerde/1"], rows.Select(r => r.Route));
        // City/1 has no best, so its row is still present with a null Best, read here as 0.
        Assert.Equal([0, 8420, 4100], rows.Select(r => r.Best?.Score ?? 0));

        board.shareRow(0);                 // not driven yet: nothing to share
        Assert.Empty(sheet.Opened);
        board.shareRow(1);
        board.shareRow(2);
        Assert.Equal(["I scored 8420 on Route 3 of City Bus", "I scored 4100 on Porto Verde route 1 of City Bus"], sheet.Opened.Select(o => o.Text));
    }

    /// <summary>
    /// Keeps every share in order, so the test can also see that the undriven row opened nothing.
    /// </summary>
    private sealed class RecordingSheet : Game.Services.IShareSheet
    {
        public readonly List<(string Title, string Subject, string Text)> Opened = new();
        public void Open(string title, string subject, string text) => Opened.Add((title, subject, text));
    }
}
