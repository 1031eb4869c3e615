using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A surface look shared by renderers: a colour and an optional texture from content/textures. With a
/// <see cref="Tile"/> the texture is laid over the world itself (one repeat every that many metres, seen from above
/// for floors, from the side for walls) rather than stretched over each part, so long roads and paving keep their
/// grain and neighbouring parts join without a seam; such parts still merge into the standing chunks.
/// </summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public string? Texture { get; set; }
    /// <summary>Metres per repeat of a world-laid texture; 0 = the mesh's own texture coordinates.</summary>
    public float Tile { get; set; }

    /// <summary>
    /// Texture coordinates of a world-laid texture at a point: floors and roofs take the ground position, walls the
    /// position along the wall and the height, one repeat every <paramref name="tile"/> metres.
    /// </summary>
    public static Vector2 WorldUv(Vector3 p, Vector3 normal, float tile)
    {
        var a = Vector3.Abs(normal);
        var uv = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Y);
        return uv / tile;
    }
}
