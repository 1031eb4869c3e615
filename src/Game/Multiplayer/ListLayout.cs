using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Multiplayer;

/// <summary>Stacks the UI elements of its object's children top-down, one <see cref="Spacing"/> apart (the lobby's lists).</summary>
public sealed class ListLayout : Component
{
    public float Top = 10f;
    public float Spacing = 52f;

    protected override void LateUpdate()
    {
        int row = 0;
        foreach (var child in GameObject.Children)
        {
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            if (child.GetComponent<UIElement>() is not { } e) continue;
            e.Anchor = Anchor.Top;
            e.Position = new Vector2(0, Top + e.Size.Y / 2 + row++ * Spacing);
        }
    }
}
