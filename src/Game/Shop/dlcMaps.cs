using Engine;
using Game.City;
using static Game.Spawning;

namespace Game.Shop;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The additional map's panel on the map board: a carousel of four preview pictures that does not wrap, two tabs,
/// and the play button, shown every frame.
/// </summary>
public class dlcMaps : GameComponent
{
    public GameObject[] next = [];
    public GameObject[] back = [];
    public GameObject[] images = [];
    public GameObject? dolar;
    public GameObject? dlc;
    public GameObject? play;

    public void next1() => Step(0, 1);
    public void back1() => Step(1, 0);
    public void next2() => Step(1, 2);
    public void back2() => Step(2, 1);
    public void next3() => Step(2, 3);
    public void back3() => Step(3, 2);

    private void Step(int hide, int show)
    {
        Show(Item(images, hide), false);
        Show(Item(images, show), true);
    }

    public void dlcClick()
    {
        Show(dolar, false);
        Show(dlc, true);
    }

    public void dolarClick()
    {
        Show(dlc, false);
        Show(dolar, true);
    }

    protected override void Update() => Show(play, true);
}
