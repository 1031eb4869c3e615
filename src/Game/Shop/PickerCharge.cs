using Engine.Rendering;
using Engine.UI;

namespace Game.Shop;

/// <summary>
/// The paint shop's rule for the colour picker: each redraw of its markers costs 1 money per picker image shown,
/// taken without looking at the balance (it may go below 0; the phone repairs that).
/// </summary>
public sealed class PickerCharge : GameComponent
{
    /// <summary>Bound to the picker's redraws; <paramref name="images"/> is how many of its images are shown.</summary>
    public void charge(int images) => store.setInt("MoneyCash", store.getInt("MoneyCash") - images);
}

/// <summary>Copies the picker's colour onto a material once a frame (the body the picker paints).</summary>
public sealed class PickerMaterial : GameComponent
{
    public ColorPicker? picker;
    public Material? material;

    protected override void Update()
    {
        if (picker != null && material != null) material.Color = picker.Color;
    }
}
