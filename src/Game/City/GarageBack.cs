using Engine;

namespace Game.City;

/// <summary>
/// The garage's way back to driving. Entering the garage took the bus away, so leaving chooses the bus driven
/// before ("busSet") again, exactly as that bus's own select button does; the page shown is put away first, so the
/// next visit opens on bus 1 again.
/// </summary>
public sealed class GarageBack : GameComponent
{
    public triggers? garage;

    public void back()
    {
        if (garage == null) return;
        foreach (var model in garage.buses ?? []) model?.SetActive(false);
        foreach (var page in garage.Busbutton ?? []) page?.SetActive(false);
        switch (store.getInt("busSet"))
        {
            case 2: garage.selectBus2(); break;
            case 3: garage.selectBus3(); break;
            case 4: garage.selectBus4(); break;
            default: garage.selectBus(); break;
        }
    }
}
