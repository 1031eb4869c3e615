using Engine;

#pragma warning disable CS8981 // component names keep the game's own spelling
namespace Game.Settings;

/// <summary>One button that hides a pair of objects and, pressed again, shows them: the first press hides.</summary>
public sealed class hd : Component
{
    public GameObject? lag;
    public GameObject? lag2;
    /// <summary>True while the pair is shown; the next press leaves its negation.</summary>
    public bool e = true;

    public void sethd()
    {
        bool show = !e;
        lag?.SetActive(show);
        lag2?.SetActive(show);
        e = show;
    }
}
