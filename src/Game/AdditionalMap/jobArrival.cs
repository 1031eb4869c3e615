using Engine.Physics;

namespace Game.AdditionalMap;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>On each final point of the additional map: passes any entry into its volume on to <see cref="jobManager.arrival"/>.</summary>
public class jobArrival : GameComponent
{
    public jobManager? manager;

    protected override void OnTriggerEnter(Collider other) => manager?.arrival();
}
