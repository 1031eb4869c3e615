using Engine;
using static Game.Spawning;

namespace Game.City;

/// <summary>Shows the get-out button only while the driver is in the bus and it stands (speed below 1 km/h).</summary>
public sealed class ExitButton : GameComponent
{
    public GameObject? button;

    protected override void Update() => Show(button, store.getInt("civil") == 0 && PlayerSpeed < 1f);
}
