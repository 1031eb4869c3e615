using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Settings;

/// <summary>
/// The map's graphics presets: <c>low</c>, <c>medium</c> and <c>ultra</c> set the quality level, the sun's shadows,
/// the camera's far clip (the view distance) and show or hide the traffic and vegetation roots; the three toggles
/// switch vegetation, traffic and the extra rendering object on a change. The presets neither read nor move the
/// toggles. <c>medium</c> is applied at start, whatever the menu chose; that choice stays the player's saved one.
/// </summary>
public sealed class Graphics : Component
{
    public Toggle? vegetation;
    public Toggle? traffic;
    public GameObject?[] objectsVeg = [];
    public GameObject?[] objectstraffic = [];
    public Light? directLight;
    public Camera? mainCamera;
    public Toggle? HDRP;
    public GameObject? hdrpObj;

    protected override void Start() => medium();

    public void low() => Apply(0, ShadowType.None, 150f, showTraffic: false, showVegetation: false);

    public void medium() => Apply(2, ShadowType.None, 390f, showTraffic: false, showVegetation: true);

    public void ultra() => Apply(5, ShadowType.Soft, 500f, showTraffic: true, showVegetation: true);

    public void checkVegetation() => Show(objectsVeg, vegetation is { IsOn: true });

    public void checkTraffic() => Show(objectstraffic, traffic is { IsOn: true });

    public void checkHDRP() => hdrpObj?.SetActive(HDRP is { IsOn: true });

    /// <summary>Quality level, shadows and distance first, then traffic, then vegetation, as every preset does.</summary>
    private void Apply(int level, ShadowType shadows, float farClip, bool showTraffic, bool showVegetation)
    {
        if (World.Services.TryGet<RenderSettings>() is { } render) render.QualityLevel = level;
        if (directLight != null) directLight.Shadows = shadows;
        if (mainCamera != null) mainCamera.FarClip = farClip;
        Show(objectstraffic, showTraffic);
        Show(objectsVeg, showVegetation);
    }

    private static void Show(GameObject?[] objects, bool on)
    {
        foreach (var o in objects) o?.SetActive(on);
    }
}
