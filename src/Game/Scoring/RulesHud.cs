using System.Globalization;
using Engine;
using Engine.UI;
using Game.Traffic;
using Game.Vehicles;

namespace Game.Scoring;

/// <summary>
/// Beside the speedometer: the speed limit where the driven bus is, and the colour of the next signal ahead when
/// one is within range (its lamp and the metres to the stop line).
/// </summary>
public sealed class RulesHud : GameComponent
{
    public GameObject? limitSign;
    public Text? limitText;
    public GameObject? signal;
    public Image? signalLamp;
    public Text? signalText;

    protected override void Update()
    {
        var bus = VehiclePackage.Of(World).ActiveVehicle;
        var rules = bus?.GameObject.GetComponent<DrivingRules>();
        var road = World.Services.TryGet<RoadRules>();
        int limit = rules != null ? rules.LimitKmh : bus != null && road != null ? road.LimitAt(bus.GameObject.Position) : 0;
        Show(limitSign, limit > 0);
        if (limitText != null && limit > 0)
        {
            string text = limit.ToString(CultureInfo.InvariantCulture);
            if (limitText.Value != text) limitText.Value = text;
        }
        var next = rules?.NextSignal;
        Show(signal, next != null);
        if (next is { } s)
        {
            if (signalLamp != null) signalLamp.Color = TrafficLights.ColorOf(s);
            if (signalText != null) signalText.Value = MathF.Round(rules!.NextSignalMetres).ToString("0", CultureInfo.InvariantCulture) + " m";
        }
    }

    private static void Show(GameObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }
}
