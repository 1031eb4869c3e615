using System.Numerics;

namespace Engine;

/// <summary>An object of a scene: name, tag, active flag, place in the hierarchy, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    // ActiveInHierarchy, worked out on first read and forgotten down the subtree when anything it depends on changes.
    // An object whose cache is valid has a parent whose cache is valid, so forgetting stops at the first object
    // that already forgot.
    private bool _activeCached;
    private bool _activeCacheValid;
    private bool _isTemplate;
    private bool _isDestroyed;
    private bool _inScene;

    public GameObject(string name, World world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; set; }
    /// <summary>The tag of objects that were given none.</summary>
    public const string Untagged = "Untagged";

    private string _tag = Untagged;

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            _tag = value;
            World.TagChanged();
        }
    }
    public World World { get; }

    /// <summary>True for template objects: they are never part of a running scene and never run.</summary>
    public bool IsTemplate
    {
        get => _isTemplate;
        internal set { _isTemplate = value; ForgetActivation(); }
    }

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set { _isDestroyed = value; ForgetActivation(); }
    }

    /// <summary>Set whenever the transform is changed, so that physics and GPS can notice code-driven moves.</summary>
    public bool HasChanged { get; set; }

    /// <summary>
    /// Counts the changes of this object's own transform and parent. Unlike <see cref="HasChanged"/> nobody resets
    /// it, so a renderer can tell that a part stood still by comparing the counts along its parent chain.
    /// </summary>
    public int TransformVersion { get; private set; }

    /// <summary>When this object's own transform or parent last changed, on the world's clock of such changes: an
    /// object whose chain of parents holds no stamp later than a cache's has not moved since that cache was made.</summary>
    internal long TransformStamp { get; private set; }

    private void Moved()
    {
        HasChanged = true;
        TransformVersion++;
        TransformStamp = World.NextTransformStamp();
    }

    /// <summary>The latest <see cref="TransformStamp"/> along the chain of parents.</summary>
    internal long ChainStamp()
    {
        long stamp = TransformStamp;
        for (var p = _parent; p != null; p = p._parent)
            if (p.TransformStamp > stamp) stamp = p.TransformStamp;
        return stamp;
    }

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeCacheValid) return _activeCached;
            _activeCached = _activeSelf && !_isTemplate && !_isDestroyed && (_parent?.ActiveInHierarchy ?? _inScene);
            _activeCacheValid = true;
            return _activeCached;
        }
    }

    /// <summary>True when the object is a root of the world's scene or a descendant of one.</summary>
    internal bool InScene
    {
        get => _inScene;
        set { _inScene = value; ForgetActivation(); }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        ForgetActivation();
        World.ActivationChanged(this, wasActive);
    }

    /// <summary>Sets the flag without notifying the world; for trees that are not live yet.</summary>
    internal void SetActiveRaw(bool value)
    {
        _activeSelf = value;
        ForgetActivation();
    }

    private void ForgetActivation()
    {
        if (!_activeCacheValid) return;
        _activeCacheValid = false;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].ForgetActivation();
    }

    // ---- hierarchy ----

    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else World.RemoveRoot(this);
        _parent = parent;
        ForgetActivation();
        TransformVersion++;
        TransformStamp = World.NextTransformStamp();
        if (parent != null) parent._children.Add(this);
        else World.AddRoot(this);
        World.OrderChanged();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        World.ActivationChanged(this, wasActive);
    }

    internal void AttachChildRaw(GameObject child)
    {
        child._parent = this;
        child.TransformStamp = World.NextTransformStamp();
        child.ForgetActivation();
        _children.Add(child);
    }

    internal void DetachFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
        TransformStamp = World.NextTransformStamp();
        ForgetActivation();
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/Money".</summary>
    public GameObject? FindChild(string path)
    {
        GameObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        World.ComponentAdded(component);
        return component;
    }

    internal void AddComponentRaw(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        World.OrderChanged();
    }

    internal void RemoveComponentRaw(Component component)
    {
        _components.Remove(component);
        World.OrderChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type) => _components.FirstOrDefault(type.IsInstanceOfType);

    public T[] GetComponents<T>() where T : class => _components.OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy && !IsTemplate) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants()
            .Where(o => includeInactive || o.ActiveInHierarchy || IsTemplate)
            .SelectMany(o => o.GetComponents<T>())
            .ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Moved(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Rotates by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    public override string ToString() => Path;
}
