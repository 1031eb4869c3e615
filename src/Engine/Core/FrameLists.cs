using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The scene's components in scene order (persistent roots first, then the scene's roots, depth-first, each object's
/// components in their order), and the parts of that list each frame phase visits: only the components whose type
/// has a FixedUpdate, an Update, a LateUpdate or a focus handler of its own. Membership follows the tree's shape, not
/// activity, so showing or hiding objects leaves the lists alone; the phases check activity as they go.
/// The lists are worked out again on first use after the tree changed shape (objects made, destroyed, moved to
/// another parent, components added). A list being walked when that happens is left as it was and fresh lists are
/// made, so a phase always walks the list it started with. The same walk lists the objects by tag and the
/// components of the types the look-ups ask for, so finding them costs their number, not the scene's size.
/// </summary>
internal sealed class FrameLists
{
    private static readonly ConcurrentDictionary<Type, Phase> PhasesOfType = new();

    private readonly World _world;
    private readonly List<Tracked> _tracked = new();
    private readonly Dictionary<Type, Tracked> _trackedByType = new();
    private Dictionary<string, List<GameObject>> _byTag = new();
    private bool _dirty = true;
    private int _walking;

    public FrameLists(World world) => _world = world;

    public List<Component> All { get; private set; } = new();
    public List<Component> FixedUpdate { get; private set; } = new();
    public List<Component> Update { get; private set; } = new();
    public List<Component> LateUpdate { get; private set; } = new();
    public List<Component> Focus { get; private set; } = new();

    /// <summary>How many times the lists were worked out; lets tests and benchmarks see that a frame did not rebuild.</summary>
    public int Rebuilds { get; private set; }

    public void MarkDirty() => _dirty = true;

    /// <summary>Brackets a walk over one of the lists, so a rebuild during it does not change what is walked.</summary>
    public void BeginWalk() => _walking++;
    public void EndWalk() => _walking--;

    public void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        Rebuilds++;
        if (_walking > 0)
        {
            All = new List<Component>(All.Count);
            FixedUpdate = new List<Component>(FixedUpdate.Count);
            Update = new List<Component>(Update.Count);
            LateUpdate = new List<Component>(LateUpdate.Count);
            Focus = new List<Component>(Focus.Count);
        }
        else
        {
            All.Clear();
            FixedUpdate.Clear();
            Update.Clear();
            LateUpdate.Clear();
            Focus.Clear();
        }
        foreach (var t in _tracked) t.Clear();
        if (_walking > 0) _byTag = new Dictionary<string, List<GameObject>>();
        else
            foreach (var list in _byTag.Values) list.Clear();
        var persistent = _world.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++) Add(persistent[i]);
        var roots = _world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Add(roots[i]);
    }

    private void Add(GameObject o)
    {
        var tag = o.Tag;
        if (tag != GameObject.Untagged)
        {
            if (!_byTag.TryGetValue(tag, out var tagged)) _byTag[tag] = tagged = new List<GameObject>();
            tagged.Add(o);
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            All.Add(c);
            var phases = PhasesOf(c.GetType());
            if ((phases & Phase.FixedUpdate) != 0) FixedUpdate.Add(c);
            if ((phases & Phase.Update) != 0) Update.Add(c);
            if ((phases & Phase.LateUpdate) != 0) LateUpdate.Add(c);
            if ((phases & Phase.Focus) != 0) Focus.Add(c);
            for (int k = 0; k < _tracked.Count; k++) _tracked[k].Offer(c);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Add(children[i]);
    }

    /// <summary>The scene's components of one type, in scene order, kept with the other lists.</summary>
    public List<T> Of<T>() where T : class
    {
        if (_trackedByType.TryGetValue(typeof(T), out var known))
        {
            Refresh();
            return ((Tracked<T>)known).Items;
        }
        var added = new Tracked<T>();
        _tracked.Add(added);
        _trackedByType[typeof(T)] = added;
        _dirty = true;
        Refresh();
        return added.Items;
    }

    /// <summary>The scene's objects with that tag (active or not) in scene order; null when none has it. Objects
    /// left "Untagged" are not listed.</summary>
    public List<GameObject>? Tagged(string tag)
    {
        Refresh();
        return _byTag.TryGetValue(tag, out var list) && list.Count > 0 ? list : null;
    }

    [Flags]
    private enum Phase { None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4, Focus = 8 }

    private static Phase PhasesOf(Type type) => PhasesOfType.GetOrAdd(type, static t =>
        (Overrides(t, "FixedUpdate") ? Phase.FixedUpdate : Phase.None)
        | (Overrides(t, "Update") ? Phase.Update : Phase.None)
        | (Overrides(t, "LateUpdate") ? Phase.LateUpdate : Phase.None)
        | (Overrides(t, "OnApplicationFocus", typeof(bool)) ? Phase.Focus : Phase.None));

    /// <summary>True when the type (or a base below <see cref="Component"/>) overrides that entry of Component.</summary>
    internal static bool Overrides(Type type, string name, params Type[] parameters)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, null, parameters, null);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    private abstract class Tracked
    {
        public abstract void Clear();
        public abstract void Offer(Component c);
    }

    private sealed class Tracked<T> : Tracked where T : class
    {
        public readonly List<T> Items = new();
        public override void Clear() => Items.Clear();
        public override void Offer(Component c)
        {
            if (c is T t) Items.Add(t);
        }
    }
}
