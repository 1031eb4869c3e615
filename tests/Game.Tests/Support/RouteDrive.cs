using System.Numerics;
using Engine;
using Game.Vehicles;

namespace Game.Tests.Support;

/// <summary>Driving a route the quick way: the bus is put into a route volume on its lane, reported moving, then standing.</summary>
public static class RouteDrive
{
    public static void DriveTo(this GameWorld g, GameObject bus, FakeVehicleSpeed speed, string volumePath)
    {
        var volume = g.Obj(volumePath);
        speed.SpeedKmh = 30f;
        bus.GetComponent<VehicleController>()!.Dynamics!.Teleport(volume.Position + volume.Right * 3.5f + new Vector3(0, 0.2f, 0), volume.Rotation);
        g.Frames(10);
        speed.SpeedKmh = 0f;
        g.Frames(10);
    }
}
