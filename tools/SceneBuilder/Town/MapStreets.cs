using System.Numerics;

namespace SceneBuilder;

/// <summary>
/// The streets of a grid map: the land, pavements and roads of every street (a rectangle given as untreated is laid in
/// packed snow instead of asphalt), street lamps along them, and buildings standing in rows along every block's sides.
/// </summary>
public static class MapStreets
{
    public const string Snow = "packedSnow";

    public static Obj Ground(TownPlan plan, int[] land, float[]? untreated = null)
    {
        var g = new Obj("Ground");
        float cx = plan.StreetsX[^1] / 2, cz = plan.StreetsZ[^1] / 2;
        g.Child(Parts.Box("Land", new Vector3(cx, -0.5f, cz), new Vector3(plan.StreetsX[^1] + 500, 1, plan.StreetsZ[^1] + 500), land, solid: true));
        int n = 0;
        foreach (var (x, z, w, d) in plan.Strips(plan.Road + 2 * plan.Walk))
            g.Child(StreetSurfaces.Piece($"Walk{n++}", new Vector3(x + w / 2, 0.005f, z + d / 2), new Vector3(w, 0.01f, d), StreetSurfaces.Paving));
        n = 0;
        foreach (var (x, z, w, d) in plan.Strips(plan.Road))
            g.Child(StreetSurfaces.Piece($"Road{n++}", new Vector3(x + w / 2, 0.015f, z + d / 2), new Vector3(w, 0.01f, d), StreetSurfaces.Asphalt));
        var stretches = untreated ?? [];
        for (int i = 0; i + 3 < stretches.Length; i += 4)
        {
            float x = stretches[i], z = stretches[i + 1], w = stretches[i + 2], d = stretches[i + 3];
            g.Child(StreetSurfaces.Piece($"Untreated{i / 4}", new Vector3(x + w / 2, 0.02f, z + d / 2), new Vector3(w, 0.01f, d), Snow));
        }
        return g;
    }

    /// <summary>Street lamps along every street every <paramref name="spacing"/> metres, on alternate sides, clear of the crossings.</summary>
    public static Obj Lamps(TownPlan plan, float spacing, Func<Vector3, bool> clear)
    {
        var root = new Obj("StreetLamps");
        float side = plan.Road / 2 + plan.Walk * 0.7f;
        int n = 0;
        foreach (var x in plan.StreetsX)
            for (float z = spacing / 2; z < plan.StreetsZ[^1]; z += spacing, n++)
            {
                float s = n % 2 == 0 ? 1 : -1;
                var at = new Vector3(x + s * side, 0, z);
                if (clear(at)) root.Child(NightParts.StreetLamp($"Lamp{n}", at, new Vector3(-s, 0, 0)));
            }
        foreach (var z in plan.StreetsZ)
            for (float x = spacing / 2; x < plan.StreetsX[^1]; x += spacing, n++)
            {
                float s = n % 2 == 0 ? 1 : -1;
                var at = new Vector3(x, 0, z + s * side);
                if (clear(at)) root.Child(NightParts.StreetLamp($"Lamp{n}", at, new Vector3(0, 0, -s)));
            }
        return root;
    }

    /// <summary>
    /// Rows of buildings along the south and north side of every block; <paramref name="make"/> builds one at a
    /// ground position with its width along the row and its depth, and the row gets one collider.
    /// </summary>
    public static Obj Rows(TownPlan plan, string name, float width, float depth, Func<Vector3, int, Obj> make, Func<int, int, bool>? skipBlock = null)
    {
        var root = new Obj(name);
        float edge = plan.Road / 2 + plan.Walk + 1;
        int n = 0, row = 0;
        for (int i = 0; i + 1 < plan.StreetsX.Length; i++)
        for (int j = 0; j + 1 < plan.StreetsZ.Length; j++)
        {
            if (skipBlock?.Invoke(i, j) == true) continue;
            float x0 = plan.StreetsX[i] + edge, x1 = plan.StreetsX[i + 1] - edge, z0 = plan.StreetsZ[j] + edge, z1 = plan.StreetsZ[j + 1] - edge;
            var block = root.Child(new Obj($"Block{i}_{j}"));
            foreach (var z in new[] { z0 + depth / 2, z1 - depth / 2 })
            {
                float first = x0 + width / 2, last = first;
                for (float x = first; x + width / 2 <= x1; x += width + 1.5f)
                {
                    block.Child(make(new Vector3(x, 0, z), n++));
                    last = x;
                }
                block.Child(new Obj($"RowWall{row++}").At(new Vector3((first + last) / 2, 0, z))
                    .With("BoxCollider", new { Size = new Vector3(last - first + width, 6f, depth), Center = new Vector3(0, 3f, 0) }));
            }
        }
        return root;
    }
}
