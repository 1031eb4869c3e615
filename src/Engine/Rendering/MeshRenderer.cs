namespace Engine.Rendering;

/// <summary>Draws its object as a primitive ("cube", "sphere", "cylinder", "plane", "capsule") or a named generated mesh.</summary>
public sealed class MeshRenderer : Component
{
    public string Mesh = "cube";
    public Material? Material;
    /// <summary>Used when no material is set.</summary>
    public Color Color = Color.White;
    public bool CastShadows = true;

    public Color EffectiveColor => Material?.Color ?? Color;

    // Its place in the render registry's list while registered, -1 otherwise.
    internal int RegistryIndex = -1;

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
