namespace Engine.Animation;

/// <summary>
/// State-machine animation of a character: the game plays states by name ("idle1", "walk", "Sitting"); the window poses
/// the figure from <see cref="CurrentState"/> and <see cref="StateTime"/>.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, float> _floats = new();
    private Dictionary<string, bool> _bools = new();

    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    public float Speed = 1f;

    public void Play(string state)
    {
        if (state == CurrentState) return;
        CurrentState = state;
        StateTime = 0;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    protected override void Update() => StateTime += DeltaTime * Speed;

    protected override void OnCloned()
    {
        // Fresh parameter tables for the copy.
        _floats = new Dictionary<string, float>(_floats);
        _bools = new Dictionary<string, bool>(_bools);
    }
}
