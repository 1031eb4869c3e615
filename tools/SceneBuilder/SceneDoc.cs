/*
 * Holds a scene as a tree of plain objects and writes it out as JSON. Builders fill a SceneDoc
 * with Obj trees whose component fields are loosely typed; ToJson then walks the trees, and
 * Obj.Node converts each field value by its runtime type. References become paths or names in the
 * output: one made from a string keeps that string, while one holding an Obj works out its path
 * during writing. Finish the tree before calling ToJson, since later changes do not reach text
 * already returned.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SceneBuilder;

/// <summary>A scene being written in code; <see cref="ToJson"/> gives the file the game loads.</summary>
public sealed class SceneDoc(string name)
{
    /// <summary>
    /// Program names the output file after this, so two scenes with one name would overwrite each
    /// other.
    /// </summary>
    public string Name { get; } = name;
    public List<Obj> Objects { get; } = new();
    public List<Obj> Templates { get; } = new();
    public List<(string Name, int[] Color, string? Texture, float Tile)> Materials { get; } = new();

    /// <summary>
    /// For root objects only: Parent is left untouched, so the path of an object added here is just
    /// its name.
    /// </summary>
    public Obj Add(Obj o)
    {
        Objects.Add(o);
        return o;
    }

    public Obj AddTemplate(Obj o)
    {
        Templates.Add(o);
        return o;
    }

    public void Material(string name, int r, int g, int b, int a = 255, string? texture = null, float tile = 0) => Materials.Add((name, new[] { r, g, b, a }, texture, tile));

    /// <summary>
    /// Materials and templates are left out when empty, but the objects array is always written. A
    /// tile of zero or less is omitted as well.
    /// </summary>
    public string ToJson()
    {
        var root = new JsonObject { ["name"] = Name };
        if (Materials.Count > 0)
            root["materials"] = new JsonArray(Materials.Select(m =>
            {
                var o = new JsonObject { ["name"] = m.Name, ["color"] = new JsonArray(m.Color.Select(c => (JsonNode)c).ToArray()) };
                if (m.Texture != null) o["texture"] = m.Texture;
                if (m.Tile > 0) o["tile"] = m.Tile;
                return (JsonNode)o;
            }).ToArray());
        root["objects"] = new JsonArray(Objects.Select(o => (JsonNode)o.ToJson()).ToArray());
        if (Templates.Count > 0) root["templates"] = new JsonArray(Templates.Select(o => (JsonNode)o.ToJson()).ToArray());
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}

/// <summary>An object of a scene being written: fluent setters for transform, tag, components and children.</summary>
public sealed class Obj(string name)
{
    public string Name { get; } = name;
    /// <summary>
    /// Set by Child alone; null marks a root, where Path stops climbing.
    /// </summary>
    public Obj? Parent { get; private set; }
    public string? Tag;
    public bool Active = true;
    /// <summary>
    /// Null means never set, and the key is then left out of the file. A zero vector that was set
    /// is still written.
    /// </summary>
    public Vector3? Position, Rotation, Scale;
    public List<(string Type, Dictionary<string, object?> Fields, bool Enabled)> Components { get; } = new();
    public List<Obj> Children { get; } = new();

    /// <summary>Path from the root, as references name it.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public Obj At(float x, float y, float z) { Position = new Vector3(x, y, z); return this; }
    public Obj At(Vector3 p) { Position = p; return this; }
    public Obj Rot(float x, float y, float z) { Rotation = new Vector3(x, y, z); return this; }
    public Obj Size(float x, float y, float z) { Scale = new Vector3(x, y, z); return this; }
    public Obj Tagged(string tag) { Tag = tag; return this; }
    public Obj Hidden() { Active = false; return this; }

    /// <summary>
    /// An anonymous object's properties are read here, once. A Dictionary&lt;string, object?&gt; is
    /// kept as it is, so two components given the same one would share later edits.
    /// </summary>
    public Obj With(string type, object? fields = null, bool enabled = true)
    {
        Components.Add((type, ToDict(fields), enabled));
        return this;
    }

    /// <summary>
    /// Returns the child, unlike the setters, so calls chained after it act on the child. Give it
    /// an object that has no parent yet: it is not removed from a previous parent's list and would
    /// be written twice.
    /// </summary>
    public Obj Child(Obj child)
    {
        child.Parent = this;
        Children.Add(child);
        return child;
    }

    /// <summary>Adds a child and returns this object, for building chains.</summary>
    public Obj Kid(Obj child)
    {
        Child(child);
        return this;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (Tag != null) o["tag"] = Tag;
        if (!Active) o["active"] = false;
        if (Position is { } p) o["position"] = Vec(p);
        if (Rotation is { } r) o["rotation"] = Vec(r);
        if (Scale is { } s) o["scale"] = Vec(s);
        if (Components.Count > 0)
            o["components"] = new JsonArray(Components.Select(c =>
            {
                var co = new JsonObject { ["type"] = c.Type };
                if (!c.Enabled) co["enabled"] = false;
                if (c.Fields.Count > 0) co["fields"] = new JsonObject(c.Fields.Select(kv => new KeyValuePair<string, JsonNode?>(kv.Key, Node(kv.Value))));
                return (JsonNode)co;
            }).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(DrawingOrder().Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }

    /// <summary>
    /// The children as written. A canvas draws its children in order, and several builders add buttons to a canvas
    /// after its panels; so a canvas's overlays (the panels and notices that start hidden, and the panels that dim
    /// what is behind them) go last, smaller before bigger (a hidden button before a panel that may open over it),
    /// above every button and clicked first.
    /// </summary>
    private IEnumerable<Obj> DrawingOrder()
    {
        // Only direct children of the canvas object are reordered; deeper levels keep the order in
        // which they were added.
        if (!Components.Any(c => c.Type == "Canvas")) return Children;
        static bool Overlay(Obj c) => !c.Active || c.Components.Any(k => k.Type == "Image" && k.Fields.TryGetValue("DimBehind", out var d) && d is true);
        // Uses the first component whose Size is a Vector2. An overlay without one counts as 0 and
        // comes first among the overlays.
        static float Area(Obj c)
        {
            foreach (var k in c.Components)
                if (k.Fields.TryGetValue("Size", out var size) && size is System.Numerics.Vector2 v) return v.X * v.Y;
            return 0;
        }
        // OrderBy is stable, so overlays of equal area keep their written order. A hidden 140 by
        // 40 button (5600) goes before a hidden 470 by 170 panel (79900), whichever was added
        // first.
        return Children.Where(c => !Overlay(c)).Concat(Children.Where(Overlay).OrderBy(Area));
    }

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Property names become the field names in the file, spelling and case included.
    /// </summary>
    private static Dictionary<string, object?> ToDict(object? fields) => fields switch
    {
        null => new(),
        Dictionary<string, object?> d => d,
        _ => fields.GetType().GetProperties().ToDictionary(p => p.Name, p => p.GetValue(fields)),
    };

    /// <summary>
    /// The order of the arms matters: strings, JSON nodes and dictionaries are enumerable too, so
    /// they must be caught before the IEnumerable arm. Nodes are cloned because a JsonNode can have
    /// only one parent. Give numbers as int, float or double; other numeric types fall through to
    /// the last arm, which writes an object of properties.
    /// </summary>
    internal static JsonNode? Node(object? v) => v switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        Ref r => r.ToJson(),
        string s => s,
        bool b => b,
        int i => i,
        float f => f,
        double d => d,
        Vector2 v2 => new JsonArray(v2.X, v2.Y),
        Vector3 v3 => new JsonArray(v3.X, v3.Y, v3.Z),
        Obj o => new JsonObject { ["ref"] = o.Path },
        Enum e => e.ToString(),
        System.Collections.IDictionary => throw new ArgumentException("use an anonymous object for nested values"),
        System.Collections.IEnumerable e => new JsonArray(e.Cast<object?>().Select(Node).ToArray()),
        _ => new JsonObject(v.GetType().GetProperties().Select(p => new KeyValuePair<string, JsonNode?>(p.Name, Node(p.GetValue(v))))),
    };
}

/// <summary>A reference value in a scene file: a scene object, a template, a material, or a UI binding.</summary>
public abstract record Ref
{
    public abstract JsonNode ToJson();
}

/// <summary>
/// The path is fixed text. Taken from an Obj before it is attached to its parent, it lacks the
/// parent's part; pass the Obj itself in that case.
/// </summary>
public sealed record ObjRef(string Path) : Ref
{
    public override JsonNode ToJson() => new JsonObject { ["ref"] = Path };
}

public sealed record TemplateRef(string Name) : Ref
{
    public override JsonNode ToJson() => new JsonObject { ["template"] = Name };
}

public sealed record MaterialRef(string Name) : Ref
{
    public override JsonNode ToJson() => new JsonObject { ["material"] = Name };
}

/// <summary>
/// Target is an Obj or a path string; another type fails the cast when written. An Obj's path is
/// read only then, which lets DlcPanel bind to a page not yet in its canvas. An Arg of 0 is
/// written, a null one is left out.
/// </summary>
public sealed record Bind(object Target, string Component, string Method, int? Arg = null) : Ref
{
    public override JsonNode ToJson()
    {
        var o = new JsonObject
        {
            ["target"] = Target is Obj t ? new JsonObject { ["ref"] = t.Path } : new JsonObject { ["ref"] = (string)Target },
            ["component"] = Component,
            ["method"] = Method,
        };
        if (Arg is int a) o["arg"] = a;
        return o;
    }
}

public static class R
{
    public static ObjRef Of(string path) => new(path);
    public static TemplateRef Template(string name) => new(name);
    public static MaterialRef Material(string name) => new(name);
    /// <summary>
    /// Builds a new array on each call, in the order red, green, blue, alpha, without checking the
    /// range.
    /// </summary>
    public static int[] Rgb(int r, int g, int b, int a = 255) => new[] { r, g, b, a };
}
