using Engine;
using Engine.UI;

namespace Game.City;

/// <summary>
/// Shows a job point's countdown, with a caption saying what it counts, only while it counts: every job point runs
/// its countdown step while a cool-down runs, so the idle ones would otherwise show a bare "0". The job point's
/// "Skip wait" button shows with it.
/// </summary>
public sealed class CountdownCaption : Component
{
    public Text? countdown;
    public GameObject? caption;
    public GameObject? skip;

    protected override void Update()
    {
        if (countdown == null) return;
        bool counting = countdown.Value.Length > 0 && countdown.Value != "0";
        if (countdown.GameObject.ActiveSelf != counting) countdown.GameObject.SetActive(counting);
        if (caption != null && caption.ActiveSelf != counting) caption.SetActive(counting);
        if (skip != null && skip.ActiveSelf != counting) skip.SetActive(counting);
    }
}
