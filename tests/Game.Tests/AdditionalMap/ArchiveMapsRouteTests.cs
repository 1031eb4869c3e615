/*
 * Drives the first route of each of three maps from the main menu to the payment, with the archive
 * served by a local HTTP server. The theory's map number picks the plan, the settings keys and the
 * menu entry, and the scene name tells when the map is open. One GameWorld carries the store and
 * settings through the whole case, so the order matters: settings before the menu loads,
 * acceptance before the pick-up, pick-up before the final point.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Content;
using Engine.Weather;
using Game.AdditionalMap;
using Game.Flow;
using Game.Tests.Support;
using Game.Vehicles;
using Game.Weather;
using SceneBuilder;
using Testing;
using Tooling;

namespace Game.Tests.AdditionalMap;

/// <summary>
/// The winter and the premium map come in the one map archive with Porto Verde: asked for first, either one downloads
/// it from a local server, and a route there is accepted, picked up and paid like Porto Verde's.
/// </summary>
[Collection("MapArchive")]
public sealed class ArchiveMapsRouteTests : IDisposable
{
    private readonly TinyHttpServer _server = new();
    private readonly GameWorld _g = new GameWorld(seed: 5).WithShippedScenes();

    /// <summary>
    /// The field is static and outlives a test, while xunit builds this class anew for each case. A
    /// bundle left from an earlier case could spare the download, and the request count of 1 would
    /// fail.
    /// </summary>
    public ArchiveMapsRouteTests() => playGameScript.assetBundle = null;

    public void Dispose()
    {
        playGameScript.assetBundle = null;
        _g.Dispose();
        _server.Dispose();
    }

    public static TheoryData<int, string> Maps => new() { { 0, HarbourTown.Plan.SceneName }, { 1, WinterVillage.Plan.SceneName }, { 2, AirportLine.Plan.SceneName } };

    private void Teleport(Vector3 at, float yaw = 0) => Assert.True(VehiclePackage.Of(_g.World).Teleport(at, yaw));

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_map_downloads_with_the_archive_and_its_first_route_pays(int map, string scene)
    {
        var plan = map switch { 0 => HarbourTown.Plan, 1 => WinterVillage.Plan, _ => AirportLine.Plan };
        var zip = File.ReadAllBytes(Path.Combine(Repo.Root, "content", "archives", "map0.zip"));
        _server.Body("/map0.zip", zip);
        _g.Settings.Set($"maps.{map}.url", _server.Url("/map0.zip"));
        // Hashing the very bytes the server hands out keeps the two in step when the archive is
        // rebuilt.
        _g.Settings.Set($"maps.{map}.sha256", Engine.Content.SceneArchiveWriter.Sha256Hex(zip));
        _g.Store.setInt("MoneyCash", 1000);
        // With 1 here the welcome panel stays shut and the job can be accepted at once.
        _g.Store.setInt("itsgamefirstime", 1);
        _g.Load("MainMenu");
        _g.Frames(2);
        _g.World.FindObjectOfType<playGameScript>()!.playGamePressed(map);
        Eventually.Until(() => _g.World.Scenes.ActiveSceneName == scene, scene, TimeSpan.FromSeconds(60), () => _g.Frames(1));
        Assert.Equal(1, _server.Requests);
        _g.Frames(60);

        // The map has its own sky: snow on the winter map's roads, rain elsewhere.
        var weather = _g.World.Services.Get<WeatherState>();
        Assert.Equal(map == 1, weather.SnowCover);
        Assert.Equal(map == 1 ? "snow" : "rain", _g.World.FindObjectOfType<DayNight>()!.precipitation);

        var manager = _g.World.FindObjectOfType<jobManager>()!;
        manager.acceptMission1();
        Assert.Equal(1, _g.Store.getInt("dlcRouta1"));
        _g.Frames(2);
        Teleport(plan.Routes[0].PickUp);
        _g.Frames(60);
        _g.World.Input.SetKey(Key.O, true);
        _g.Frames(1);
        _g.World.Input.SetKey(Key.O, false);
        _g.Until(() => _g.Store.getInt("dlcRouta1") != 1, maxFrames: 900);
        _g.Frames(2);
        Assert.Equal(0, _g.Store.getInt("dlcRouta1"));

        // 6000 frames are 100 s at 60 a second. At least 65 frames have run since the acceptance,
        // so the limit leaves a little slack.
        _g.Until(() => _g.IsShown("Finals/Final1"), maxFrames: 100 * 60);
        Teleport(plan.Routes[0].Final, plan.Routes[0].FinalYaw);
        _g.Frames(3);
        Assert.Equal(1000 + manager.a, _g.Store.getInt("MoneyCash"));
    }
}
