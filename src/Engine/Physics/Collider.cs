namespace Engine.Physics;

/// <summary>Base of collision shapes. A trigger collider reports enter / stay / exit instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Which of the 32 layers (0-31) this collider is on; 0 unless the scene says otherwise.</summary>
    public int Layer;

    /// <summary>
    /// Bit mask of layers this collider does not meet as a trigger: a pair is not reported when either side ignores
    /// the other's layer. Solid collisions are not filtered.
    /// </summary>
    public int IgnoreLayers;

    /// <summary>True when a trigger overlap between the two is reported.</summary>
    public static bool Meet(Collider a, Collider b) =>
        (a.IgnoreLayers & LayerBit(b.Layer)) == 0 && (b.IgnoreLayers & LayerBit(a.Layer)) == 0;

    /// <summary>The mask bit of a layer; layers outside 0-31 have none, so nothing ignores them.</summary>
    public static int LayerBit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    /// <summary>The body this collider moves with: the nearest rigidbody on its object or above it.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

public enum TriggerPhase { Enter, Stay, Exit }

public static class TriggerMessages
{
    /// <summary>
    /// Tells the components of <paramref name="receiver"/>'s object (and of its rigidbody's object, when that is another
    /// object) that <paramref name="other"/> entered, stays in or left. Hidden objects get nothing except an exit.
    /// </summary>
    public static void Send(Collider receiver, Collider other, TriggerPhase phase)
    {
        var world = receiver.World;
        var body = receiver.AttachedRigidbody?.GameObject;
        SendTo(world, receiver.GameObject, other, phase);
        if (body != null && body != receiver.GameObject) SendTo(world, body, other, phase);
    }

    private static void SendTo(World world, GameObject target, Collider other, TriggerPhase phase)
    {
        if (phase != TriggerPhase.Exit && !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.Enabled || (phase != TriggerPhase.Exit && !c.Started)) continue;
            switch (phase)
            {
                case TriggerPhase.Enter: world.Guard(c, "OnTriggerEnter", () => c.RunTriggerEnter(other)); break;
                case TriggerPhase.Stay: world.Guard(c, "OnTriggerStay", () => c.RunTriggerStay(other)); break;
                default: world.Guard(c, "OnTriggerExit", () => c.RunTriggerExit(other)); break;
            }
        }
    }
}
