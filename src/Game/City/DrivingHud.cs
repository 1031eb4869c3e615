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

    // What each gauge's text was made from: a frame that changes nothing makes no new text.
    private int _speedBits = -1, _gearShown = int.MinValue, _moneyShown = int.MinValue;
    private string? _speedText, _gearText, _moneyText;

    protected override void Update()
    {
        var package = VehiclePackage.Of(World);
        if (SpeedText != null)
        {
            float speed = MathF.Round(PlayerSpeed);
            int bits = BitConverter.SingleToInt32Bits(speed);
            if (bits != _speedBits || !ReferenceEquals(SpeedText.Value, _speedText))
                (_speedBits, SpeedText.Value) = (bits, _speedText = speed.ToString("0", CultureInfo.InvariantCulture));
        }
        if (GearText != null)
        {
            int gear = package.ActiveVehicle?.Gear ?? 0;
            if (gear != _gearShown || !ReferenceEquals(GearText.Value, _gearText))
                (_gearShown, GearText.Value) = (gear, _gearText = gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString(CultureInfo.InvariantCulture));
        }
        if (FuelBar != null) FuelBar.FillAmount = package.TankCapacity > 0f ? Math.Clamp(package.Fuel / package.TankCapacity, 0f, 1f) : 0f;
        if (MoneyText != null)
        {
            int money = store.getInt("MoneyCash");
            if (money != _moneyShown || !ReferenceEquals(MoneyText.Value, _moneyText))
                (_moneyShown, MoneyText.Value) = (money, _moneyText = money.ToString(CultureInfo.InvariantCulture));
        }
    }
}
