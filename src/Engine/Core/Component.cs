using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. The runtime calls the protected entries; see
/// <see cref="World.Step"/> for the order within a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public World World => GameObject.World;

    internal bool Awoken;
    internal bool Started;

    /// <summary>Sets the flag without notifying the world; for components that are not live yet.</summary>
    internal bool EnabledRaw { set => _enabled = value; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.EnabledChanged(this);
        }
    }

    /// <summary>True when the component takes part in the frame: enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>The game's window gained or lost the input focus (see <see cref="World.ReportFocus"/>).</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    internal void RunAwake() => Awake();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    // ---- helpers for game code ----

    protected float DeltaTime => World.Time.DeltaTime;
    protected GameRandom Random => World.Random;

    /// <summary>Calls the operation of this component with that name once, after the given seconds.</summary>
    public void Invoke(string operation, float seconds) => World.Scheduler.Invoke(this, operation, seconds);

    public void CancelInvoke() => World.Scheduler.CancelInvokes(this);

    public bool IsInvoking(string operation) => World.Scheduler.IsInvoking(this, operation);

    /// <summary>Starts a stepwise routine resumed once per frame. It yields null (next frame), WaitForSeconds or WaitUntil.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(this, routine);

    public void StopCoroutine(Routine routine) => World.Scheduler.Stop(routine);

    public void StopAllCoroutines() => World.Scheduler.StopAll(this);

    protected void Log(object? value) => World.Log.Write(value?.ToString() ?? "Null");
    // Numbers logged every frame: an unchanged value is written without making its text again.
    protected void Log(int value) => World.Log.Write(value);
    protected void Log(float value) => World.Log.Write(value);
    protected void Log(string label, int value) => World.Log.Write(label, value);
    // Without this a long would take the float overload and lose digits.
    protected void Log(long value) => World.Log.Write(value.ToString());

    protected GameObject? Find(string name) => World.Find(name);
    protected GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
    protected GameObject[] FindGameObjectsWithTag(string tag) => World.FindGameObjectsWithTag(tag);
    protected T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();
    protected T[] FindObjectsOfType<T>() where T : class => World.FindObjectsOfType<T>();
    protected GameObject Instantiate(GameObject template, GameObject? parent) => World.Instantiate(template, parent);
    protected void Destroy(GameObject? obj) { if (obj != null) World.Destroy(obj); }

    protected T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Creates a field-by-field copy; <see cref="World.Instantiate"/> remaps its references afterwards.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Awoken = false;
        copy.Started = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Lets a component give its copy fresh private state (lists, caches) after a template is copied.</summary>
    protected virtual void OnCloned() { }

    public override string ToString() => $"{GameObject?.Path}:{GetType().Name}";
}
