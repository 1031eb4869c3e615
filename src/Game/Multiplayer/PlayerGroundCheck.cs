using Engine;
using Engine.Physics;

namespace Game.Multiplayer;

/// <summary>The trigger volume under the character's feet: anything but the character itself under it means standing.</summary>
public sealed class PlayerGroundCheck : Component
{
    public PlayerController? playerController;

    protected override void Awake() => playerController = GameObject.GetComponentInParent<PlayerController>();

    protected override void OnTriggerEnter(Collider other) => Touch(other, true);
    protected override void OnTriggerStay(Collider other) => Touch(other, true);
    protected override void OnTriggerExit(Collider other) => Touch(other, false);

    private void Touch(Collider other, bool grounded)
    {
        if (playerController == null || other.GameObject == playerController.GameObject) return;
        playerController.SetGroundedState(grounded);
    }
}
