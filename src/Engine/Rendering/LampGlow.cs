namespace Engine.Rendering;

/// <summary>
/// A part that shines after dark: a street lamp's head, a lit window, a car's lamps. By day the part looks as its
/// own renderer paints it; while the lamps are on the window draws the same shape a little larger over it in
/// <see cref="Color"/>, unlit, so it glows whatever the light around it. An object with no renderer of its own (the
/// pool of light under a street lamp) shows only at night, as <see cref="Mesh"/>.
/// </summary>
public sealed class LampGlow : Component
{
    public Color Color = new(255, 225, 150);
    /// <summary>How much larger than the part the glow is drawn, so that it covers the part's faces.</summary>
    public float Grow = 1.04f;
    /// <summary>The shape drawn when the object has no renderer.</summary>
    public string Mesh = "cube";

    /// <summary>The part's own renderer, found once: the glow takes its shape and is hidden with it.</summary>
    public MeshRenderer? Renderer { get; private set; }

    protected override void OnEnable()
    {
        Renderer = GameObject.GetComponent<MeshRenderer>();
        LampGlows.Of(World).Add(this);
    }

    protected override void OnDisable() => LampGlows.Of(World).Remove(this);
}

/// <summary>The glowing parts that are live, kept by their own enable and disable (the renderer never searches for them).</summary>
public sealed class LampGlows
{
    private readonly List<LampGlow> _items = new();

    public IReadOnlyList<LampGlow> Items => _items;

    public static LampGlows Of(World world)
    {
        var glows = world.Services.TryGet<LampGlows>();
        if (glows == null)
        {
            glows = new LampGlows();
            world.Services.Set(glows);
        }
        return glows;
    }

    internal void Add(LampGlow g) => _items.Add(g);

    internal void Remove(LampGlow g)
    {
        int i = _items.LastIndexOf(g);
        if (i < 0) return;
        _items[i] = _items[^1];
        _items.RemoveAt(_items.Count - 1);
    }
}
