using System.Numerics;
using Engine;
using Engine.UI;
using Game.Vehicles;

namespace Game.Navigation;

/// <summary>
/// Points a <see cref="MissionWaypoint"/> at the city spot of the GPS agent's current target. The GPS targets live on
/// the minimap plane, so the spot is taken back to the city (x kept, z = y − minimapPlane.y + mapPlane.z) at
/// <see cref="Height"/> above the street; without a GPS target the marker and its label are hidden.
/// Without a <see cref="waypoint"/> set in the scene it drives the one on the bus the player drives, so the distance
/// is measured from the bus whatever the camera shows; a bus no longer driven gets its target cleared.
/// </summary>
public sealed class GpsWaypointTarget : GameComponent
{
    public GPSPathAgent? agent;
    public MissionWaypoint? waypoint;
    public GameObject? mapPlane;
    public GameObject? minimapPlane;
    public float Height = 0f;

    private GameObject? _spot;
    private MissionWaypoint? _driven;

    protected override void Update()
    {
        var waypoint = this.waypoint ?? DrivenWaypoint();
        if (agent is null || waypoint is null || mapPlane is null || minimapPlane is null) return;
        var t = agent.Target;
        bool has = t is { IsDestroyed: false };
        if (has)
        {
            _spot ??= World.CreateObject("GpsTargetInCity");
            var p = t!.Position;
            _spot.Position = new Vector3(p.X, mapPlane.Position.Y + Height, p.Y - minimapPlane.Position.Y + mapPlane.Position.Z);
            waypoint.target = _spot;
        }
        else waypoint.target = null;
        Show(waypoint.img, has);
        Show(waypoint.meter, has);
    }

    private MissionWaypoint? DrivenWaypoint()
    {
        var current = VehiclePackage.Of(World).ActiveVehicle?.GameObject.GetComponent<MissionWaypoint>();
        if (current != _driven)
        {
            if (_driven is { GameObject.IsDestroyed: false }) _driven.target = null;
            _driven = current;
        }
        return current;
    }

    private static void Show(UIElement? e, bool shown)
    {
        if (e != null && e.GameObject.ActiveSelf != shown) e.GameObject.SetActive(shown);
    }
}
