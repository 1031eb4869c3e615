namespace Game.Vehicles;

/// <summary>
/// The speed of the active player vehicle in km/h, as the vehicle package reports it. Job points, doors and stops
/// compare it with 5 and 1. Zero while there is no player vehicle.
/// </summary>
public interface IVehicleSpeed
{
    float SpeedKmh { get; }
}
