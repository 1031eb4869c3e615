using Engine;

namespace Game.Ads;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Reveals the free-2500 button once per scene load, 100 to 199 whole seconds after the start.</summary>
public class get2500free : GameComponent
{
    public GameObject? button2500;
    public int a;

    protected override void Start()
    {
        a = Random.Range(100, 200);
        Invoke(nameof(active2500), a);
    }

    public void active2500() => button2500?.SetActive(true);
}
