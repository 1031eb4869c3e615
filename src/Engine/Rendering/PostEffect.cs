namespace Engine.Rendering;

/// <summary>
/// While active, the picture goes through a finishing pass: livelier colours (contrast and saturation) and a soft
/// darkening towards the corners. The maps' high-quality option switches the object that carries it.
/// </summary>
public sealed class PostEffect : Component
{
    public float Contrast = 1.12f;
    public float Saturation = 1.25f;
    /// <summary>How dark the corners get, 0 (none) to 1.</summary>
    public float Vignette = 0.35f;

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
