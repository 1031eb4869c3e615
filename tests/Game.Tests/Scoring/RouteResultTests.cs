/*
 * Drives a whole route in the shipped City scene through the same clicks and trigger volumes a
 * player would meet, with a fake speed service and a temporary data folder. Store values choose
 * the route before the scene loads; then come boarding, the reported faults, the stages and the
 * final stop. The pay is checked before the result panel appears and again after it. Sharing, the
 * saved score file and the menu's Best tab are then all compared with the one result the scoring
 * kept.
 */
using Engine;
using Engine.UI;
using Game.City;
using Game.Scoring;
using Game.Tests.Support;
using Game.Vehicles;
using Testing;

namespace Game.Tests.Scoring;

/// <summary>Route 1 of the shipped city to its end: the pay as it always was, then the result, then the Best tab.</summary>
public sealed class RouteResultTests
{
    [Fact]
    public void After_the_pay_the_result_panel_shows_the_marks_and_the_best_is_kept_and_listed_on_the_board()
    {
        using var data = new TempFolder();
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        // Set before the scene loads, so that the score file goes to the temporary folder, where
        // the test reads it back.
        g.Settings.Set("data.dir", data.Path);
        var speed = new FakeVehicleSpeed();
        g.Store.setInt("route", 1);
        g.Store.setInt("zone1Job", 1);
        g.Store.setInt("MoneyCash", 1000);
        g.Load("City");
        g.World.Services.Set<IVehicleSpeed>(speed);
        g.Frames(150);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!.GameObject;
        var scoring = g.Obj("canvas").GetComponent<RouteScoring>()!;
        Assert.True(scoring.Running);
        Assert.Equal(1, scoring.Route);
        // Looks the object up on each call, so it also works after the menu scene has replaced the
        // city.
        string Text(string path) => g.Obj(path).GetComponent<Text>()!.Value;
        Assert.Equal("Timetable: starts at the boarding stop", Text("canvas/RoutePanel/Timetable"));

        void DriveTo(string path) => g.DriveTo(bus, speed, path);

        DriveTo("Routes/Zone1/L0/Route1/Boarding/Volume");
        g.Click("canvas/buttonDoors");
        // The doors stay open for 540 frames so that boarding can finish before they are closed.
        g.Frames(9 * 60);
        Assert.Equal("Timetable: on time", Text("canvas/RoutePanel/Timetable"));
        g.Click("canvas/buttonDoors");
        g.Frames(2);
        // Two broken rules and a hard brake with the passengers aboard, as the bus's rules report them.
        scoring.Broke(Rule.RedLight);
        Assert.True(g.IsShown("canvas/RulesNotice"));
        Assert.Equal("Red light! You drove over the stop line", Text("canvas/RulesNotice/Label"));
        scoring.Discomfort(3f);
        DriveTo("Routes/Zone1/L0/Route1/Stage1");
        DriveTo("Routes/Zone1/L0/Route1/Stage2");
        DriveTo("Routes/Zone1/L0/Route1/Final/Volume");
        // Read from the bus itself, so the expected pay follows the vehicle instead of a number
        // fixed here.
        int abc = bus.GetComponent<trigger>()!.abc;
        g.Click("canvas/buttonDoors");
        g.Frames(3);
        // The pay is the stations' own: 5 passengers at the bus's rate, nothing more and nothing less.
        Assert.Equal(1000 + 5 * abc, g.Store.getInt("MoneyCash"));
        // Three frames are enough for the pay but not for the panel, which must be up after the
        // 130 further frames.
        Assert.False(g.IsShown("canvas/ResultPanel"));

        g.Frames(130);
        Assert.True(g.IsShown("canvas/FinishPanel"));
        Assert.True(g.IsShown("canvas/ResultPanel"));
        var result = scoring.LastResult!;
        // One red light costs 700, leaving the 1800 that the Mark2 line shows below; the one
        // discomfort costs 250.
        Assert.Equal(2500 - 700, result.Rules.Points);
        Assert.Equal(2500 - 250, result.Comfort.Points);
        Assert.Equal("Route 1 - result", Text("canvas/ResultPanel/Title"));
        Assert.Equal(RouteScoring.Stars(result.Stars), Text("canvas/ResultPanel/Stars"));
        Assert.Equal($"Score {result.Total}", Text("canvas/ResultPanel/Total"));
        Assert.Equal($"Paid +{5 * abc} $", Text("canvas/ResultPanel/Paid"));
        Assert.StartsWith("Rules: 1800 / 2500   1 red light", Text("canvas/ResultPanel/Mark2"));
        Assert.StartsWith("Route time ", Text("canvas/ResultPanel/Time"));
        Assert.True(g.IsShown("canvas/ResultPanel/NewBest"));
        // Showing the result must not pay a second time.
        Assert.Equal(1000 + 5 * abc, g.Store.getInt("MoneyCash"));

        var sheet = new Sheet();
        g.World.Services.Set<Game.Services.IShareSheet>(sheet);
        g.Click("canvas/ResultPanel/ShareButton");
        Assert.Equal($"I scored {result.Total} on Route 1 of City Bus", sheet.Text);
        g.Click("canvas/ResultPanel/CloseButton");
        g.Frames(1);
        Assert.False(g.IsShown("canvas/ResultPanel"));

        // Forces the best score to disk, so the file can be read at once.
        ScoreBook.Of(g.World).Flush();
        Assert.Contains("\"City/1\"", File.ReadAllText(Path.Combine(data.Path, ScoreBook.FileName)));

        g.Load("MainMenu");
        g.Frames(5);
        g.Click("MenuCanvas/RoutesButton");
        g.Frames(1);
        g.Click("MenuCanvas/RouteBoard/BestTab");
        g.Frames(1);
        Assert.True(g.IsShown("MenuCanvas/RouteBoard/Best"));
        Assert.Equal(result.Total.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("MenuCanvas/RouteBoard/Best/Row1/Score"));
        // Route 2 was not driven, so its row has a dash for a score and no share button.
        Assert.Equal("-", Text("MenuCanvas/RouteBoard/Best/Row2/Score"));
        Assert.True(g.IsShown("MenuCanvas/RouteBoard/Best/Row1/Share"));
        Assert.False(g.IsShown("MenuCanvas/RouteBoard/Best/Row2/Share"));
    }

    /// <summary>
    /// Keeps only the text of the last share, in place of a real share sheet.
    /// </summary>
    private sealed class Sheet : Game.Services.IShareSheet
    {
        public string Text = "";
        public void Open(string title, string subject, string text) => Text = text;
    }
}
