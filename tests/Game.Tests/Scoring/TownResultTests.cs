/*
 * Takes the second Porto Verde route from the job list to its arrival in a freshly built town
 * scene, moving the bus by teleport instead of driving it. Accepting the job starts the scoring,
 * the pick-up starts the timetable, and the final point pays and ends the run. The result panel
 * comes about two seconds later. The money is checked both at the arrival and after the panel, so
 * a second payment would show.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AdditionalMap;
using Game.Scoring;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;

namespace Game.Tests.Scoring;

/// <summary>A Porto Verde route to its arrival: the town's pay as it was, then its own result and best.</summary>
public sealed class TownResultTests
{
    [Fact]
    public void An_arrival_pays_the_town_amount_then_shows_the_result_of_that_route()
    {
        using var g = new GameWorld(seed: 5).WithShippedScenes();
        g.WithScene(HarbourTown.SceneName, HarbourTown.Build().ToJson());
        g.Store.setInt("itsgamefirstime", 1);
        g.Store.setInt("MoneyCash", 1000);
        g.Load(HarbourTown.SceneName);
        g.Frames(60);
        var manager = g.World.FindObjectOfType<jobManager>()!;
        var scoring = g.Obj("canvas").GetComponent<RouteScoring>()!;
        string Text(string path) => g.Obj(path).GetComponent<Text>()!.Value;
        // Moves the physics body and the scene object together, so that code reading either one
        // finds the bus in the new place at once.
        void Teleport(Vector3 at)
        {
            var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
            bus.Dynamics!.Teleport(at, Quaternion.Identity);
            bus.GameObject.Position = at;
        }

        g.Click("JobCanvas/JobsButton");
        g.Click("JobCanvas/JobList/JobsTab");
        g.Click("JobCanvas/JobList/Jobs/Page1/Accept2");
        Assert.True(scoring.Running);
        Assert.Equal(2, scoring.Route);
        g.Frames(2);
        Assert.Equal("Timetable: starts at the boarding stop", Text("JobCanvas/Timetable"));

        // The routes are indexed from zero, so index 1 is the route that Accept2 took and that the
        // scoring calls 2.
        Teleport(HarbourTown.Routes[1].PickUp);
        g.Frames(60);
        // Down for one frame and then released, which makes a single key press.
        g.World.Input.SetKey(Key.O, true);
        g.Frames(1);
        g.World.Input.SetKey(Key.O, false);
        // Waits for the stored state to leave 1 instead of counting frames; the limit stops a
        // stuck pick-up from hanging the test.
        g.Until(() => g.Store.getInt("dlcRouta2") != 1, maxFrames: 900);
        g.Frames(2);
        Assert.True(scoring.Timetable.Started);
        Assert.StartsWith("Timetable: ", Text("JobCanvas/Timetable"));

        g.Until(() => g.IsShown("Finals/Final2"), maxFrames: 100 * 60);
        Teleport(HarbourTown.Routes[1].Final);
        g.Frames(3);
        Assert.Equal(1000 + manager.a, g.Store.getInt("MoneyCash"));
        Assert.False(scoring.Running);
        g.Frames(2 * 60 + 5);
        Assert.True(g.IsShown("JobCanvas/PayOut"));
        Assert.True(g.IsShown("canvas/ResultPanel"));
        Assert.Equal("Porto Verde route 2 - result", Text("canvas/ResultPanel/Title"));
        Assert.Equal($"Paid +{manager.a} $", Text("canvas/ResultPanel/Paid"));
        // The bus stood at the pick-up until the final point opened, 100 s on: its departure counts late.
        var result = scoring.LastResult!;
        Assert.True(result.Punctuality.Points < result.Punctuality.Max);
        // The best is filed under the town's own name and route number, apart from the City
        // routes.
        Assert.Equal(result.Total, ScoreBook.Of(g.World).BestOf("PortoVerde/2")!.Score);
        Assert.Equal(1000 + manager.a, g.Store.getInt("MoneyCash"));
    }
}
