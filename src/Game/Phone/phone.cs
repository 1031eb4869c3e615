using Engine;
using Engine.UI;
using Game.Flow;
using Game.MainMenu;

namespace Game.Phone;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The in-game phone of the driving maps: it takes the place of the driving HUD and offers the balance, the map
/// view, the jobs shortcut, the timer pages, the premium panel, three social links and the way back to the menu.
/// Its start repairs a negative balance and shows the free-drive bus. The maps place it first in scene order, so
/// that its start reads "route" before the city set-up clears it at the start of a route.
/// </summary>
public class phone : GameComponent
{
    public GameObject? mainCanvas;
    public GameObject? phoneCanvas;
    public GameObject? avertizare;
    public GameObject? premium;
    public GameObject? timeToStay;
    public GameObject? timer;
    public Text? t1;
    public GameObject? mapView;
    public GameObject? gle;

    protected override void Start()
    {
        // The one place a balance is repaired (the paint shop's colour picker may take it below zero); to 1, not 0.
        if (store.getInt("MoneyCash") < 0) store.setInt("MoneyCash", 1);
        if (store.getInt("route") == 0 && store.getInt("shopZone") == 0) gle?.SetActive(true);
    }

    protected override void Update()
    {
        if (t1 != null) t1.text = store.getInt("MoneyCash").ToString();
    }

    public void onButtonClick()
    {
        mainCanvas?.SetActive(false);
        phoneCanvas?.SetActive(true);
    }

    public void onButtonClickClose()
    {
        phoneCanvas?.SetActive(false);
        mainCanvas?.SetActive(true);
    }

    public void mapClick() => mapView?.SetActive(true);
    public void close() => mapView?.SetActive(false);

    /// <summary>Asks the GPS for the way to a job point and says so for two seconds.</summary>
    public void Jobs()
    {
        store.setInt("goToJob", 2);
        avertizare?.SetActive(true);
        Invoke(nameof(aviz), 2f);
    }

    public void aviz() => avertizare?.SetActive(false);

    public void clickTimer() => timeToStay?.SetActive(true);

    public void timerr()
    {
        timeToStay?.SetActive(false);
        timer?.SetActive(true);
    }

    public void premiuum() => premium?.SetActive(true);
    public void closePremium() => premium?.SetActive(false);

    public void instagram() => Social("links.instagram");
    public void facebook() => Social("links.facebook");
    public void youtube() => Social("links.youtube");

    /// <summary>Back to the main menu; with a route under way the player is asked first.</summary>
    public void Menu() => ConfirmLeaveMap.Then(World, () => World.Scenes.LoadScene(0));

    // Every press counts, with no limit and no one-off flag, unlike the main menu's paying links.
    private void Social(string settingKey)
    {
        PageLinks.Open(World, settingKey);
        store.setInt("MoneyPremium", store.getInt("MoneyPremium") + 1);
    }
}
