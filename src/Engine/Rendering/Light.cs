namespace Engine.Rendering;

public enum ShadowType { None, Hard, Soft }

/// <summary>A directional light (the sun); its forward is the light direction.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public ShadowType Shadows = ShadowType.Soft;
    /// <summary>The light that reaches every face from all around (the sky's), whatever the sun does.</summary>
    public Color Ambient = new(97, 102, 115);

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
