using Game.Vehicles;
namespace Game.Tests.Support;

/// <summary>A player vehicle whose speed the test sets.</summary>
public sealed class FakeVehicleSpeed : IVehicleSpeed
{
    public float SpeedKmh { get; set; }
}
