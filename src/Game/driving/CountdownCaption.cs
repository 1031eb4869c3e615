using Engine;
using Engine.UI;

namespace Game;

/// <summary>Shows a caption beside a job point's countdown only while it counts, so the bare number is never unexplained.</summary>
public sealed class CountdownCaption : Component
{
    public Text? countdown;
    public GameObject? caption;

    protected override void Update()
    {
        if (countdown == null || caption == null) return;
        bool counting = countdown.Value.Length > 0 && countdown.Value != "0";
        if (caption.ActiveSelf != counting) caption.SetActive(counting);
    }
}
