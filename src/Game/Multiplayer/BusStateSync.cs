using Game.Vehicles;
namespace Game.Multiplayer;

/// <summary>
/// Carries what a networked bus shows besides its placement: its headlights and its indicator. The owner's bus
/// writes them into its network transform's state; the other clients' copies switch their own lamps to match.
/// </summary>
public sealed class BusStateSync : GameComponent
{
    private const int Headlights = 1 << 1, Left = 1 << 2, Right = 1 << 3;

    private NetworkTransform? _sync;
    private BusLamps? _lamps;

    protected override void Start()
    {
        _sync = GetComponent<NetworkTransform>();
        _lamps = GetComponent<BusLamps>();
    }

    protected override void Update()
    {
        if (_sync == null || _lamps == null) return;
        if (!_sync.IsRemote)
        {
            int state = _sync.State & ~(Headlights | Left | Right);
            if (_lamps.HeadlightsOn) state |= Headlights;
            if (_lamps.Indicator < 0) state |= Left;
            if (_lamps.Indicator > 0) state |= Right;
            _sync.State = state;
            return;
        }
        int s = _sync.State;
        if (((s & Headlights) != 0) != _lamps.HeadlightsOn) _lamps.lights();
        int wanted = (s & Left) != 0 ? -1 : (s & Right) != 0 ? 1 : 0;
        // indicate() sets a side, or cancels the side that is on.
        if (wanted != _lamps.Indicator) _lamps.indicate(wanted == 0 ? _lamps.Indicator : wanted);
    }
}
