using Engine;

namespace Game;

/// <summary>A close button for a notice: hides <see cref="Panel"/> (or the button's own object when none is set).</summary>
public sealed class PanelCloser : GameComponent
{
    public GameObject? Panel;

    public void Close() => (Panel ?? GameObject).SetActive(false);
}
