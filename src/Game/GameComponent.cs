using Engine;
using Game.Progress;
using Game.Services;
using Game.Settings;
using Game.Vehicles;

namespace Game;

/// <summary>Base of the game's components: the progress store and the outside services at hand.</summary>
public abstract class GameComponent : Component
{
    private ProgressStore? _store;

    protected ProgressStore store => _store ??= World.Services.Get<ProgressStore>();
    protected IWebPages WebPages => World.Services.Get<IWebPages>();
    protected IReachability Reachability => World.Services.Get<IReachability>();
    protected GameSettings Settings => World.Services.Get<GameSettings>();
    protected IAdvertising Ads => World.Services.Get<IAdvertising>();
    protected IReviewService ReviewService => World.Services.Get<IReviewService>();
    protected IAndroidBridge Bridge => World.Services.Get<IAndroidBridge>();

    /// <summary>Speed of the active player vehicle in km/h (0 without one).</summary>
    protected float PlayerSpeed => World.Services.TryGet<IVehicleSpeed>()?.SpeedKmh ?? 0f;

    protected override void OnCloned() => _store = null;
}
