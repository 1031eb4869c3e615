using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.Scoring;

/// <summary>One line of the best list: a route, and its best drive if it has one.</summary>
public sealed record BestRow(string Route, string Label, BestScore? Best);

/// <summary>
/// The route board's Best tab: every route of the city and of the additional map, in the board's order, with its
/// best score, stars, time and date, and a share action on each line that has a score. Filled each time it is shown.
/// </summary>
public sealed class BestBoard : GameComponent
{
    /// <summary>The route ids, as the route scoring records them ("City/3"), in the order of the lines.</summary>
    public string[] routes = [];
    /// <summary>How each route is called in a share ("Route 3").</summary>
    public string[] labels = [];
    /// <summary>What each line says before the figures ("Route 3  Harbour Line").</summary>
    public string[] titles = [];
    public Text?[] names = [];
    public Text?[] scores = [];
    public Text?[] stars = [];
    public Text?[] times = [];
    public Text?[] dates = [];
    public GameObject?[] shareButtons = [];
    public Text? notice;

    protected override void OnEnable() => Refresh();

    public static IReadOnlyList<BestRow> Rows(ScoreBook book, IReadOnlyList<string> routes, IReadOnlyList<string> labels) =>
        routes.Select((id, i) => new BestRow(id, i < labels.Count ? labels[i] : id, book.BestOf(id))).ToArray();

    public void Refresh()
    {
        var book = ScoreBook.Of(World);
        var rows = Rows(book, routes, labels);
        for (int i = 0; i < rows.Count; i++)
        {
            var best = rows[i].Best;
            Set(names, i, i < titles.Length ? titles[i] : rows[i].Label);
            Set(scores, i, best?.Score.ToString(CultureInfo.InvariantCulture) ?? "-");
            Set(stars, i, best != null ? RouteScoring.Stars(best.Stars) : "");
            Set(times, i, best != null ? Timetable.Clock(best.Seconds) : "");
            Set(dates, i, best?.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "not driven yet");
            if (i < shareButtons.Length && shareButtons[i] is { } button && button.ActiveSelf != (best != null)) button.SetActive(best != null);
        }
        if (notice != null)
        {
            notice.Value = book.Notice ?? "";
            book.Notice = null;
        }
    }

    /// <summary>Shares line <paramref name="index"/>'s best.</summary>
    public void shareRow(int index)
    {
        if (index < 0 || index >= routes.Length || ScoreBook.Of(World).BestOf(routes[index]) is not { } best) return;
        ScoreSharing.Share(World, best.Score, index < labels.Length ? labels[index] : routes[index]);
    }

    private static void Set(Text?[] texts, int i, string value)
    {
        if (i < texts.Length && texts[i] is { } t && t.Value != value) t.Value = value;
    }
}
