using Engine;
using Engine.Rendering;
using Game.Multiplayer;

namespace Game.Shop;

/// <summary>
/// Puts the paint job the player chose in the paint shop on a drivable bus that is one of the shop's two bodies
/// (<see cref="body"/> 0 or 1): every part in <see cref="parts"/> takes the paint's picture. In a room the owner's
/// bus carries its paint in its network state, and the other players' copies wear what their owner chose.
/// </summary>
public sealed class BusPaint : GameComponent
{
    /// <summary>0 or 1: which of the paint shop's bodies this bus is.</summary>
    public int body = -1;
    /// <summary>The parts in the bus's own body colour.</summary>
    public GameObject?[] parts = [];
    /// <summary>Paint job 1-3's pictures (index 0-2).</summary>
    public Texture?[] texture = [];

    // Two bits of the network state, above those of the lamps and the on-foot flag.
    private const int Shift = 4, Mask = 3 << Shift;

    private NetworkTransform? _sync;
    private NetworkView? _view;
    private Material?[] _own = [];
    private Material? _paint;

    /// <summary>The paint job on the bus now: 0 its own colours, 1-3 a paint job.</summary>
    public int Shown { get; private set; }

    protected override void Start()
    {
        _sync = GetComponent<NetworkTransform>();
        _view = GetComponent<NetworkView>();
        _own = parts.Select(p => p?.GetComponent<MeshRenderer>()?.Material).ToArray();
        if (!Remote) Apply(PaintChoice.Chosen(World, body));
    }

    protected override void Update()
    {
        if (_sync == null) return;
        if (Remote)
        {
            int told = (_sync.State & Mask) >> Shift;
            if (told != Shown) Apply(told);
        }
        else _sync.State = (_sync.State & ~Mask) | (Shown << Shift);
    }

    private bool Remote => _sync is { IsRemote: true } || _view is { ViewId: not 0, IsMine: false };

    private void Apply(int paint)
    {
        var picture = paint >= 1 && paint <= texture.Length ? texture[paint - 1] : null;
        if (picture == null) paint = 0;
        Shown = paint;
        if (picture != null) _paint = new Material { Name = $"paint{body}-{paint}", Texture = picture.Name };
        for (int i = 0; i < parts.Length; i++)
            if (parts[i]?.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = picture != null ? _paint : _own[i];
    }
}
