using System.Numerics;
using Game.City;

namespace SceneBuilder;

/// <summary>The traffic root of a map: the car templates (one per kind) and the lane network the cars drive.</summary>
public static class TrafficParts
{
    /// <summary>The traffic root, carrying the system over <paramref name="nodes"/> and two-way <paramref name="links"/>.</summary>
    public static Obj Root(SceneDoc doc, Vector3[] nodes, int[] links, float laneOffset, float junctionHalf, int maxCars)
    {
        var templates = new List<TemplateRef>();
        for (int k = 0; k < CarParts.Kinds.Length; k++)
        {
            var kind = CarParts.Kinds[k];
            var car = CarParts.Car($"TrafficCar{kind.Name}", kind, CarParts.Paints[k], lit: true)
                .With("TrafficCar")
                .With("AudioSource")
                .With("BoxCollider", new
                {
                    Center = new Vector3(0, 0.3f + (kind.BodyHeight + kind.CabinHeight) / 2, 0),
                    Size = new Vector3(kind.Width, kind.BodyHeight + kind.CabinHeight, kind.Length),
                    Layer = Game.City.CollisionLayers.Traffic,
                });
            doc.AddTemplate(car);
            templates.Add(R.Template(car.Name));
        }
        return new Obj("Traffic").With("TrafficSystem", new
        {
            Nodes = nodes, Links = links, LaneOffset = laneOffset, JunctionHalf = junctionHalf, MaxCars = maxCars,
            Templates = templates.ToArray(), Paints = CarParts.Paints, TaxiKind = Array.FindIndex(CarParts.Kinds, k => k.Name == "Taxi"),
        });
    }

    /// <summary>A square grid of roads: a node at every crossing, links to the next crossing east and north.</summary>
    public static (Vector3[] Nodes, int[] Links) Grid(int roads, float pitch)
    {
        var lines = Enumerable.Range(0, roads).Select(k => k * pitch).ToArray();
        return Grid(lines, lines);
    }

    /// <summary>
    /// A grid of straight streets: north-south ones at <paramref name="xs"/>, east-west ones at <paramref name="zs"/>;
    /// a node at every crossing (corners included), links to the next crossing east and north.
    /// </summary>
    public static (Vector3[] Nodes, int[] Links) Grid(float[] xs, float[] zs)
    {
        var nodes = new Vector3[xs.Length * zs.Length];
        var links = new List<int>();
        for (int a = 0; a < xs.Length; a++)
        for (int b = 0; b < zs.Length; b++)
        {
            int i = a * zs.Length + b;
            nodes[i] = new Vector3(xs[a], 0, zs[b]);
            if (a + 1 < xs.Length) links.AddRange([i, i + zs.Length]);
            if (b + 1 < zs.Length) links.AddRange([i, i + 1]);
        }
        return (nodes, links.ToArray());
    }
}
