using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A simple spray: while playing it emits small drops from its object along its forward axis, which fly under
/// gravity and vanish after their lifetime. The drops are child objects drawn as small spheres, made once at the
/// first play and reused. <see cref="Play"/> also plays the effects of its child objects.
/// </summary>
public sealed class ParticleEffect : Component
{
    public int MaxParticles = 40;
    /// <summary>Drops per second while playing.</summary>
    public float Rate = 60f;
    /// <summary>How long one play keeps emitting, in seconds.</summary>
    public float Duration = 0.3f;
    public float Lifetime = 0.6f;
    public float Speed = 3f;
    /// <summary>Sideways scatter of a drop's start velocity, as a share of <see cref="Speed"/>.</summary>
    public float Spread = 0.25f;
    public float Gravity = 9.8f;
    public float Size = 0.08f;
    public Color Color = new(255, 200, 40);

    private GameObject[] _drops = [];
    private Vector3[] _velocity = [];
    private float[] _age = [];
    private float _emitFor, _carry;
    private int _next;
    // Its own draws, so that a spray does not shift the world's seeded sequence that the game's draws come from.
    private Random _random = new(17);

    public bool IsPlaying => _emitFor > 0f;

    /// <summary>Drops in flight now.</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (var d in _drops) if (d.ActiveSelf) n++;
            return n;
        }
    }

    public void Play()
    {
        _emitFor = Duration;
        foreach (var child in GameObject.Children)
            foreach (var effect in child.GetComponentsInChildren<ParticleEffect>())
                if (effect != this) effect.Play();
    }

    public void Stop() => _emitFor = 0f;

    protected override void Update()
    {
        float dt = DeltaTime;
        if (_emitFor > 0f)
        {
            EnsurePool();
            _emitFor -= dt;
            _carry += Rate * dt;
            while (_carry >= 1f)
            {
                _carry -= 1f;
                Emit();
            }
        }
        for (int i = 0; i < _drops.Length; i++)
        {
            var d = _drops[i];
            if (!d.ActiveSelf) continue;
            _age[i] += dt;
            if (_age[i] >= Lifetime) { d.SetActive(false); continue; }
            _velocity[i].Y -= Gravity * dt;
            d.Position += _velocity[i] * dt;
        }
    }

    private void Emit()
    {
        int i = _next;
        _next = (_next + 1) % _drops.Length;
        var o = GameObject;
        var scatter = (o.Right * Draw() + o.Up * Draw()) * Spread;
        _velocity[i] = (o.Forward + scatter) * Speed;
        _age[i] = 0f;
        _drops[i].Position = o.Position;
        _drops[i].SetActive(true);
    }

    private float Draw() => (float)_random.NextDouble() * 2f - 1f;

    private void EnsurePool()
    {
        if (_drops.Length > 0) return;
        int n = Math.Max(1, MaxParticles);
        _drops = new GameObject[n];
        _velocity = new Vector3[n];
        _age = new float[n];
        for (int i = 0; i < n; i++)
        {
            var d = World.CreateObject("Drop", GameObject);
            d.LocalScale = new Vector3(Size);
            var r = d.AddComponent<MeshRenderer>();
            r.Mesh = "sphere";
            r.Color = Color;
            r.CastShadows = false;
            d.SetActive(false);
            _drops[i] = d;
        }
    }

    protected override void OnCloned()
    {
        _drops = [];
        _velocity = [];
        _age = [];
        _emitFor = _carry = 0f;
        _next = 0;
        _random = new Random(17);
    }
}
