using Engine.Physics;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Re-requests route 1's GPS target whenever a "statia1" collider enters or leaves its volume.</summary>
public class triggersscript : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "statia1") store.setInt("dlcRouta1", 1);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == "statia1") store.setInt("dlcRouta1", 1);
    }
}
