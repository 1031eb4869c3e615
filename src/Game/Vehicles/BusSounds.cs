using Engine;
using Engine.Audio;
using Game.Progress;

namespace Game.Vehicles;

/// <summary>
/// The driven bus's own noises besides the engine: the air brake's blast when the handbrake is let off, the
/// suspension's hiss as the bus kneels when the doors open at a stop, and the tyres' thump over a kerb. The engine
/// sound adds it to the bus.
/// </summary>
public sealed class BusSounds : Component
{
    public string AirBrakeClip = "airbrake";
    public string KneelClip = "kneel";
    public string KerbClip = "kerb";

    private VehicleController? _vehicle;
    private AudioSource? _source;
    private bool _handbrake;
    private int _bumps = -1;
    private int _doors = 9;

    protected override void Start()
    {
        _vehicle = GetComponent<VehicleController>();
        _source = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (_vehicle?.Dynamics is not { } d || _source == null) return;
        bool driven = _vehicle.IsDriven;
        if (_bumps < 0) _bumps = d.BumpCount;
        if (d.BumpCount != _bumps)
        {
            _bumps = d.BumpCount;
            if (driven) _source.PlayOneShot(KerbClip);
        }
        if (driven && _handbrake && !d.Handbrake) _source.PlayOneShot(AirBrakeClip);
        _handbrake = d.Handbrake;

        int doors = World.Services.TryGet<ProgressStore>()?.getInt("doorsopened") ?? 9;
        if (driven && doors == 4 && _doors != 4 && _vehicle.SpeedKmh < 5f) _source.PlayOneShot(KneelClip);
        _doors = doors;
    }
}
