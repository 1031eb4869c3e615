/*
 * Builds a world by hand, loads a small road scene from JSON text and drives the bus in it. The
 * component types must be registered and the scene source added before the load, because the
 * loader needs both to turn the text into objects. The checks then read the results through the
 * vehicle package and the progress store.
 */
using Engine;
using Engine.Scenes;
using Game.Progress;
using Game.Vehicles;

namespace Game.Tests.Vehicles;

public class VehicleSceneTests
{
    private sealed class OneScene(string json) : ISceneSource
    {
        /// <summary>
        /// Null tells the loader that this source does not have the scene.
        /// </summary>
        public string? TryGetSceneText(string sceneName) => sceneName == "Road" ? json : null;
        public string Describe(string sceneName) => sceneName + ".json";
    }

    private const string Road = """
    { "name": "Road", "objects": [
        { "name": "Ground", "position": [0, -0.5, 0],
          "components": [ { "type": "BoxCollider", "fields": { "Size": [500, 1, 500] } } ] },
        { "name": "Bus", "tag": "Player", "position": [0, 0, 0], "rotation": [0, 90, 0],
          "components": [ { "type": "VehicleController", "fields": { "IsPlayer": true, "TankCapacity": 120, "StartFuel": 60 } } ] },
        { "name": "Camera", "components": [ { "type": "VehicleCameraRig", "fields": { "View": 1 } } ] }
    ] }
    """;

    [Fact]
    public void A_bus_scene_loads_and_drives_along_its_heading()
    {
        var w = new World(seed: 1) { RethrowComponentErrors = true };
        w.Components.Register(typeof(VehicleController).Assembly);
        var store = new ProgressStore(null);
        w.Services.Set(store);
        w.Scenes.AddSceneSource(new OneScene(Road));
        w.Scenes.LoadNow("Road");
        // Fifty steps of 0.02 s give the bus one second to settle.
        for (int i = 0; i < 50; i++) w.Step(0.02f);

        var package = w.Services.Get<VehiclePackage>();
        Assert.Equal("Bus", package.ActiveVehicle?.GameObject.Name);
        Assert.Equal(60f, package.Fuel, 1);
        Assert.Equal(120f, package.TankCapacity);
        // The camera in the scene starts with View 1, and its rig has stored 1 under "fps" by now.
        Assert.Equal(1, store.getInt("fps"));

        w.Input.SetKey(Key.W, true);
        for (int i = 0; i < 300; i++) w.Step(0.02f);
        // Yaw 90 faces +X.
        var bus = package.ActiveVehicle!.GameObject;
        Assert.True(bus.Position.X > 10, $"bus at {bus.Position}");
        Assert.InRange(bus.Position.Z, -1f, 1f);
        Assert.True(package.SpeedKmh > 15);
    }
}
