using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// Asphalt and paving: materials with the street textures laid over the world (one repeat every few metres), so
/// every road and pavement piece shows the same grain at the same scale and pieces join without a seam.
/// </summary>
public static class StreetSurfaces
{
    public const string Asphalt = "asphalt", Paving = "paving";

    /// <summary>Declares both materials in the scene; the textures are light grey, the colours give the tone.</summary>
    public static void AddMaterials(SceneDoc doc, bool winter = false)
    {
        if (winter) doc.Material(Asphalt, 92, 94, 100, texture: "asphalt", tile: 6);
        else doc.Material(Asphalt, 68, 68, 74, texture: "asphalt", tile: 6);
        doc.Material(Paving, 196, 190, 180, texture: "paving", tile: 3);
    }

    /// <summary>A flat piece of street in one of the two materials.</summary>
    public static Obj Piece(string name, Vector3 at, Vector3 size, string material) =>
        new Obj(name).At(at).Size(size.X, size.Y, size.Z).With("MeshRenderer", new { Mesh = "cube", Material = R.Material(material) });
}
