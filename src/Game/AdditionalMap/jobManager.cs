using System.Globalization;
using Engine;
using Engine.UI;
using Game.City;
using Game.Flow;
using Game.MainMenu;
using static Game.Spawning;

namespace Game.AdditionalMap;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The additional map's job list: six route jobs on two pages, with tabs for jobs, settings and money. Accepting a
/// route shows its waiting passengers and sets its route key for the GPS; its final point shows 100 s later, and
/// arriving there pays the amount drawn when the scene started. Also the first-time welcome, restart, the main
/// menu and the Discord link.
/// </summary>
public class jobManager : GameComponent, IRouteUnderWay
{
    public Text? money;
    public GameObject? interfataBani;
    public GameObject[] bots = [];
    public GameObject? interfataJob;
    public GameObject[] jobs = [];
    public GameObject[] final = [];
    public GameObject? Imagine;
    public GameObject? route;
    public GameObject? jobManagere;
    public GameObject? settings;
    public GameObject? moneyPanel;
    public GameObject? jobB;
    public GameObject[] moreJobs = [];
    public int a;
    public int i;
    public GameObject? setgamecontrol;
    public GameObject? firstTime;

    /// <summary>From an acceptance to the arrival that pays it.</summary>
    public bool RouteUnderWay { get; private set; }

    protected override void Start()
    {
        if (store.getInt("itsgamefirstime") == 0)
        {
            Show(firstTime, true);
            Invoke(nameof(itsfirst), 60f);
        }
        store.setInt("dlcRouta6", 0);
        store.setInt("dlcRouta5", 0);
        store.setInt("dlcRouta4", 0);
        a = Random.Range(2000, 5000);
        store.setInt("dlcRouta1", 0);
        store.setInt("dlcRouta2", 0);
        store.setInt("dlcRouta3", 0);
    }

    // ---- the job list and its tabs ----

    /// <summary>The Jobs button: the list opens on its jobs, over any help left open.</summary>
    public void misiuni()
    {
        Show(jobB, false);
        Show(interfataJob, true);
        Show(setgamecontrol, false);
        jobsShow();
    }

    public void closeMisiuni()
    {
        Show(interfataJob, false);
        Show(jobB, true);
    }

    public void jobsShow() => Tabs(jobs: true, settingsTab: false, moneyTab: false);
    public void settingsShow() => Tabs(jobs: false, settingsTab: true, moneyTab: false);
    public void moneyShow() => Tabs(jobs: false, settingsTab: false, moneyTab: true);

    private void Tabs(bool jobs, bool settingsTab, bool moneyTab)
    {
        Show(jobManagere, jobs);
        Show(settings, settingsTab);
        Show(moneyPanel, moneyTab);
    }

    public void nextPageJobs()
    {
        Show(Item(moreJobs, 0), false);
        Show(Item(moreJobs, 1), true);
    }

    public void backPageJobs()
    {
        Show(Item(moreJobs, 1), false);
        Show(Item(moreJobs, 0), true);
    }

    public void gamecontrol() => Show(setgamecontrol, false);

    public void firstTimeOnGame()
    {
        Show(firstTime, false);
        misiuni();
        settingsShow();
        if (store.getInt("itsgamefirstime") == 0) Show(setgamecontrol, true);
    }

    // ---- accepting a route ----

    public void acceptMission1() => Accept(1, nameof(finalsetActive));
    public void acceptMission2() => Accept(2, nameof(final2setActive));
    public void acceptMission3() => Accept(3, nameof(final3setActive));
    public void acceptMission4() => Accept(4, nameof(final4setActive));
    public void acceptMission5() => Accept(5, nameof(final5setActive));
    public void acceptMission6() => Accept(6, nameof(final6setActive));

    /// <summary>Route N was accepted; a shown final point was reached and paid (every entry, as the pay is).</summary>
    public event Action<int>? Accepted;
    public event Action? Arrived;

    private void Accept(int n, string showFinal)
    {
        Show(jobB, false);
        // The hint to open the job list has done its work.
        Show(Imagine, false);
        RouteUnderWay = true;
        store.setInt("dlcRouta" + n.ToString(CultureInfo.InvariantCulture), 1);
        Show(interfataJob, false);
        Show(Item(jobs, 2 * n - 2), false);
        Show(Item(jobs, 2 * n - 1), false);
        Show(Item(bots, n - 1), true);
        Invoke(showFinal, 100f);
        rroute();
        Accepted?.Invoke(n);
    }

    public void rroute()
    {
        Show(route, true);
        Invoke(nameof(rrrroute), 4f);
    }

    public void rrrroute() => Show(route, false);

    public void itsfirst() => store.setInt("itsgamefirstime", 1);

    public void Restart() => Invoke(nameof(sceneManager), 4f);

    public void mainMenu() => ConfirmLeaveMap.Then(World, () => World.Scenes.LoadScene(0));

    public void discordClick() => PageLinks.Open(World, "links.discord");

    // ---- reached through delayed calls and the arrival volumes ----

    public void sceneManager() => World.Scenes.LoadScene(World.Scenes.ActiveSceneName);

    public void finalsetActive() => Show(Item(final, 0), true);
    public void final2setActive() => Show(Item(final, 1), true);
    public void final3setActive() => Show(Item(final, 2), true);
    public void final4setActive() => Show(Item(final, 3), true);
    public void final5setActive() => Show(Item(final, 4), true);
    public void final6setActive() => Show(Item(final, 5), true);

    public void final1()
    {
        Show(interfataBani, true);
        if (money != null) money.Value = "Money + " + a.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(final1v1), 3f);
    }

    public void final1v1() => Show(interfataBani, false);

    /// <summary>Something entered a shown final point: the route ends and pays, every entry again.</summary>
    public void arrival()
    {
        for (i = 0; i < bots.Length; i++) Show(bots[i], false);
        Show(Imagine, false);
        RouteUnderWay = false;
        store.setInt("idele", 1);
        for (i = 0; i < final.Length; i++) Show(final[i], false);
        store.setInt("MoneyCash", store.getInt("MoneyCash") + a);
        Invoke(nameof(final1), 2f);
        Show(jobB, true);
        Arrived?.Invoke();
    }
}
