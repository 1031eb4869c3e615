using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Vehicles;
using static Game.Spawning;

namespace Game.City;

/// <summary>
/// Warns while the driven bus's tank runs low: the notice blinks and the fuel bar turns red below
/// <see cref="threshold"/> of the tank; an empty tank keeps the notice on.
/// </summary>
public sealed class FuelWarning : Component
{
    public GameObject? notice;
    public Text? label;
    public Image? bar;
    /// <summary>Share of the tank below which the warning shows.</summary>
    public float threshold = 0.2f;
    public Color lowColor = new(230, 50, 40);

    private Color _normal;
    private bool _haveNormal;
    private float _clock;

    protected override void Update()
    {
        var package = VehiclePackage.Of(World);
        float capacity = package.TankCapacity;
        float share = capacity > 0f ? package.Fuel / capacity : 1f;
        bool low = capacity > 0f && share < threshold;
        bool empty = capacity > 0f && package.Fuel <= 0f;
        _clock = low ? _clock + DeltaTime : 0f;
        Show(notice, empty || (low && _clock % 1f < 0.65f));
        if (label != null) label.Value = empty ? "Out of fuel - refuel at a fuel station" : "Low fuel - find a fuel station";
        if (bar != null)
        {
            if (!_haveNormal) { _normal = bar.Color; _haveNormal = true; }
            bar.Color = low ? lowColor : _normal;
        }
    }
}
