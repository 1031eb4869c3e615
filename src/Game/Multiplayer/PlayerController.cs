using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Multiplayer;

/// <summary>
/// The networked first-person character of the room scene. On its owner's client it looks with the mouse, walks or
/// sprints with smoothing, jumps when standing, and switches the carried item with 1-9 and the wheel, telling the
/// room which item through the player property "itemIndex". On the other clients it is a passive copy without
/// camera or body that only follows its owner's item choice; its placement comes from the network.
/// </summary>
public sealed class PlayerController : NetworkBehaviour
{
    public GameObject? cameraHolder;
    public float mouseSensitivity;
    public float sprintSpeed;
    public float walkSpeed;
    public float jumpForce;
    public float smoothTime;
    public Item[] items = Array.Empty<Item>();
    public int itemIndex;
    public int previousItemIndex = -1;
    public float verticalLookRotation;
    public bool grounded;
    public Vector3 smoothMoveVelocity;
    public Vector3 moveAmount;
    public Rigidbody? rb;
    public NetworkView? PV;

    private Vector2? _lastMouse;

    private static readonly Key[] NumberKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9 };

    private bool Mine => PV != null && PV.IsMine;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        PV = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        if (Mine)
        {
            EquipItem(0);
            return;
        }
        var camera = GameObject.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera != null) Destroy(camera.GameObject);
        // A copy is placed by the network only; its body would fight that.
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (!Mine) return;
        Look();
        Move();
        if (World.Input.GetKeyDown(Key.Space) && grounded) rb?.AddForce(GameObject.Up * jumpForce);

        for (int i = 0; i < items.Length && i < NumberKeys.Length; i++)
        {
            if (World.Input.GetKeyDown(NumberKeys[i]))
            {
                EquipItem(i);
                break;
            }
        }

        float wheel = World.Input.ScrollDelta;
        if (items.Length == 0) return;
        if (wheel > 0f) EquipItem(itemIndex >= items.Length - 1 ? 0 : itemIndex + 1);
        else if (wheel < 0f) EquipItem(itemIndex <= 0 ? items.Length - 1 : itemIndex - 1);
    }

    private void Look()
    {
        // Raw mouse axes: pointer movement since the last frame, a tenth of a unit per pixel, up positive.
        var mouse = World.Input.MousePosition;
        var delta = _lastMouse is { } last ? (mouse - last) * 0.1f : Vector2.Zero;
        _lastMouse = mouse;
        GameObject.Rotate(new Vector3(0f, delta.X * mouseSensitivity, 0f));
        verticalLookRotation = Math.Clamp(verticalLookRotation + -delta.Y * mouseSensitivity, -90f, 90f);
        if (cameraHolder != null) cameraHolder.LocalEulerAngles = new Vector3(-verticalLookRotation, 0f, 0f);
    }

    private void Move()
    {
        var input = new Vector3(World.Input.Axis("Horizontal"), 0f, World.Input.Axis("Vertical"));
        var direction = input.LengthSquared() > 0f ? Vector3.Normalize(input) : Vector3.Zero;
        var target = direction * (World.Input.GetKey(Key.LeftShift) ? sprintSpeed : walkSpeed);
        moveAmount = SmoothDamp(moveAmount, target, ref smoothMoveVelocity, smoothTime, DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (!Mine || rb == null) return;
        rb.MovePosition(GameObject.Position + Vector3.Transform(moveAmount, GameObject.Rotation) * DeltaTime);
    }

    public void EquipItem(int index)
    {
        if (index == previousItemIndex) return;
        itemIndex = index;
        Spawning.Show(items[itemIndex].itemObject, true);
        if (previousItemIndex != -1) Spawning.Show(items[previousItemIndex].itemObject, false);
        previousItemIndex = itemIndex;
        if (Mine) Network.LocalPlayer?.SetCustomProperties(new Dictionary<string, int> { ["itemIndex"] = itemIndex });
    }

    public void SetGroundedState(bool value) => grounded = value;

    public override void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, IReadOnlyDictionary<string, int> changedProps)
    {
        if (Mine || PV == null || targetPlayer != PV.Owner) return;
        // The index comes from another machine: one outside the item list is ignored rather than trusted.
        if (changedProps.TryGetValue("itemIndex", out int index) && index >= 0 && index < items.Length) EquipItem(index);
    }

    /// <summary>Critically damped approach of <paramref name="target"/> (the usual game smoothing), exact for any step.</summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float time, float dt)
    {
        time = Math.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // No overshoot past the target.
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = dt > 0f ? (result - target) / dt : Vector3.Zero;
        }
        return result;
    }
}
