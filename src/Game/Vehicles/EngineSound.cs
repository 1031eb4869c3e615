using Engine;
using Engine.Audio;

namespace Game.Vehicles;

/// <summary>
/// The engine of the driven bus: a looping hum whose pitch follows the rpm, and over it a rougher loop of the engine
/// under load that swells with the throttle and the revs; silent while the bus is not the one driven or its tank is
/// empty.
/// </summary>
public sealed class EngineSound : Component
{
    public string Clip = "engine";
    public float IdlePitch = 0.7f;
    public float MaxPitch = 1.8f;
    public string LoadClip = "engine_load";

    private AudioSource? _source;
    private AudioSource? _load;
    private VehicleController? _vehicle;

    protected override void Start()
    {
        _vehicle = GetComponent<VehicleController>();
        _source = GetComponent<AudioSource>() ?? (AudioSource)GameObject.AddComponent(new AudioSource());
        _source.Clip = Clip;
        _source.Loop = true;
        var layer = World.CreateObject("EngineLoad");
        layer.SetParent(GameObject, keepWorld: false);
        _load = layer.AddComponent<AudioSource>();
        _load.Clip = LoadClip;
        _load.Loop = true;
        if (GetComponent<BusSounds>() == null) GameObject.AddComponent<BusSounds>();
        if (GetComponent<StopAnnouncer>() == null) GameObject.AddComponent<StopAnnouncer>();
    }

    protected override void Update()
    {
        if (_source == null || _vehicle?.Dynamics is not { } dynamics) return;
        bool running = _vehicle.IsDriven && dynamics.EngineRunning;
        if (!running)
        {
            if (_source.IsPlaying) _source.Stop();
            if (_load is { IsPlaying: true }) _load.Stop();
            return;
        }
        var settings = dynamics.Settings;
        float load = Math.Clamp((dynamics.Rpm - settings.IdleRpm) / Math.Max(1f, settings.MaxRpm - settings.IdleRpm), 0f, 1f);
        _source.Pitch = IdlePitch + (MaxPitch - IdlePitch) * load;
        _source.Volume = 0.35f + 0.3f * load;
        if (!_source.IsPlaying) _source.Play();
        if (_load == null) return;
        // Pulling, the engine growls; coasting it only hums.
        float pull = Math.Max(dynamics.Throttle, dynamics.Gear < 0 ? dynamics.Brake : 0f);
        _load.Pitch = _source.Pitch;
        _load.Volume = pull * (0.3f + 0.6f * load);
        if (!_load.IsPlaying) _load.Play();
    }
}
