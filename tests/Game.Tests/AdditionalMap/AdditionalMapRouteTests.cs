using System.Numerics;
using Engine;
using Engine.Tests.Content;
using Engine.UI;
using Game.AdditionalMap;
using Game.Flow;
using Game.Navigation;
using Game.Settings;
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;
using Testing;
using Tooling;

namespace Game.Tests.AdditionalMap;

/// <summary>A whole route of the shipped additional map: downloaded from a local server, accepted, picked up, paid.</summary>
[Collection("MapArchive")]
public sealed class AdditionalMapRouteTests : IDisposable
{
    private readonly TinyHttpServer _server = new();
    private readonly GameWorld _g = new GameWorld(seed: 5).WithShippedScenes();

    public AdditionalMapRouteTests() => playGameScript.assetBundle = null;

    public void Dispose()
    {
        playGameScript.assetBundle = null;
        _g.Dispose();
        _server.Dispose();
    }

    private GameObject Target => _g.World.FindObjectOfType<GPSPathAgent>()!.Target!;

    private void Teleport(Vector3 at, float yaw = 0) => Assert.True(VehiclePackage.Of(_g.World).Teleport(at, yaw));

    [Fact]
    public void Download_accept_pick_up_then_the_final_point_after_100_s_pays_the_drawn_amount()
    {
        var root = Repo.Root;
        var shipped = new GameSettingsFile(Path.Combine(root, "content", "settings.json"));
        _server.Body("/map0.zip", File.ReadAllBytes(Path.Combine(root, "content", "archives", "map0.zip")));
        _g.Settings.Set("maps.0.url", _server.Url("/map0.zip"));
        _g.Settings.Set("maps.0.sha256", shipped.Get("maps.0.sha256"));
        _g.Store.setInt("MoneyCash", 1000);
        _g.Load("MainMenu");
        _g.Frames(2);
        _g.World.FindObjectOfType<playGameScript>()!.playGamePressed(0);
        Eventually.Until(() => _g.World.Scenes.ActiveSceneName == "AdditionalMap", "the additional map", TimeSpan.FromSeconds(30), () => _g.Frames(1));
        Assert.Equal(1, _server.Requests);
        _g.Frames(60);

        var manager = _g.World.FindObjectOfType<jobManager>()!;
        Assert.InRange(manager.a, 2000, 4999);
        Assert.True(_g.IsShown("JobCanvas/Welcome")); // first time here
        _g.Click("JobCanvas/Welcome/Start");
        Assert.True(_g.IsShown("JobCanvas/ControlsHelp"));
        Assert.True(_g.IsShown("JobCanvas/JobList/Settings"));
        _g.Click("JobCanvas/ControlsHelp/Ok");
        _g.Click("JobCanvas/JobList/JobsTab");
        _g.Click("JobCanvas/JobList/Jobs/Page1/Accept1");
        Assert.Equal(1, _g.Store.getInt("dlcRouta1"));
        Assert.False(_g.IsShown("JobCanvas/JobList"));
        Assert.False(_g.IsShown("JobCanvas/JobsButton"));
        Assert.True(_g.IsShown("Bots/Route1"));
        Assert.True(_g.IsShown("JobCanvas/RouteAccepted"));
        _g.Frames(2);
        Assert.Same(_g.Obj("GPS/Targets/T27"), Target);

        // To the passengers, stop and open the doors: once one sits, the GPS turns to the destination.
        Teleport(HarbourTown.Routes[0].PickUp);
        _g.Frames(60);
        _g.World.Input.SetKey(Key.O, true);
        _g.Frames(1);
        _g.World.Input.SetKey(Key.O, false);
        _g.Until(() => _g.Store.getInt("dlcRouta1") != 1, maxFrames: 900);
        _g.Frames(2);
        Assert.Same(_g.Obj("GPS/Targets/T28"), Target);
        Assert.Equal(0, _g.Store.getInt("dlcRouta1"));

        // The final point opens 100 s after the acceptance, not before.
        Assert.False(_g.IsShown("Finals/Final1"));
        _g.Until(() => _g.IsShown("Finals/Final1"), maxFrames: 100 * 60);
        Teleport(HarbourTown.Routes[0].Final);
        _g.Frames(3);
        Assert.Equal(1000 + manager.a, _g.Store.getInt("MoneyCash"));
        Assert.False(_g.IsShown("Bots/Route1"));
        Assert.False(_g.IsShown("Finals/Final1"));
        Assert.True(_g.IsShown("JobCanvas/JobsButton"));
        _g.Frames(2);
        // Leaving route 1's stop wrote its key back to 1 and arrival does not touch the route keys: with the walkers
        // gone nothing raises it again, so the GPS leads back to the pick-up.
        Assert.Equal(0, _g.Store.getInt("idele"));
        Assert.Equal(1, _g.Store.getInt("dlcRouta1"));
        Assert.Same(_g.Obj("GPS/Targets/T27"), Target);
        _g.Frames(2 * 60);
        Assert.True(_g.IsShown("JobCanvas/PayOut"));
        Assert.Equal("Money + " + manager.a, _g.Obj("JobCanvas/PayOut/Money").GetComponent<Text>()!.Value);
        _g.Frames(3 * 60 + 5);
        Assert.False(_g.IsShown("JobCanvas/PayOut"));
    }

    /// <summary>Reads the shipped settings file the way the game does.</summary>
    private sealed class GameSettingsFile(string path)
    {
        private readonly GameSettings _s = GameSettings.Load(Path.GetDirectoryName(path)!, Path.GetTempPath() + "/none-" + Guid.NewGuid(), null, _ => { });
        public string Get(string key) => _s.Get(key);
    }
}
