/*
 * Drives a bus through one run in a small yard given as JSON and checks which clips play at each
 * stage. The stages build on each other: handbrake held and released, throttle up to the kerb,
 * coasting, braking to a stop, then kneeling. Because the list of played clips only grows during
 * the run, a clip is checked as absent before the step that should cause it.
 */
using Engine;
using Engine.Audio;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.Vehicles;

/// <summary>The driven bus's sounds on a yard with a kerb: engine load, air brake, kneeling, and the kerb, which the camera feels too.</summary>
public sealed class BusSoundTests
{
    // A yard with a 15 cm kerb across the way 20 m ahead of the bus.
    private const string Yard = """
        { "name": "Yard", "objects": [
          { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [400, 1, 400] } } ] },
          { "name": "Kerb", "position": [0, 0.075, 30], "components": [ { "type": "BoxCollider", "fields": { "Size": [40, 0.15, 10] } } ] },
          { "name": "Bus", "tag": "Player", "components": [
            { "type": "AudioSource" }, { "type": "VehicleController", "fields": { "IsPlayer": true } }, { "type": "EngineSound" } ] },
          { "name": "Camera", "components": [ { "type": "VehicleCameraRig" } ] } ] }
        """;

    [Fact]
    public void The_engine_growls_with_the_throttle_the_air_brake_hisses_off_the_bus_kneels_and_a_kerb_thumps_and_jolts_the_view()
    {
        using var g = new GameWorld().WithScene("Yard", Yard).Load("Yard");
        var input = g.World.Input;
        var played = g.Platform.PlayedClips;
        input.SetKey(Key.Space, true);
        g.Frames(30);
        var load = g.Obj("Bus/EngineLoad").GetComponent<AudioSource>()!;
        Assert.Equal(0f, load.Volume);

        input.SetKey(Key.Space, false);
        g.Frames(2);
        Assert.Contains("airbrake", played);

        input.SetKey(Key.W, true);
        g.Frames(60);
        // Kept as the measure for the coasting check below, which asks for less than a fifth of
        // it.
        float pulling = load.Volume;
        Assert.True(pulling > 0.3f, $"load layer at {pulling}");
        Assert.DoesNotContain("kerb", played);
        // Until returns as soon as the clip is listed, without another step, so the camera's shake
        // is read on that same frame.
        g.Until(() => played.Contains("kerb"), 60 * 10);
        Assert.NotEqual(System.Numerics.Vector3.Zero, g.Obj("Camera").GetComponent<VehicleCameraRig>()!.ShakeOffset);
        input.SetKey(Key.W, false);
        g.Frames(30);
        Assert.True(load.Volume < pulling * 0.2f, $"coasting, the load layer stays at {load.Volume}");

        input.SetKey(Key.S, true);
        // The bus is braked almost to a standstill first, for up to 10 s.
        g.Until(() => VehiclePackage.Of(g.World).SpeedKmh < 1f, 600);
        input.SetKey(Key.S, false);
        Assert.DoesNotContain("kneel", played);
        // The door state is set straight in the store, and the bus must kneel within two frames of
        // it.
        g.Store.setInt("doorsopened", 4);
        g.Frames(2);
        Assert.Contains("kneel", played);
    }
}
