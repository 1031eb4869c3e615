namespace Engine.Physics;

/// <summary>Base of collision shapes. A trigger collider reports enter / stay / exit instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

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
