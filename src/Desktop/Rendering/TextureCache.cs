using Engine;
using Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>
/// Textures of 3D surfaces (a material's <see cref="Engine.Rendering.Material.Texture"/>), loaded from the content's
/// texture folder the first time they are drawn and kept for the run. A name with no picture is logged once and
/// the surface is drawn in its colour alone.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private Texture2D _white;
    private bool _haveWhite;

    /// <summary>Puts the texture on the albedo map for the next draws (or leaves the plain white one) and says
    /// whether it did; call <see cref="Unbind"/> after.</summary>
    public bool Bind(ref RMaterial material, string? name, World world)
    {
        if (!_haveWhite)
        {
            _white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
            _haveWhite = true;
        }
        if (name == null || Get(name, world) is not { } t) return false;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
        return true;
    }

    public void Unbind(ref RMaterial material)
    {
        if (_haveWhite) material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
    }

    private Texture2D? Get(string name, World world)
    {
        if (_textures.TryGetValue(name, out var cached)) return cached;
        Texture2D? tex = null;
        var library = world.Services.TryGet<TextureLibrary>();
        if (library?.PathOf(name) is { } path)
        {
            var t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.GenTextureMipmaps(ref t);
                // Bilinear within the nearest mipmap level: the roads cover much of the screen, and blending two
                // levels doubles the texture reads of a software rasteriser for a difference hard to see.
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                tex = t;
            }
        }
        if (tex == null) world.Log.Write($"renderer: no texture named '{name}' in {library?.Folder ?? "the content"}; drawn in its colour");
        _textures[name] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
