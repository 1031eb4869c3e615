using Engine;
using Engine.Audio;

namespace Game.Vehicles;

/// <summary>
/// The engine's hum of the driven bus: a looping sound whose pitch and loudness follow the rpm and the throttle;
/// silent while the bus is not the one driven or its tank is empty.
/// </summary>
public sealed class EngineSound : Component
{
    public string Clip = "engine";
    public float IdlePitch = 0.7f;
    public float MaxPitch = 1.8f;

    private AudioSource? _source;
    private VehicleController? _vehicle;

    protected override void Start()
    {
        _vehicle = GetComponent<VehicleController>();
        _source = GetComponent<AudioSource>() ?? (AudioSource)GameObject.AddComponent(new AudioSource());
        _source.Clip = Clip;
        _source.Loop = true;
    }

    protected override void Update()
    {
        if (_source == null || _vehicle?.Dynamics is not { } dynamics) return;
        bool running = _vehicle.IsDriven && dynamics.EngineRunning;
        if (!running)
        {
            if (_source.IsPlaying) _source.Stop();
            return;
        }
        var settings = dynamics.Settings;
        float load = Math.Clamp((dynamics.Rpm - settings.IdleRpm) / Math.Max(1f, settings.MaxRpm - settings.IdleRpm), 0f, 1f);
        _source.Pitch = IdlePitch + (MaxPitch - IdlePitch) * load;
        _source.Volume = 0.35f + 0.45f * Math.Max(load, dynamics.Throttle);
        if (!_source.IsPlaying) _source.Play();
    }
}
