using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.UI;
using Game.Services;
using static Game.Spawning;

namespace Game.City;

/// <summary>
/// A job point: a slow entry opens the level panel, accepting a level starts the mission, and after a finished
/// route the point cools down, with the remaining seconds kept in the store so that they survive a restart.
/// </summary>
public class Misiuni : GameComponent
{
    public float currentTime;
    public float startingTime;
    public Text? text;
    public GameObject[]? mapStationUI;
    public GameObject[]? L;
    public GameObject? levels;
    /// <summary>The scene's walker spawner; kept for the scene, not used here.</summary>
    public Component? aiManager;
    public GameObject? level2;
    public GameObject? level3;
    public GameObject[]? nexts;
    public GameObject[]? backs;
    public GameObject[]? acceptMission;
    public GameObject? slowDown;
    public AudioSource? audioS;
    public GameObject? misiuni;
    public GameObject[]? falses;

    // "colider" is one flag for every job point; this remembers that the entry was into this point's own volume,
    // so that the point the bus drove into is the one that answers.
    private bool _entered;

    // The scene's job points, found once: they are placed with the scene and never spawned later.
    private Misiuni[]? _allPoints;
    private Misiuni[] AllPoints => _allPoints ??= FindObjectsOfType<Misiuni>();

    protected override void Start()
    {
        store.setInt("colider", 0);
        startingTime = store.getFloat("curentTime");
        store.setInt("civil", 0);
        Show(misiuni, true);
        store.setInt("getJob", 0);
        store.setInt("statie1First", 0);
        store.setInt("level1GPS", 0);
        store.setInt("aiL1", 0);
        store.setInt("statia1", 0);
        currentTime = startingTime;
        _entered = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        store.setInt("colider", 1);
        _entered = true;
        ShowMarkers(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Show(levels, false);
        Invoke(nameof(slowDowntimer), 2f);
        if (store.getInt("getJob") <= 0) ShowMarkers(true);
    }

    protected override void Update()
    {
        if (store.getInt("colider") == 1 && HandlesEntry())
        {
            if (PlayerSpeed < 5f)
            {
                if (store.getInt("getJob") != 0)
                {
                    Log("ai deja un job");
                    Show(levels, false);
                }
                else
                {
                    Show(levels, true);
                }
            }
            else
            {
                Show(slowDown, true);
                audioS?.Play();
            }
            store.setInt("colider", 0);
            _entered = false;
        }

        Log(store.getFloat("curentTime"));

        if (store.getInt("timer") == 1)
        {
            timmerMissions();
            if (currentTime > 1f)
            {
                Show(misiuni, false);
                ShowMarkers(false);
                // The route objects of a job under way stay: a route taken on the menu's route board during the
                // cool-down must keep its stops and passengers, or it could never be driven.
                if (store.getInt("getJob") == 0)
                    for (int k = 0; k < 4; k++) Show(Item(L, k), false);
            }
            else if (store.getInt("getJob") == 0)
            {
                ShowMarkers(true);
                Show(misiuni, true);
            }
        }

        float v;
        if (store.getInt("timer") != 0)
        {
            v = startingTime;
        }
        else
        {
            startingTime = store.getFloat("curentTime");
            v = startingTime;
        }
        if (v > 1f) store.setInt("timer", 1);
    }

    /// <summary>The entered point answers; an entry that no point claims (set from elsewhere) goes to the first one updated.</summary>
    private bool HandlesEntry() => _entered || !AllPoints.Any(m => m._entered);

    /// <summary>One countdown step.</summary>
    public void timmerMissions()
    {
        bool running = currentTime > 0f;
        currentTime -= DeltaTime;
        // Every point steps while "timer" is 1, but only a point still counting may overwrite the stored value,
        // so that a point that has nothing left does not wipe out another point's cool-down.
        if (running || !AllPoints.Any(m => m != this && m.currentTime > 0f))
            store.setFloat("curentTime", currentTime);
        if (text != null) text.Value = WholeSeconds(currentTime);
        if (currentTime <= 0f) currentTime = 0f;
    }

    /// <summary>Rounded to the nearest second, halves away from zero; a value just below zero shows as "0".</summary>
    internal static string WholeSeconds(float seconds) =>
        ((long)Math.Round((double)seconds, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);

    public void curentTime() => currentTime = startingTime;

    public void falsesActive() => ShowMarkers(true);

    public void skipTimmer() => Invoke(nameof(tryer), 1f);

    public void tryer()
    {
        var reach = World.Services.TryGet<IReachability>();
        if (reach == null || reach.Current == NetworkReachability.NotReachable) return;
        currentTime = 0f;
        startingTime = 0f;
    }

    private void slowDowntimer() => Show(slowDown, false);

    public void next() => Page(levels, level2);
    public void next2() => Page(level2, level3);
    public void back1() => Page(level2, levels);
    public void back2() => Page(level3, level2);

    public void levelOneMissionAccept() => Accept(1, 0, levels);
    public void level2MissionAccept() => Accept(2, 1, level2, levels);
    public void level3MissionAccept() => Accept(3, 2, level3, levels);
    public void level4MissionAccept() => Accept(4, 0, levels);
    public void level5MissionAccept() => Accept(5, 1, levels, level2);
    public void level6MissionAccept() => Accept(6, 0, levels);
    public void level7MissionAccept() => Accept(7, 1, level2);
    public void level8MissionAccept() => Accept(8, 2, level3);

    private void Accept(int level, int element, params GameObject?[] pagesHidden)
    {
        store.setInt("getJob", 1);
        store.setInt("level1GPS", level);
        store.setInt("aiL1", 1);
        ShowMarkers(false);
        Show(Item(L, element), true);
        Show(Item(mapStationUI, element), true);
        foreach (var page in pagesHidden) Show(page, false);
    }

    private static void Page(GameObject? from, GameObject? to)
    {
        Show(from, false);
        Show(to, true);
    }

    private void ShowMarkers(bool shown)
    {
        Show(Item(falses, 0), shown);
        Show(Item(falses, 1), shown);
    }
}
