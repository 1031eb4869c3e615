using Engine.UI;

namespace Game.Phone;

/// <summary>Slides its UI element up from below the screen to its place each time it is shown (the phone coming out of a pocket).</summary>
public sealed class PhoneSlide : GameComponent
{
    /// <summary>Layout pixels per second.</summary>
    public float Speed = 2600f;

    private UIElement? _element;
    private float _restY;
    private bool _known;

    protected override void OnEnable()
    {
        _element ??= GetComponent<UIElement>();
        if (_element == null) return;
        if (!_known)
        {
            _restY = _element.Position.Y;
            _known = true;
        }
        _element.Position = _element.Position with { Y = _restY + Screen.ReferenceHeight };
    }

    protected override void Update()
    {
        if (_element == null || _element.Position.Y <= _restY) return;
        _element.Position = _element.Position with { Y = MathF.Max(_restY, _element.Position.Y - Speed * DeltaTime) };
    }
}
