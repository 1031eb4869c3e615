namespace Engine.Rendering;

/// <summary>Draws its object as a primitive ("cube", "sphere", "cylinder", "plane", "capsule") or a named generated mesh.</summary>
public sealed class MeshRenderer : Component
{
    public string Mesh = "cube";
    public Material? Material;
    /// <summary>Used when no material is set.</summary>
    public Color Color = Color.White;
    public bool CastShadows = true;
    /// <summary>Drawn on its own every frame and never merged into the still scenery: for parts whose colour or
    /// place changes every few seconds (a signal's lamp), which would otherwise keep rebuilding their cell's mesh.</summary>
    public bool Live;

    public Color EffectiveColor => Material?.Color ?? Color;

    // Its place in the render registry's list while registered, -1 otherwise.
    internal int RegistryIndex = -1;

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
