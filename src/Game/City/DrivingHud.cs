using System.Globalization;
using Engine.UI;
using Game.Vehicles;

namespace Game.City;

/// <summary>The driving HUD's gauges: speed in km/h (digits only; the unit is its own label), gear, the fuel bar and the money balance.</summary>
public sealed class DrivingHud : GameComponent
{
    public Text? SpeedText;
    public Text? GearText;
    public Image? FuelBar;
    public Text? MoneyText;

    protected override void Update()
    {
        var package = VehiclePackage.Of(World);
        if (SpeedText != null) SpeedText.Value = MathF.Round(PlayerSpeed).ToString("0", CultureInfo.InvariantCulture);
        if (GearText != null)
        {
            int gear = package.ActiveVehicle?.Gear ?? 0;
            GearText.Value = gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString(CultureInfo.InvariantCulture);
        }
        if (FuelBar != null) FuelBar.FillAmount = package.TankCapacity > 0f ? Math.Clamp(package.Fuel / package.TankCapacity, 0f, 1f) : 0f;
        if (MoneyText != null) MoneyText.Value = store.getInt("MoneyCash").ToString(CultureInfo.InvariantCulture);
    }
}
