/*
 * Turns scene JSON into objects in two passes and makes them live in a separate step. Build parses
 * the text and walks materials, templates and objects, creating the objects and components but
 * only queuing the component fields. Once the whole tree exists the queue is worked off, so a
 * reference may name an object that appears later in the file. Context carries the state of one
 * build: the scene, the queue, the template roots and the current place for messages. A refused
 * file ends in a SceneLoadException and returns no scene; after a successful Build, the caller
 * passes the result to Attach.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Scenes;

/// <summary>A scene read from its file and fully built, but not yet live.</summary>
public sealed class BuiltScene
{
    internal BuiltScene(string name) => Name = name;
    /// <summary>The name written in the file.</summary>
    public string Name { get; }
    /// <summary>The name it was asked for by (the scene table's and the loaders' name).</summary>
    public string SceneName { get; internal set; } = "";
    /// <summary>
    /// Top-level objects in file order, which is also the order in which Attach adds and activates
    /// them.
    /// </summary>
    public List<GameObject> Roots { get; } = new();
    /// <summary>
    /// Kept apart from Roots, so Attach neither adds nor activates them; fields reach them by name.
    /// </summary>
    public Dictionary<string, GameObject> Templates { get; } = new();
    public Dictionary<string, Material> Materials { get; } = new();
}

/// <summary>
/// Reads scene files. Everything is checked before the scene goes live: unknown component types and fields, values of the
/// wrong shape, dangling references, bindings to operations that do not exist or cannot be bound.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// One component field waiting for the second pass. Value still points into the JsonDocument,
    /// so it must be used before Build disposes that document. Owner is the object from which
    /// relative references start.
    /// </summary>
    private sealed record PendingField(string ObjectPath, object Target, MemberInfo Member, JsonElement Value, GameObject Owner);

    private sealed class Context(string file, World world, BuiltScene scene)
    {
        public string File { get; } = file;
        public World World { get; } = world;
        public BuiltScene Scene { get; } = scene;
        public List<PendingField> Fields { get; } = new();
        /// <summary>
        /// Leads from each object inside a template to that template's root, so that Resolve can
        /// look in the owner's own template first. Objects of the scene proper have no entry.
        /// </summary>
        public Dictionary<GameObject, GameObject> TemplateRootOf { get; } = new();
        // Where the loader is, so that a value no check foresaw is still refused with its place named.
        public string? Where { get; set; }
        public string? Field { get; set; }
    }

    /// <summary>
    /// Reads nothing from disk: file only supplies the fallback name and the start of each message.
    /// Either a complete scene comes back or an exception leaves.
    /// </summary>
    public static BuiltScene Build(World world, string text, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(file, null, null, $"not valid JSON ({e.Message})");
        }
        // JsonElement values are views into this document, so BuildParts, including its queued
        // fields, has to finish before the block disposes it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, null, null, "the scene must be a JSON object");
            // Stands in when the JSON has no "name": a file called maps/town.json gives "town".
            var fallbackName = System.IO.Path.GetFileNameWithoutExtension(file);
            var scene = new BuiltScene(fallbackName) { SceneName = fallbackName };
            var ctx = new Context(file, world, scene);
            try
            {
                if (root.TryGetProperty("name", out var n))
                {
                    var name = Text(ctx, n, null, "name");
                    // Name has no setter, so a name in the file calls for a new scene and a new
                    // context bound to it. Nothing has been stored in the first pair yet, so
                    // nothing is lost.
                    scene = new BuiltScene(name) { SceneName = name };
                    ctx = new Context(file, world, scene);
                }
                return BuildParts(ctx, root);
            }
            catch (Exception e) when (e is not SceneLoadException)
            {
                // Every shape the checks below foresee has its own message; anything else is still a refusal.
                throw new SceneLoadException(file, ctx.Where, ctx.Field, $"a value cannot be used ({e.GetType().Name}: {e.Message})");
            }
        }
    }

    /// <summary>
    /// Takes the sections in a fixed order, whatever their order in the file; a section may be
    /// absent. Field values wait for the last loop because they can name materials, templates and
    /// objects from any section.
    /// </summary>
    private static BuiltScene BuildParts(Context ctx, JsonElement root)
    {
        var scene = ctx.Scene;
        var file = ctx.File;
        if (root.TryGetProperty("materials", out var mats))
            foreach (var m in Array(ctx, mats, "materials", null))
            {
                if (m.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, "materials", null, "a material must be a JSON object");
                var mat = new Material
                {
                    Name = Str(ctx, m, "name", "materials"),
                    Color = m.TryGetProperty("color", out var col) ? ToColor(ctx, col, "materials", "color") : Color.White,
                    Texture = m.TryGetProperty("texture", out var tex) && tex.ValueKind != JsonValueKind.Null ? TextureName(ctx, Text(ctx, tex, "materials", "texture"), "materials", "texture") : null,
                    Tile = m.TryGetProperty("tile", out var tile) ? Number(ctx, tile, "materials", "tile") : 0,
                };
                if (mat.Tile < 0) throw new SceneLoadException(file, "materials", "tile", $"{mat.Tile} does not fit: metres per repeat cannot be negative");
                // The indexer lets a later material replace an earlier one of the same name,
                // whereas a repeated template name is refused below.
                scene.Materials[mat.Name] = mat;
            }

        if (root.TryGetProperty("templates", out var templates))
            foreach (var t in Array(ctx, templates, "templates", null))
            {
                var obj = BuildObject(ctx, t, null, template: true, "");
                if (scene.Templates.ContainsKey(obj.Name)) throw new SceneLoadException(file, obj.Name, null, "two templates share this name");
                scene.Templates[obj.Name] = obj;
                // Descendants are recorded too, because a component deep inside a template may
                // hold a path such as "Car/Wheel" that has to start at its own template's root.
                foreach (var d in obj.SelfAndDescendants()) ctx.TemplateRootOf[d] = obj;
            }

        if (root.TryGetProperty("objects", out var objects))
            foreach (var o in Array(ctx, objects, "objects", null))
                scene.Roots.Add(BuildObject(ctx, o, null, template: false, ""));

        // Each object has its parent and components by now, so references can point forwards,
        // sideways or into a template. Converting a value adds nothing to the queue, so the list
        // does not change under the loop.
        foreach (var pf in ctx.Fields) SetMember(ctx, pf);
        return scene;
    }

    /// <summary>Makes a built scene the world's scene: its roots become live and wake up.</summary>
    public static void Attach(World world, BuiltScene scene)
    {
        // All roots are added before the first is activated, so the world has been given the whole
        // scene by the time anything in it wakes.
        foreach (var r in scene.Roots) world.AddRoot(r);
        foreach (var r in scene.Roots) world.Activate(r);
    }

    /// <summary>
    /// Builds one object and then its descendants, depth first. The path grows by one name per
    /// level, so the child "Wheel" of "Car" is reported as "Car/Wheel". The template flag is handed
    /// down unchanged, which marks each object below a template as well.
    /// </summary>
    private static GameObject BuildObject(Context ctx, JsonElement e, GameObject? parent, bool template, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, parentPath, null, "an object must be a JSON object");
        // Until the object's own name is read, its parent is the closest place a message can give;
        // a root has none.
        ctx.Where = parentPath.Length == 0 ? null : parentPath;
        ctx.Field = "name";
        var name = Str(ctx, e, "name", parentPath);
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        ctx.Where = path;
        var o = new GameObject(name, ctx.World) { IsTemplate = template };
        // Visits the properties in file order, so if one is written twice the last value stays. A
        // key outside the list is refused, which catches misspellings.
        foreach (var p in e.EnumerateObject())
        {
            ctx.Field = p.Name;
            switch (p.Name)
            {
                case "name": break;
                case "tag": o.Tag = p.Value.ValueKind == JsonValueKind.Null ? "Untagged" : Text(ctx, p.Value, path, "tag"); break;
                case "active": o.SetActiveRaw(Bool(ctx, p.Value, path, "active")); break;
                case "position": o.LocalPosition = ToVector3(ctx, p.Value, path, "position"); break;
                case "rotation": o.LocalRotation = MathUtil.FromEuler(ToVector3(ctx, p.Value, path, "rotation")); break;
                case "scale": o.LocalScale = ToVector3(ctx, p.Value, path, "scale"); break;
                // Left for after the loop, so that the object's transform and parent are set
                // before its components and children are made, even if the file lists those first.
                case "components":
                case "children":
                    break;
                default: throw new SceneLoadException(ctx.File, path, p.Name, "unknown object property");
            }
        }
        // Links a child here, which is why the recursive call below can ignore the return value. A
        // root or template is stored by BuildParts instead.
        if (parent != null) parent.AttachChildRaw(o);

        if (e.TryGetProperty("components", out var comps))
            foreach (var ce in Array(ctx, comps, path, "components"))
            {
                ctx.Where = path;
                // The previous entry left its type name here, so the place is set back before this
                // entry is checked.
                ctx.Field = "components";
                if (ce.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, path, "components", "a component entry must be a JSON object");
                var typeName = Str(ctx, ce, "type", path);
                var type = ctx.World.Components.Find(typeName)
                           ?? throw new SceneLoadException(ctx.File, path, null, $"unknown component type '{typeName}'");
                ctx.Field = typeName;
                // The registry admits only concrete types with a public parameterless constructor,
                // so one is there to call. If that constructor throws, the catch in Build turns
                // the failure into a refusal.
                var c = (Component)Activator.CreateInstance(type)!;
                o.AddComponentRaw(c);
                // Without an "enabled" entry the component keeps the state it was created with.
                if (ce.TryGetProperty("enabled", out var en)) c.EnabledRaw = Bool(ctx, en, path, $"{typeName}.enabled");
                if (ce.TryGetProperty("fields", out var fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, path, "fields", "must be an object");
                    foreach (var f in fields.EnumerateObject())
                    {
                        // The member is looked up now, so an unknown field is refused in the first
                        // pass; only its value waits.
                        var member = FindMember(type, f.Name)
                                     ?? throw new SceneLoadException(ctx.File, path, $"{typeName}.{f.Name}", "unknown field");
                        // The document lives until every field is set (at the end of the build), so the value
                        // need not be copied out of it.
                        ctx.Fields.Add(new PendingField(path, c, member, f.Value, o));
                    }
                }
            }

        if (e.TryGetProperty("children", out var children))
            foreach (var ch in Array(ctx, children, path, "children"))
                BuildObject(ctx, ch, o, template, path);
        return o;
    }

    // A scene names the same few fields of the same types thousands of times; each is looked up once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    /// <summary>
    /// Misses are cached as null too. The cache is shared by all builds; two threads may look up
    /// the same key at once, but both arrive at the same answer.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), static k => LookUpMember(k.Item1, k.Item2));

    /// <summary>
    /// Matches names case-sensitively and tries a field before a property. Readonly fields and
    /// properties without a public setter give null, so callers report them as unknown:
    /// Light.Intensity is found, while LampGlow.Renderer, with its private setter, is not.
    /// </summary>
    private static MemberInfo? LookUpMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var f = type.GetField(name, flags);
        if (f != null && !f.IsInitOnly) return f;
        var p = type.GetProperty(name, flags);
        return p is { CanWrite: true } && p.SetMethod!.IsPublic ? p : null;
    }

    /// <summary>
    /// Converts one queued value to the member's declared type and stores it. The place is set
    /// again first, because the first pass left it at the last thing it built.
    /// </summary>
    private static void SetMember(Context ctx, PendingField pf)
    {
        var type = pf.Member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)pf.Member).PropertyType;
        var label = $"{pf.Target.GetType().Name}.{pf.Member.Name}";
        ctx.Where = pf.ObjectPath;
        ctx.Field = label;
        var value = Convert(ctx, pf.Value, type, pf.ObjectPath, label, pf.Owner);
        if (pf.Member is FieldInfo f) f.SetValue(pf.Target, value);
        else ((PropertyInfo)pf.Member).SetValue(pf.Target, value);
    }

    /// <summary>
    /// Chooses the conversion by the declared type of the target, then checks that the JSON fits
    /// it. It calls itself for array items, list items and record members, lengthening the label as
    /// it goes, as in "Steps[2].Time". Particular types must stay ahead of the general class branch
    /// near the end, which would otherwise take a Material reference for a data record.
    /// </summary>
    private static object? Convert(Context ctx, JsonElement v, Type type, string path, string field, GameObject owner)
    {
        // Returns the exception instead of throwing it, so that it can stand in the throw
        // expressions below.
        SceneLoadException Bad(string why) => new(ctx.File, path, field, why);
        try
        {
            // Tested first, so the branches below need not expect null. A member of a reference
            // type, such as a string, list or component, accepts it.
            if (v.ValueKind == JsonValueKind.Null)
                return type.IsValueType ? throw Bad("null is not allowed here") : null;
            // Whole has already checked the range, so the cast cannot wrap: 2147483648 comes back
            // as null and is refused, as is 1.5.
            if (type == typeof(int)) return Whole(v, int.MinValue, int.MaxValue) is { } i ? (int)i : throw Bad($"{Raw(v)} does not fit an Int32 (a whole number is needed)");
            if (type == typeof(long)) return Whole(v, long.MinValue, long.MaxValue) is { } l ? l : throw Bad($"{Raw(v)} does not fit an Int64 (a whole number is needed)");
            if (type == typeof(float)) return Number(ctx, v, path, field);
            // Kept apart from Number, whose limit is that of a float: 1e39 is accepted here and
            // refused there.
            if (type == typeof(double))
                return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Bad($"{Raw(v)} does not fit: a finite number is needed");
            if (type == typeof(bool)) return Bool(ctx, v, path, field);
            if (type == typeof(string)) return Text(ctx, v, path, field);
            // Names are case-sensitive: "Soft" gives ShadowType.Soft and "soft" is refused.
            // Enum.TryParse also reads digits, so "7" parses and it is IsDefined that refuses it,
            // while "2" passes as Soft.
            if (type.IsEnum)
                return v.ValueKind == JsonValueKind.String && Enum.TryParse(type, Text(ctx, v, path, field), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!)
                    ? ev : throw Bad($"{Raw(v)} is not one of {string.Join(", ", Enum.GetNames(type))}");
            if (type == typeof(Vector3)) return ToVector3(ctx, v, path, field);
            if (type == typeof(Vector2))
            {
                var a = Floats(ctx, v, 2, path, field);
                return new Vector2(a[0], a[1]);
            }
            // Written as three Euler angles, like an object's rotation, not as four components.
            if (type == typeof(Quaternion)) return MathUtil.FromEuler(ToVector3(ctx, v, path, field));
            if (type == typeof(Color)) return ToColor(ctx, v, path, field);
            if (type == typeof(GameObject)) return ResolveObject(ctx, v, path, field, owner);
            // The JSON names only an object; the member's declared type decides which of its
            // components is taken.
            if (typeof(Component).IsAssignableFrom(type))
            {
                var o = ResolveObject(ctx, v, path, field, owner);
                return o.GetComponent(type) ?? throw Bad($"'{o.Path}' has no {type.Name} component");
            }
            if (type == typeof(Texture))
            {
                // TryGetProperty throws InvalidOperationException when the value is not an object,
                // and the catch below makes that a refusal.
                var name = v.TryGetProperty("texture", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : throw Bad("expected {\"texture\": name}");
                return new Texture(TextureName(ctx, name, path, field));
            }
            if (type == typeof(Material))
            {
                var name = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("material", out var mn) ? Text(ctx, mn, path, field) : throw Bad("expected {\"material\": name}");
                // Fields that name the same material receive the same instance, so a later change
                // to it reaches all of them.
                return ctx.Scene.Materials.TryGetValue(name, out var m) ? m : throw Bad($"no material named '{name}'");
            }
            if (type == typeof(UIBinding)) return ToBinding(ctx, v, path, field, owner);
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                // Gathered into a list first, because the array's length must be known when it is
                // created.
                var items = Array(ctx, v, path, field).ToList();
                var arr = System.Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(Convert(ctx, items[i], et, path, $"{field}[{i}]", owner), i);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in Array(ctx, v, path, field)) list.Add(Convert(ctx, item, et, path, $"{field}[{i++}]", owner));
                return list;
            }
            // Members the JSON does not name keep what the constructor gave them. A struct or an
            // abstract class not handled above falls through to the refusal.
            if (type.IsClass && !type.IsAbstract && v.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) != null)
            {
                // A plain data record (an animation clip, a price row): its public fields by name.
                var obj = Activator.CreateInstance(type)!;
                foreach (var p in v.EnumerateObject())
                {
                    var m = FindMember(type, p.Name) ?? throw Bad($"{type.Name} has no field '{p.Name}'");
                    var mt = m is FieldInfo mf ? mf.FieldType : ((PropertyInfo)m).PropertyType;
                    var val = Convert(ctx, p.Value, mt, path, $"{field}.{p.Name}", owner);
                    if (m is FieldInfo f2) f2.SetValue(obj, val);
                    else ((PropertyInfo)m).SetValue(obj, val);
                }
                return obj;
            }
            throw Bad($"values of type {type.Name} cannot be set from a scene file");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException)
        {
            // Covers exceptions from reading or converting a value of the wrong shape. A
            // SceneLoadException from a nested call is none of the caught types, so it passes
            // through with its more exact label.
            throw Bad($"{Raw(v)} does not fit a {type.Name} ({e.Message})");
        }
    }

    /// <summary>
    /// Gives the object itself or throws, never null. "template" wins if both keys are present, and
    /// yields the template object, not a copy of it.
    /// </summary>
    private static GameObject ResolveObject(Context ctx, JsonElement v, string path, string field, GameObject owner)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, path, field, "expected {\"ref\": path} or {\"template\": name}");
        if (v.TryGetProperty("template", out var tn))
        {
            var name = Text(ctx, tn, path, field);
            return ctx.Scene.Templates.TryGetValue(name, out var t) ? t : throw new SceneLoadException(ctx.File, path, field, $"no template named '{name}'");
        }
        if (!v.TryGetProperty("ref", out var rn)) throw new SceneLoadException(ctx.File, path, field, "expected {\"ref\": path} or {\"template\": name}");
        var refPath = Text(ctx, rn, path, field);
        return Resolve(ctx, refPath, owner) ?? throw new SceneLoadException(ctx.File, path, field, $"reference '{refPath}' names no object");
    }

    /// <summary>"./A/B" is relative to the owner, "../A" to its parent; otherwise the path starts at a root (of the scene, or of the owner's template).</summary>
    private static GameObject? Resolve(Context ctx, string refPath, GameObject owner)
    {
        if (refPath == ".") return owner;
        if (refPath.StartsWith("./")) return owner.FindChild(refPath[2..]);
        // Each "../" climbs one level: from Town/Car/Wheel, "../Door" is Town/Car/Door and
        // "../../Lamp" is Town/Lamp. "../" alone is the parent. Climbing past a root makes o null,
        // which carries through to the result and is reported by ResolveObject.
        if (refPath.StartsWith("../"))
        {
            var o = owner;
            var rest = refPath;
            while (rest.StartsWith("../"))
            {
                o = o?.Parent;
                rest = rest[3..];
            }
            return rest.Length == 0 ? o : o?.FindChild(rest);
        }
        // At most two pieces: "Town/Car/Wheel" becomes "Town", matched against the roots, and
        // "Car/Wheel", handed whole to FindChild.
        var parts = refPath.Split('/', 2);
        IEnumerable<GameObject> roots = ctx.Scene.Roots;
        // Put ahead of the scene's roots, so that inside a template its own root wins over a scene
        // root of the same name.
        if (ctx.TemplateRootOf.TryGetValue(owner, out var troot)) roots = roots.Prepend(troot);
        // The first root with the right name decides; if the rest of the path is not below it, the
        // result is null.
        foreach (var r in roots)
            if (r.Name == parts[0])
                return parts.Length == 1 ? r : r.FindChild(parts[1]);
        return null;
    }

    /// <summary>
    /// Finds the target object, which is the owner unless "target" is given, then the named
    /// component on it. Validating here makes an unusable method stop the load instead of surfacing
    /// when the binding is used.
    /// </summary>
    private static UIBinding ToBinding(Context ctx, JsonElement v, string path, string field, GameObject owner)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, path, field, "a binding must be an object");
        var target = v.TryGetProperty("target", out var t) ? ResolveObject(ctx, t, path, field, owner) : owner;
        var compName = v.TryGetProperty("component", out var cn) ? Text(ctx, cn, path, field) : throw new SceneLoadException(ctx.File, path, field, "a binding needs \"component\"");
        var method = v.TryGetProperty("method", out var mn) ? Text(ctx, mn, path, field) : throw new SceneLoadException(ctx.File, path, field, "a binding needs \"method\"");
        // Stays null when "arg" is absent or null, which keeps "no argument" distinct from an
        // argument of 0.
        int? arg = null;
        if (v.TryGetProperty("arg", out var an) && an.ValueKind != JsonValueKind.Null)
            arg = Whole(an, int.MinValue, int.MaxValue) is { } a ? (int)a : throw new SceneLoadException(ctx.File, path, field, $"the binding's arg {Raw(an)} does not fit an Int32 (a whole number is needed)");
        var type = ctx.World.Components.Find(compName) ?? throw new SceneLoadException(ctx.File, path, field, $"unknown component type '{compName}'");
        var component = target.GetComponent(type) ?? throw new SceneLoadException(ctx.File, path, field, $"'{target.Path}' has no {compName} component");
        var binding = new UIBinding { Target = component, Method = method, Arg = arg };
        var error = binding.Validate();
        if (error != null) throw new SceneLoadException(ctx.File, path, field, error);
        return binding;
    }

    /// <summary>
    /// Has no yield, so the kind check runs at the call and not at the first step of a loop. Its
    /// name hides System.Array within this class, hence the full name in Convert.
    /// </summary>
    private static IEnumerable<JsonElement> Array(Context ctx, JsonElement e, string path, string? field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneLoadException(ctx.File, path, field, "expected an array");
        return e.EnumerateArray();
    }

    /// <summary>
    /// Reads a required string property. An empty path becomes null, so that the message leaves out
    /// the object part for a root; an empty string is accepted as a value.
    /// </summary>
    private static string Str(Context ctx, JsonElement e, string prop, string path) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String
            ? Text(ctx, v, path.Length == 0 ? null : path, prop)
            : throw new SceneLoadException(ctx.File, path.Length == 0 ? null : path, prop, "missing or not a string");

    /// <summary>A texture name the content's texture folder holds (checked when the world has one).</summary>
    private static string TextureName(Context ctx, string name, string? path, string field)
    {
        if (ctx.World.Services.TryGet<TextureLibrary>() is { } library && library.PathOf(name) == null)
            throw new SceneLoadException(ctx.File, path, field, $"no texture named '{name}' in {library.Folder}");
        // Handed back as written; the path that PathOf finds serves only as the check.
        return name;
    }

    private static string Text(Context ctx, JsonElement v, string? path, string field)
    {
        // GetString returns null for a JSON null, so this check is also what makes the
        // null-forgiving operator below hold.
        if (v.ValueKind != JsonValueKind.String) throw new SceneLoadException(ctx.File, path, field, $"expected a string, not {Raw(v)}");
        try
        {
            return v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new SceneLoadException(ctx.File, path, field, "the string is not valid text (a lone surrogate)");
        }
    }

    private static bool Bool(Context ctx, JsonElement v, string path, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneLoadException(ctx.File, path, field, $"expected true or false, not {Raw(v)}"),
    };

    // Infinity and NaN never reach the game: "1e39" reads as infinity in a float and breaks the physics later.
    private static float Number(Context ctx, JsonElement v, string path, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue
            ? (float)d
            : throw new SceneLoadException(ctx.File, path, field, $"{Raw(v)} does not fit: a finite number is needed");

    /// <summary>
    /// Null means not a number, not whole, or out of range, and callers word the refusal. Comparing
    /// as a long before they narrow it matters: 256 cast straight to a byte would become 0.
    /// </summary>
    private static long? Whole(JsonElement v, long min, long max) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= min && n <= max ? n : null;

    /// <summary>The value as written, shortened, for messages (never decodes it, so it cannot fail).</summary>
    private static string Raw(JsonElement v)
    {
        var raw = v.GetRawText();
        // Cuts to 57 characters plus three dots, so a message never carries more than 60.
        return raw.Length <= 60 ? raw : raw[..57] + "...";
    }

    private static float[] Floats(Context ctx, JsonElement e, int n, string path, string field)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // exact length also keeps the index below within the result.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            throw new SceneLoadException(ctx.File, path, field, $"expected an array of {n} numbers");
        var result = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) result[i++] = Number(ctx, x, path, field);
        return result;
    }

    private static Vector3 ToVector3(Context ctx, JsonElement e, string path, string field)
    {
        var a = Floats(ctx, e, 3, path, field);
        return new Vector3(a[0], a[1], a[2]);
    }

    private static Color ToColor(Context ctx, JsonElement e, string path, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4))
            throw new SceneLoadException(ctx.File, path, field, "expected [r, g, b] or [r, g, b, a] (0-255)");
        var a = new byte[4];
        // Opaque unless a fourth number overwrites it: [135, 190, 235] ends with alpha 255.
        a[3] = 255;
        int i = 0;
        foreach (var x in e.EnumerateArray())
            a[i++] = Whole(x, 0, 255) is { } c ? (byte)c : throw new SceneLoadException(ctx.File, path, field, $"colour channel {Raw(x)} is not a whole number from 0 to 255");
        return new Color(a[0], a[1], a[2], a[3]);
    }
}
