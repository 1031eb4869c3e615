/*
 * Duplicates a GameObject subtree in two passes and then puts it into a world. CopyTree builds the
 * new objects with shallow component copies and records each old-to-new pair in two maps. Remap
 * then reads the fields of each copied component by reflection and swaps references found in those
 * maps. Only after that does Clone attach the copy to a parent or the world's roots, set InScene
 * and activate it.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Copies a template (or any object) with its subtree; references that point inside the copied tree are remapped to the copies.</summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by concrete component type, so the reflection walk in Fields runs once per type;
    /// shared by all worlds, hence the lock there.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(World world, GameObject source, GameObject? parent)
    {
        var objectMap = new Dictionary<GameObject, GameObject>();
        var componentMap = new Dictionary<Component, Component>();
        var copy = CopyTree(world, source, objectMap, componentMap);
        // Waits until the maps are complete: a component on the root may point to a child that
        // CopyTree had not yet reached when it copied that component.
        foreach (var c in componentMap.Values) Remap(c, objectMap, componentMap);

        if (parent != null)
        {
            parent.AttachChildRaw(copy);
            // A copy placed under a template, or under a parent outside the scene, stays out of
            // the scene too.
            foreach (var o in copy.SelfAndDescendants()) o.InScene = parent.InScene && !parent.IsTemplate;
        }
        else
        {
            world.AddRoot(copy);
            foreach (var o in copy.SelfAndDescendants()) o.InScene = true;
        }
        world.Activate(copy);
        return copy;
    }

    private static GameObject CopyTree(World world, GameObject src, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        var dst = new GameObject(src.Name, world)
        {
            Tag = src.Tag,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) dst.SetActiveRaw(false);
        objects[src] = dst;
        foreach (var c in src.Components)
        {
            var cc = c.CloneShallow();
            dst.AddComponentRaw(cc);
            components[c] = cc;
        }
        foreach (var child in src.Children)
            dst.AttachChildRaw(CopyTree(world, child, objects, components));
        return dst;
    }

    private static void Remap(Component c, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var value = f.GetValue(c);
            // Values matching no case keep what the shallow copy gave them, so references leading
            // outside the subtree still point to the same target.
            switch (value)
            {
                case GameObject o when objects.TryGetValue(o, out var no):
                    f.SetValue(c, no);
                    break;
                case Component k when components.TryGetValue(k, out var nk):
                    f.SetValue(c, nk);
                    break;
                case Array arr when IsRefElement(arr.GetType().GetElementType()!):
                    // The shallow copy shares its array with the source, so writing into it
                    // directly would redirect the source's references as well.
                    var na = (Array)arr.Clone();
                    for (int i = 0; i < na.Length; i++) na.SetValue(Map(na.GetValue(i), objects, components), i);
                    f.SetValue(c, na);
                    break;
                case List<UI.UIBinding> bindings:
                    // A copied button calls the copy's components, not the template's.
                    f.SetValue(c, bindings.Select(b => b.Target != null && components.TryGetValue(b.Target, out var nt)
                        ? new UI.UIBinding { Target = nt, Method = b.Method, Arg = b.Arg } : b).ToList());
                    break;
                case IList list when f.FieldType.IsGenericType && IsRefElement(f.FieldType.GetGenericArguments()[0]):
                    var nl = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var item in list) nl.Add(Map(item, objects, components));
                    f.SetValue(c, nl);
                    break;
            }
        }
    }

    private static object? Map(object? v, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components) => v switch
    {
        GameObject o when objects.TryGetValue(o, out var no) => no,
        Component k when components.TryGetValue(k, out var nk) => nk,
        _ => v,
    };

    private static bool IsRefElement(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // GetFields omits private fields inherited from base classes, so each level is read
            // separately. Stopping before Component leaves its own state, such as GameObject, out
            // of remapping.
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            // Skips readonly fields but keeps the backing fields of get-only auto-properties,
            // which are also init-only.
            fs = list.Where(f => !f.IsInitOnly || f.Name.Contains("k__BackingField")).ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
