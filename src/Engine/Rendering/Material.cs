namespace Engine.Rendering;

/// <summary>A surface look shared by renderers: a colour and an optional texture from content/textures.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public string? Texture { get; set; }
}
