using Game.Scoring;

namespace Game.Tests.Scoring;

/// <summary>The score model: the timetable, the marks and the stars, from events alone.</summary>
public class ScoreTests
{
    private static readonly ScoreWeights W = ScoreWeights.Default;

    [Fact]
    public void A_stage_is_its_length_at_twenty_kilometres_an_hour_plus_twenty_seconds_for_its_stop()
    {
        var t = new Timetable(W);
        Assert.Equal(20f + 360f / (20f / 3.6f), t.StageSeconds(360f), 3);
        Assert.Equal(W.SecondsPerStop, t.StageSeconds(0f));
    }

    // Seconds after the schedule at a timing point (negative: before it) and what the route panel says.
    [Theory]
    [InlineData(0f, "on time")]
    [InlineData(29f, "on time")]
    [InlineData(80f, "1:20 late")]
    [InlineData(-14f, "on time")]
    [InlineData(-30f, "0:30 early")]
    [InlineData(-125f, "2:05 early")]
    public void The_route_panel_says_on_time_late_or_early(float deviation, string said) =>
        Assert.Equal(said, new Timetable(W).Describe(deviation));

    [Fact]
    public void The_timetable_runs_from_the_departure_at_the_boarding_stop_and_a_late_bus_stays_late()
    {
        var t = new Timetable(W);
        Assert.False(t.Started);
        t.Begin(now: 100f);                               // doors open at the boarding stop; departure due at 120
        Assert.Equal(-5f, t.Reached(115f, 111.1f), 3);    // left 5 s early; the next point is due 20 + 20 s later
        Assert.Equal(160f, t.Due, 2);
        Assert.Equal("on time", t.Describe(t.Deviation(170f)));
        Assert.Equal("0:40 late", t.Describe(t.Deviation(200f)));   // past the due time the panel counts up
        Assert.Equal(80f, t.Reached(240f, 0f), 1);
    }

    // Deviations at the timing points, and the punctuality points they leave.
    [Theory]
    [InlineData(new[] { 0f, 10f, -10f }, 2500)]
    [InlineData(new[] { 40f }, 2500 - 80)]            // 10 s past the grace at 8 a second
    [InlineData(new[] { -25f }, 2500 - 120)]          // leaving 10 s too early at 12 a second
    [InlineData(new[] { 400f, 400f, 400f }, 0)]       // each capped at 1000, and never below zero
    public void Punctuality_loses_points_per_second_beyond_the_grace_early_or_late(float[] deviations, int points)
    {
        var score = new RouteScore(W);
        foreach (var d in deviations) score.Timed(d);
        Assert.Equal(points, score.Result(300).Punctuality.Points);
    }

    [Fact]
    public void Every_event_costs_its_mark_what_the_weights_say_and_the_stars_follow_the_total()
    {
        var score = new RouteScore(W);
        Assert.Equal((10000, 5), (score.Result(200).Total, score.Result(200).Stars));

        score.Broke(Rule.RedLight);
        score.Broke(Rule.Speeding);
        score.Complaint();
        score.Struck(Hit.Car);
        score.Timed(50f);
        var r = score.Result(312f);
        Assert.Equal(2500 - 700 - 300, r.Rules.Points);
        Assert.Equal("1 red light, 1 speeding", r.Rules.Detail);
        Assert.Equal(2500 - 250, r.Comfort.Points);
        Assert.Equal(2500 - 500, r.Damage.Points);
        Assert.Equal("1 car hit", r.Damage.Detail);
        Assert.Equal(2500 - 160, r.Punctuality.Points);
        Assert.Equal("1 late", r.Punctuality.Detail);
        Assert.Equal(10000 - 700 - 300 - 250 - 500 - 160, r.Total);
        Assert.Equal(4, r.Stars);
        Assert.Equal(312f, r.Seconds);
    }

    [Fact]
    public void The_marks_and_the_timetable_speak_the_players_language()
    {
        string German(string english) => Game.Languages.Catalogue.Lookup("de", english) ?? english;
        var score = new RouteScore(W);
        score.Broke(Rule.RedLight);
        score.Complaint();
        var r = score.Result(100f, German);
        Assert.Equal(("Regeln", "1 rote Ampel"), (r.Rules.Name, r.Rules.Detail));
        Assert.Equal("1 Beschwerde", r.Comfort.Detail);
        Assert.Equal("1:20 zu spät", new Timetable(W).Describe(80f, German));
        Assert.Equal("I scored 8420 on Route 3 of City Bus", ScoreSharing.Text(8420, "Route 3"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3999, 1)]
    [InlineData(4000, 2)]
    [InlineData(7499, 3)]
    [InlineData(9000, 5)]
    public void Stars_from_one_to_five(int total, int stars) => Assert.Equal(stars, new RouteScore(W).Stars(total));

    [Fact]
    public void The_share_text_names_the_score_and_the_route()
    {
        Assert.Equal("I scored 8420 on Route 3 of City Bus", ScoreSharing.Text(8420, "Route 3"));
        Assert.Equal("★★★★☆", RouteScoring.Stars(4));
    }
}
