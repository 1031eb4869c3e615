using Engine;

namespace Game.Settings;

/// <summary>Brings a map in one part after another: <see cref="Map"/> one second after the start, <see cref="vehicles"/> after two.</summary>
public sealed class lowDevice : Component
{
    public GameObject? Map;
    public GameObject? vehicles;

    protected override void Start()
    {
        Invoke(nameof(maps), 1f);
        Invoke(nameof(vehiclees), 2f);
    }

    public void maps() => Map?.SetActive(true);

    public void vehiclees() => vehicles?.SetActive(true);
}
