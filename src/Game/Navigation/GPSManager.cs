using Engine;

namespace Game.Navigation;

/// <summary>Keeps the player marker of the minimap over the player: the city's x/z shown as the minimap plane's x/y.</summary>
public sealed class GPSManager : GameComponent
{
    public GameObject? mapPlane;
    public GameObject? player;
    public GameObject? playerMarker;
    public GameObject? minimapPlane;
    public float rotation;

    protected override void Start()
    {
        // The bus is spawned by the city start-up a moment after the scene starts.
        Invoke(nameof(NewMethod), 3f);
    }

    public void GetPlayer() => player = FindWithTag("Player");

    private void NewMethod() => player = FindWithTag("Player");

    protected override void Update()
    {
        if (player is not { IsDestroyed: false } p || playerMarker is null || mapPlane is null || minimapPlane is null) return;
        var at = p.Position;
        playerMarker.Position = new System.Numerics.Vector3(at.X, at.Z - mapPlane.Position.Z + minimapPlane.Position.Y, playerMarker.Position.Z);
        // The turn uses the heading read in the previous frame.
        playerMarker.Rotation = MathUtil.FromEuler(0f, 0f, rotation);
        rotation = -MathUtil.Yaw(p.Rotation);
    }
}
