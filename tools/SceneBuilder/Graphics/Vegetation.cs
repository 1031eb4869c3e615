using System.Numerics;

namespace SceneBuilder;

/// <summary>Trees and bushes: a trunk and a crown or two, in a few shapes and greens, no colliders (they are scenery).</summary>
public static class Vegetation
{
    private static readonly int[][] Greens = [R.Rgb(40, 110, 50), R.Rgb(55, 125, 45), R.Rgb(30, 95, 55), R.Rgb(70, 130, 60)];

    /// <summary>Autumn leaves, for trees given <c>autumn</c>: a third of them keep their green.</summary>
    public static readonly int[][] Autumn = [R.Rgb(210, 110, 30), R.Rgb(190, 60, 30), R.Rgb(220, 170, 40), R.Rgb(120, 120, 40)];

    public static Obj Tree(string name, Vector3 at, int k, bool winter = false, bool autumn = false)
    {
        var tree = new Obj(name).At(at);
        float h = 3f + (k % 3) * 0.8f;
        var green = winter ? R.Rgb(220, 230, 240) : autumn && k % 3 != 0 ? Autumn[k % Autumn.Length] : Greens[k % Greens.Length];
        tree.Child(Parts.Box("Trunk", new Vector3(0, h / 2, 0), new Vector3(0.35f, h, 0.35f), R.Rgb(95, 68, 42), mesh: "cylinder"));
        if (k % 4 == 3)
        {
            // A conifer: two stacked narrowing crowns.
            tree.Child(Parts.Box("Crown", new Vector3(0, h + 0.6f, 0), new Vector3(2.6f, 2.4f, 2.6f), winter ? green : R.Rgb(25, 80, 45), mesh: "sphere"));
            tree.Child(Parts.Box("Top", new Vector3(0, h + 2.1f, 0), new Vector3(1.5f, 2f, 1.5f), winter ? green : R.Rgb(25, 80, 45), mesh: "sphere"));
        }
        else
            tree.Child(Parts.Box("Crown", new Vector3(0, h + 1.2f, 0), new Vector3(3.2f, 3f, 3.2f), green, mesh: "sphere"));
        return tree;
    }

    public static Obj Bush(string name, Vector3 at, int k, bool winter = false) =>
        Parts.Box(name, at + new Vector3(0, 0.5f, 0), new Vector3(1.6f + (k % 3) * 0.4f, 1.0f, 1.4f + (k % 2) * 0.5f), winter ? R.Rgb(210, 220, 230) : Greens[(k + 1) % Greens.Length], mesh: "sphere");

    /// <summary>
    /// The city's greenery: a row of street trees along every block's edge (in the strip between the buildings and
    /// the pavement) and bushes and more trees in the parks.
    /// </summary>
    public static Obj City(IEnumerable<(Vector3 Centre, bool Park)> blocks, float edge)
    {
        var root = new Obj("Vegetation");
        int n = 0;
        var rnd = new Random(4321);
        foreach (var (centre, park) in blocks)
        {
            for (int side = 0; side < 4; side++)
                for (int k = -1; k <= 1; k++)
                {
                    float along = k * 14f + (side % 2 == 0 ? 3 : -3);
                    var offset = side switch
                    {
                        0 => new Vector3(along, 0, -edge),
                        1 => new Vector3(edge, 0, along),
                        2 => new Vector3(along, 0, edge),
                        _ => new Vector3(-edge, 0, along),
                    };
                    root.Child(Tree($"StreetTree{n}", centre + offset, n));
                    n++;
                }
            if (!park) continue;
            for (int b = 0; b < 10; b++)
            {
                var at = centre + new Vector3(rnd.Next(-22, 23), 0, rnd.Next(-22, 23));
                root.Child(b % 3 == 0 ? Tree($"ParkTree{n}", at, n) : Bush($"Bush{n}", at, n));
                n++;
            }
        }
        return root;
    }

    /// <summary>Bushes and trees along both sides of a straight road from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Roadside(Obj root, Vector3 a, Vector3 b, float offset, float spacing, bool winter, ref int n)
    {
        var dir = Vector3.Normalize(b - a);
        var side = new Vector3(dir.Z, 0, -dir.X);
        float length = Vector3.Distance(a, b);
        for (float t = spacing / 2; t < length; t += spacing)
            foreach (var s in new[] { -1f, 1f })
            {
                var at = a + dir * t + side * (offset * s);
                root.Child(n % 3 == 0 ? Tree($"Roadside{n}", at, n, winter) : Bush($"Roadside{n}", at, n, winter));
                n++;
            }
    }
}
