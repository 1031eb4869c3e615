using System.Reflection;
using Engine.Physics;
using Engine.Scenes;
using Engine.UI;

namespace Engine;

/// <summary>Runs every fixed step, after the components' FixedUpdate (the physics system is one).</summary>
public interface IFixedStepHook
{
    void FixedStep(float dt);
}

/// <summary>A component whose Update goes on while the world is paused (the pause menu); nothing else of it changes.</summary>
public interface IRunsWhilePaused
{
}

/// <summary>
/// One running game: the objects of the current scene, time, randomness, input, services and the scene manager.
/// <para>Order within one <see cref="Step"/> (tests rely on it):</para>
/// <list type="number">
/// <item>UI pointer input (hover, clicks on buttons run their bindings);</item>
/// <item>starts that are due (components enabled since the last frame);</item>
/// <item>as many fixed steps as the elapsed time holds: FixedUpdate of every component, then the fixed-step hooks (physics, triggers);</item>
/// <item>starts that are due again (objects spawned during the fixed steps);</item>
/// <item>Update of every component;</item>
/// <item>delayed calls that came due;</item>
/// <item>stepwise routines resumed;</item>
/// <item>LateUpdate of every component;</item>
/// <item>a requested scene load replaces the scene;</item>
/// <item>the frame-ended event (store hand-off), the log's frame block is closed, then input edges are reset.</item>
/// </list>
/// Drawing is the host's business and happens after Step.
/// <para>A frame visits only what takes part in it: each phase walks the components whose type has that entry
/// (<see cref="FrameLists"/>), starts are looked for only after something was enabled or added, and an object's
/// activity is kept until its own flag, its parent or an ancestor's flag changes. The frame's cost follows what
/// happens in it, not the size of the scene.</para>
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _persistentRoots = new();
    private readonly List<IFixedStepHook> _fixedHooks = new();
    // The hooks as the fixed steps walk them; made again only when a hook comes or goes.
    private IFixedStepHook[] _fixedHookArray = Array.Empty<IFixedStepHook>();
    private readonly FrameLists _lists;
    // Set when a component may have become due to start (enabled, shown, added); cleared by a pass that finds none.
    private bool _startsDue = true;
    // Scratch lists of the subtree walks below, one pair per depth of nesting (an OnEnable may show another tree).
    private readonly Stack<List<Component>> _componentScratch = new();
    private readonly Stack<List<GameObject>> _childScratch = new();
    // Scratch list of the look-ups below; none of them calls out while it is in use.
    private readonly List<GameObject> _lookup = new();

    public World(GameLog? log = null, int? seed = null)
    {
        _lists = new FrameLists(this);
        Log = log ?? new GameLog();
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Components = new ComponentRegistry();
        Components.Register(typeof(World).Assembly);
        UI = new UISystem(this);
        Services.Set(new Screen());
    }

    public UISystem UI { get; }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Services Services { get; } = new();
    public InputState Input { get; } = new();
    public GameLog Log { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public ComponentRegistry Components { get; }

    /// <summary>
    /// When true (the test worlds), an exception in a component is thrown out of <see cref="Step"/> after it is logged
    /// and the component switched off, so a test fails at the fault. The game leaves it off: one broken component
    /// must not end a run.
    /// </summary>
    public bool RethrowComponentErrors { get; set; }
    public List<string> ComponentErrors { get; } = new();

    public event Action? FrameEnded;

    /// <summary>Set by <see cref="Quit"/>; the host ends the run after the frame, saving on the way out as for any quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame (the menu's Quit button, the pause menu).</summary>
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>The roots kept across scene loads.</summary>
    public IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;

    /// <summary>Whether the game has the input focus, as the host last reported it; false until the first report.</summary>
    public bool HasFocus { get; private set; }

    /// <summary>
    /// The host reports the focus between frames: at start, when the window gains or loses it, and while a sheet of
    /// the platform's own (share targets) stands in front of the game. Every active component hears of each change.
    /// </summary>
    public void ReportFocus(bool hasFocus)
    {
        if (hasFocus == HasFocus && _focusReported) return;
        _focusReported = true;
        HasFocus = hasFocus;
        _lists.Refresh();
        var list = _lists.Focus;
        _lists.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Awoken && c.IsActiveAndEnabled) Guard(c, "OnApplicationFocus", x => x.RunApplicationFocus(hasFocus));
            }
        }
        finally
        {
            _lists.EndWalk();
        }
    }

    private bool _focusReported;

    public void AddFixedStepHook(IFixedStepHook hook)
    {
        _fixedHooks.Add(hook);
        _fixedHookArray = _fixedHooks.ToArray();
    }

    public void RemoveFixedStepHook(IFixedStepHook hook)
    {
        if (_fixedHooks.Remove(hook)) _fixedHookArray = _fixedHooks.ToArray();
    }

    /// <summary>The scene's components of type <typeparamref name="T"/> (active or not) in scene order, kept up to
    /// date as the tree changes shape; read it at once, it is refilled after the next change.</summary>
    public IReadOnlyList<T> SceneComponents<T>() where T : class => _lists.Of<T>();

    /// <summary>
    /// Moves on whenever the tree changes shape: an object made, destroyed or moved to another parent, a component
    /// added. A system that keeps its own lists of components (physics) refreshes them only then, and when one of
    /// its own components is enabled or disabled (which it hears from them).
    /// </summary>
    public long OrderVersion { get; private set; }

    private long _transformClock;

    // Objects may be built off the main thread (a scene read ahead), so the clock is moved atomically.
    internal long NextTransformStamp() => Interlocked.Increment(ref _transformClock);

    /// <summary>How many times the frame's component lists were worked out since the world was made.</summary>
    public int FrameListRebuilds => _lists.Rebuilds;

    // ---- the frame ----

    public void Step(float deltaTime)
    {
        float dt = Math.Clamp(deltaTime, 0f, Time.MaximumDeltaTime);
        Time.UnscaledFrameTime = dt;
        if (Paused)
        {
            StepPaused();
            return;
        }
        Time.TimeSinceStart += dt;
        Time.TimeSinceLevelLoad += dt;
        Time.FrameCount++;

        UI.ProcessInput();
        RunStarts();

        Time.FixedAccumulator += dt;
        float fixedDt = Time.FixedDeltaTime;
        while (Time.FixedAccumulator >= fixedDt - 1e-6)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.DeltaTime = fixedDt;
            RunPhase(Phase.FixedUpdate);
            var hooks = _fixedHookArray;
            foreach (var hook in hooks) GuardHook(hook, fixedDt);
        }

        RunStarts();
        Time.DeltaTime = dt;
        RunPhase(Phase.Update);
        Scheduler.RunDueInvokes();
        Scheduler.ResumeRoutines();
        RunPhase(Phase.LateUpdate);

        Scenes.PerformPendingLoad();
        FrameEnded?.Invoke();
        Log.EndFrame();
        Input.EndFrame();
    }

    /// <summary>
    /// While true the game's time stands still: no fixed steps, no physics, no Update or LateUpdate, no delayed
    /// calls or routines, and the clocks do not move. Only the overlay's input and the components that run while
    /// paused (<see cref="IRunsWhilePaused"/>, the pause menu itself) go on; a scene load ends the pause.
    /// </summary>
    public bool Paused { get; set; }

    private void StepPaused()
    {
        Time.DeltaTime = 0f;
        UI.ProcessInput();
        // A panel made while paused (the options from the pause menu) starts now; the rest waits for the game.
        RunStarts(pausedOnly: true);
        RunPhase(Phase.PausedUpdate);
        if (Scenes.HasPendingLoad) Paused = false;
        Scenes.PerformPendingLoad();
        Log.EndFrame();
        Input.EndFrame();
    }

    private enum Phase { FixedUpdate, Update, LateUpdate, PausedUpdate }

    private void RunPhase(Phase phase)
    {
        _lists.Refresh();
        var list = phase switch
        {
            Phase.FixedUpdate => _lists.FixedUpdate,
            Phase.LateUpdate => _lists.LateUpdate,
            _ => _lists.Update,
        };
        _lists.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                switch (phase)
                {
                    case Phase.FixedUpdate: Guard(c, "FixedUpdate", static x => x.RunFixedUpdate()); break;
                    case Phase.Update: Guard(c, "Update", static x => x.RunUpdate()); break;
                    case Phase.LateUpdate: Guard(c, "LateUpdate", static x => x.RunLateUpdate()); break;
                    default:
                        if (c is IRunsWhilePaused) Guard(c, "Update", static x => x.RunUpdate());
                        break;
                }
            }
        }
        finally
        {
            _lists.EndWalk();
        }
    }

    private void RunStarts(bool pausedOnly = false)
    {
        if (!_startsDue) return;
        // Starting a component may enable or spawn others; keep going until none is due.
        for (int pass = 0; pass < 8; pass++)
        {
            bool any = false;
            _lists.Refresh();
            var list = _lists.All;
            _lists.BeginWalk();
            try
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Started || !c.IsActiveAndEnabled || (pausedOnly && c is not IRunsWhilePaused)) continue;
                    c.Started = true;
                    any = true;
                    Guard(c, "Start", static x => x.RunStart());
                }
            }
            finally
            {
                _lists.EndWalk();
            }
            if (!any)
            {
                // Paused, the others are still due.
                if (!pausedOnly) _startsDue = false;
                return;
            }
        }
    }

    /// <summary>The tree changed shape (an object came, went or moved, a component was added): the frame's lists
    /// are worked out again before their next use, and starts are looked for.</summary>
    internal void TagChanged() => _lists.MarkDirty();

    internal void OrderChanged()
    {
        OrderVersion++;
        _lists.MarkDirty();
        _startsDue = true;
    }

    internal void Guard(Component c, string entry, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(c, entry, e);
        }
    }

    /// <summary>Steps a routine as <see cref="Guard(Component, string, Action)"/> runs an entry; false when it ended
    /// or threw. Routines step every frame, so this takes no delegate.</summary>
    internal bool GuardStep(Component c, string entry, System.Collections.IEnumerator body)
    {
        try
        {
            return body.MoveNext();
        }
        catch (Exception e)
        {
            Report(c, entry, e);
            return false;
        }
    }

    // The per-frame entries pass a static lambda, so stepping hundreds of components allocates no delegates.
    private void Guard(Component c, string entry, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Report(c, entry, e);
        }
    }

    private void Report(Component c, string entry, Exception e)
    {
        // A test's rethrow passes through the entries that called this one (a trigger inside the physics hook).
        if (e is ComponentException) throw e;
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        string message = $"{c.GetType().Name} on '{c.GameObject?.Path}' failed in {entry}: {inner.GetType().Name}: {inner.Message}; the component is switched off";
        ComponentErrors.Add(message);
        Log.Write(message);
        SwitchOff(c);
        if (RethrowComponentErrors) throw new ComponentException(message, inner);
    }

    // A component that threw is left in an unknown state: it gets no further entries, delayed calls or routines.
    // Its OnDisable still runs (guarded); a throw there finds it already off.
    private void SwitchOff(Component c)
    {
        Scheduler.CancelInvokes(c);
        Scheduler.StopAll(c);
        if (c.GameObject != null && c.Enabled) c.Enabled = false;
    }

    private void GuardHook(IFixedStepHook hook, float dt)
    {
        try
        {
            hook.FixedStep(dt);
        }
        catch (ComponentException)
        {
            throw;
        }
        catch (Exception e)
        {
            // A hook (the physics step) is switched off like a component; the frame goes on without it.
            string message = $"fixed-step hook {hook.GetType().Name} failed: {e.GetType().Name}: {e.Message}; it is switched off";
            ComponentErrors.Add(message);
            Log.Write(message);
            RemoveFixedStepHook(hook);
            if (RethrowComponentErrors) throw new ComponentException(message, e);
        }
    }

    // ---- objects ----

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(name, this);
        if (parent == null) AddRoot(o);
        else
        {
            parent.AttachChildRaw(o);
            o.InScene = parent.InScene;
        }
        OrderChanged();
        return o;
    }

    internal void AddRoot(GameObject o)
    {
        if (o.IsTemplate) return;
        o.InScene = true;
        _roots.Add(o);
        OrderChanged();
    }

    internal void RemoveRoot(GameObject o)
    {
        _roots.Remove(o);
        _persistentRoots.Remove(o);
        OrderChanged();
    }

    internal void ComponentAdded(Component c)
    {
        OrderChanged();
        if (!c.GameObject.ActiveInHierarchy) return;
        Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.RunAwake());
        }
        if (c.Enabled && c.GameObject.ActiveInHierarchy)
        {
            if (!c.Started) _startsDue = true;
            Guard(c, "OnEnable", static x => x.RunOnEnable());
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.Started) _startsDue = true;
            Guard(c, "OnEnable", static x => x.RunOnEnable());
        }
        else Guard(c, "OnDisable", static x => x.RunOnDisable());
    }

    /// <summary>Brings components up to date after an object's active state or parent changed.</summary>
    internal void ActivationChanged(GameObject o, bool wasActive)
    {
        bool isActive = o.ActiveInHierarchy;
        if (isActive == wasActive) return;
        WalkActiveSubtree(o, isActive);
    }

    /// <summary>
    /// Wakes (or disables) the components of the subtree whose own flags below <paramref name="o"/> are on, the
    /// root counting as on: each object's components first, then its children, each child's flag read when it is
    /// reached, so an OnEnable that hides a later child keeps it asleep. Each level walks a copy of its lists.
    /// </summary>
    private void WalkActiveSubtree(GameObject o, bool wake)
    {
        var components = _componentScratch.Count > 0 ? _componentScratch.Pop() : new List<Component>();
        components.AddRange((List<Component>)o.Components);
        foreach (var c in components)
        {
            if (wake) Wake(c);
            else if (c.Enabled && c.Awoken) Guard(c, "OnDisable", static x => x.RunOnDisable());
        }
        components.Clear();
        _componentScratch.Push(components);

        var children = _childScratch.Count > 0 ? _childScratch.Pop() : new List<GameObject>();
        children.AddRange((List<GameObject>)o.Children);
        foreach (var child in children)
            if (child.ActiveSelf) WalkActiveSubtree(child, wake);
        children.Clear();
        _childScratch.Push(children);
    }

    /// <summary>Components of the subtree whose own flags (below <paramref name="root"/>) are on; the root counts as on.</summary>
    private static IEnumerable<Component> ActiveSubtreeComponents(GameObject root)
    {
        foreach (var c in root.Components.ToArray()) yield return c;
        foreach (var child in root.Children.ToArray())
            if (child.ActiveSelf)
                foreach (var c in ActiveSubtreeComponents(child))
                    yield return c;
    }

    /// <summary>Brings a freshly built tree (scene load, spawn) to life: Awake and OnEnable of its active components.</summary>
    internal void Activate(GameObject root)
    {
        OrderChanged();
        if (!root.ActiveInHierarchy) return;
        WalkActiveSubtree(root, wake: true);
    }

    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        bool wasActive = o.ActiveInHierarchy;
        var all = o.SelfAndDescendants().ToList();
        if (wasActive)
            foreach (var c in ActiveSubtreeComponents(o).ToList())
                if (c.Enabled && c.Awoken) Guard(c, "OnDisable", static x => x.RunOnDisable());
        foreach (var d in all)
            foreach (var c in d.Components.ToArray())
                if (c.Awoken) Guard(c, "OnDestroy", static x => x.RunOnDestroy());
        foreach (var d in all) d.IsDestroyed = true;
        if (o.Parent != null) o.DetachFromParentRaw();
        else RemoveRoot(o);
        Scheduler.Forget(c => c.GameObject.IsDestroyed);
        OrderChanged();
    }

    public void DontDestroyOnLoad(GameObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (_persistentRoots.Contains(root)) return;
        _roots.Remove(root);
        _persistentRoots.Add(root);
        OrderChanged();
    }

    /// <summary>Removes every object of the current scene except those kept across loads.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var root in _roots.ToArray()) Destroy(root);
        _roots.Clear();
        Time.TimeSinceLevelLoad = 0;
        OrderChanged();
    }

    public GameObject Instantiate(GameObject template, GameObject? parent) => Cloner.Clone(this, template, parent);

    // ---- look-ups (active objects only, in scene order) ----

    /// <summary>
    /// Negative when <paramref name="a"/> comes before <paramref name="b"/> in scene order (the order of the look-ups
    /// and of the frame: persistent roots first, depth-first, an object's components before its children's), zero
    /// for the same component. Walks only the two objects' parent chains.
    /// </summary>
    public int CompareSceneOrder(Component a, Component b)
    {
        if (a == b) return 0;
        var oa = a.GameObject;
        var ob = b.GameObject;
        if (oa == ob)
        {
            var cs = (List<Component>)oa.Components;
            return cs.IndexOf(a).CompareTo(cs.IndexOf(b));
        }
        int da = Depth(oa), db = Depth(ob);
        // An object's own components come before everything below it.
        while (da > db) { oa = oa.Parent!; da--; if (oa == ob) return 1; }
        while (db > da) { ob = ob.Parent!; db--; if (ob == oa) return -1; }
        while (oa.Parent != ob.Parent)
        {
            oa = oa.Parent!;
            ob = ob.Parent!;
        }
        if (oa.Parent is { } parent)
        {
            var siblings = (List<GameObject>)parent.Children;
            return siblings.IndexOf(oa).CompareTo(siblings.IndexOf(ob));
        }
        return RootIndex(oa).CompareTo(RootIndex(ob));
    }

    private static int Depth(GameObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private int RootIndex(GameObject root)
    {
        int i = _persistentRoots.IndexOf(root);
        if (i >= 0) return i;
        i = _roots.IndexOf(root);
        return i >= 0 ? _persistentRoots.Count + i : int.MaxValue;
    }

    /// <summary>Active objects in scene order (depth-first), as a fresh list.</summary>
    public List<GameObject> ActiveObjects()
    {
        var list = new List<GameObject>();
        CollectActive(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the active objects in scene order; lets per-step callers reuse one buffer.</summary>
    public void CollectActive(List<GameObject> into)
    {
        into.Clear();
        foreach (var root in _persistentRoots) AddActive(root, into);
        foreach (var root in _roots) AddActive(root, into);
    }

    private static void AddActive(GameObject o, List<GameObject> into)
    {
        if (!o.ActiveSelf) return;
        into.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) AddActive(children[i], into);
    }

    /// <summary>Every object of the scene, hidden ones included.</summary>
    public IEnumerable<GameObject> AllObjects() => _persistentRoots.Concat(_roots).ToArray().SelectMany(r => r.SelfAndDescendants());

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var first = name.Split('/')[0];
            var root = _roots.Concat(_persistentRoots).FirstOrDefault(r => r.Name == first);
            var found = root?.FindChild(name[(first.Length + 1)..]);
            return found is { ActiveInHierarchy: true } ? found : null;
        }
        return FirstActive(o => o.Name == name);
    }

    public GameObject? FindWithTag(string tag)
    {
        if (tag == GameObject.Untagged) return FirstActive(o => o.Tag == tag);
        var tagged = _lists.Tagged(tag);
        if (tagged == null) return null;
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i].ActiveInHierarchy) return tagged[i];
        return null;
    }

    /// <summary>The first active object in scene order that matches, without listing the rest.</summary>
    private GameObject? FirstActive(Func<GameObject, bool> match)
    {
        foreach (var root in _persistentRoots)
            if (FirstActive(root, match) is { } found) return found;
        foreach (var root in _roots)
            if (FirstActive(root, match) is { } found) return found;
        return null;
    }

    private static GameObject? FirstActive(GameObject o, Func<GameObject, bool> match)
    {
        if (!o.ActiveSelf) return null;
        if (match(o)) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstActive(children[i], match) is { } found) return found;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        if (tag != GameObject.Untagged)
        {
            var tagged = _lists.Tagged(tag);
            if (tagged == null) return Array.Empty<GameObject>();
            int live = 0;
            for (int i = 0; i < tagged.Count; i++)
                if (tagged[i].ActiveInHierarchy) live++;
            if (live == 0) return Array.Empty<GameObject>();
            var shown = new GameObject[live];
            live = 0;
            for (int i = 0; i < tagged.Count; i++)
                if (tagged[i].ActiveInHierarchy) shown[live++] = tagged[i];
            return shown;
        }
        CollectActive(_lookup);
        int n = 0;
        foreach (var o in _lookup)
            if (o.Tag == tag) n++;
        if (n == 0) return Array.Empty<GameObject>();
        var found = new GameObject[n];
        n = 0;
        foreach (var o in _lookup)
            if (o.Tag == tag) found[n++] = o;
        return found;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        var all = _lists.Of<T>();
        for (int i = 0; i < all.Count; i++)
            if (((Component)(object)all[i]).GameObject.ActiveInHierarchy) return all[i];
        return null;
    }

    /// <summary>Fills <paramref name="into"/> with the components of that type on active objects, in scene order:
    /// <see cref="FindObjectsOfType{T}()"/> for a caller that looks often and keeps one list.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        var all = _lists.Of<T>();
        for (int i = 0; i < all.Count; i++)
            if (((Component)(object)all[i]).GameObject.ActiveInHierarchy) into.Add(all[i]);
    }

    /// <summary>Components of that type on active objects, in scene order. Called every frame by the UI and by many
    /// game components, so it reads the scene's list of that type (kept as the tree changes) and allocates only the
    /// answer.</summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var all = _lists.Of<T>();
        int n = 0;
        for (int i = 0; i < all.Count; i++)
            if (((Component)(object)all[i]).GameObject.ActiveInHierarchy) n++;
        if (n == 0) return Array.Empty<T>();
        var found = new T[n];
        n = 0;
        for (int i = 0; i < all.Count; i++)
            if (((Component)(object)all[i]).GameObject.ActiveInHierarchy) found[n++] = all[i];
        return found;
    }

    public void Dispose()
    {
        // A service registered under two types is still one object: dispose it once.
        foreach (var s in Services.All.OfType<IDisposable>().Distinct().ToList()) s.Dispose();
        Log.Dispose();
    }
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
