using System.Numerics;
using Engine;
using Game.Vehicles;

namespace Game.Navigation;

/// <summary>
/// Until <see cref="GPSManager"/> has found the player (its look-up runs 3 s after the scene starts), keeps the
/// player marker over the bus the player drives, with the same projection and heading. So the minimap shows the
/// bus's area from the first frame, and the GPS agent riding on the marker searches its first path from the bus,
/// not from where the marker was placed in the scene.
/// </summary>
public sealed class GpsMarkerLead : GameComponent
{
    public GPSManager? manager;

    protected override void Update()
    {
        if (manager is null || manager.player is { IsDestroyed: false }) return;
        if (manager.playerMarker is not { } marker || manager.mapPlane is not { } map || manager.minimapPlane is not { } mini) return;
        var bus = VehiclePackage.Of(World).ActiveVehicle?.GameObject;
        if (bus is null) return;
        var at = bus.Position;
        marker.Position = new Vector3(at.X, at.Z - map.Position.Z + mini.Position.Y, marker.Position.Z);
        marker.Rotation = MathUtil.FromEuler(0f, 0f, -MathUtil.Yaw(bus.Rotation));
    }
}
