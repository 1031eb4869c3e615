using Engine;
using Engine.Physics;
using static Game.Spawning;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>On the on-foot figure: shows the get-in button while the figure stands in the bus's entry volume.</summary>
public class ontrigger : GameComponent
{
    public playerOut? playout;

    protected override void Start() => playout = FindObjectOfType<playerOut>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "busToPlayer") return;
        store.setInt("enterBus", 1);
        Show(playout?.busEnterbutton, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != "busToPlayer") return;
        store.setInt("enterBus", 0);
        Show(playout?.busEnterbutton, false);
    }
}
