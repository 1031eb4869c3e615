namespace Engine.Rendering;

/// <summary>A picture from content/textures, named without its extension ("paint-stripes" for paint-stripes.png).</summary>
public sealed record Texture(string Name);

/// <summary>
/// The folder the scene textures come from. With this service set, the scene loader refuses a scene that names a
/// texture the folder does not hold, rather than drawing the surface flat later.
/// </summary>
public sealed class TextureLibrary(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>The file of a texture name ("name" or "name.png"), or null when there is none. Names cannot leave the folder.</summary>
    public string? PathOf(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        foreach (var file in new[] { name, name + ".png" })
        {
            var path = System.IO.Path.Combine(Folder, file);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
