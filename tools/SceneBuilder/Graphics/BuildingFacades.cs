using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// Facades for the city's box buildings: a band of windows round every floor, a door on the street side, and a roof
/// cap. Each band is one box a little larger than the building, so it shows on all four faces at once.
/// </summary>
public static class BuildingFacades
{
    private static readonly int[] Glass = R.Rgb(45, 62, 85), Frame = R.Rgb(70, 70, 75), Door = R.Rgb(60, 40, 30);

    public static void Add(Obj blocks)
    {
        foreach (var block in blocks.Children)
        {
            var buildings = block.Children.Where(c => c.Name.StartsWith("Building", StringComparison.Ordinal) && c.Scale is not null && c.Position is not null).ToList();
            foreach (var b in buildings)
            {
                var size = b.Scale!.Value;
                var centre = b.Position!.Value;
                float bottom = centre.Y - size.Y / 2;
                int floors = (int)((size.Y - 1.5f) / 3.5f);
                for (int f = 0; f < floors; f++)
                {
                    float y = bottom + 2.6f + f * 3.5f;
                    var band = block.Child(Parts.Box($"{b.Name}Windows{f}", new Vector3(centre.X, y, centre.Z), new Vector3(size.X + 0.1f, 1.4f, size.Z + 0.1f), Glass));
                    // Some floors are lit after dark, not all: offices empty, flats at home.
                    if ((f + b.Name.Length + (int)MathF.Abs(centre.X + centre.Z)) % 2 == 0) NightParts.Glow(band, NightParts.WindowLight, 1.005f);
                }
                block.Child(Parts.Box($"{b.Name}Cap", new Vector3(centre.X, bottom + size.Y + 0.3f, centre.Z), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), Frame));
                // The door faces the nearer street (outwards from the block's centre).
                var outward = MathF.Abs(centre.X) > MathF.Abs(centre.Z) ? new Vector3(MathF.Sign(centre.X), 0, 0) : new Vector3(0, 0, MathF.Sign(centre.Z));
                var face = centre + outward * ((outward.X != 0 ? size.X : size.Z) / 2 + 0.06f);
                var doorSize = outward.X != 0 ? new Vector3(0.1f, 2.4f, 1.8f) : new Vector3(1.8f, 2.4f, 0.1f);
                block.Child(Parts.Box($"{b.Name}Door", new Vector3(face.X, bottom + 1.2f, face.Z), doorSize, Door));
            }
        }
    }
}
