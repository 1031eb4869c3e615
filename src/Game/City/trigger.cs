using Engine;
using Engine.Physics;
using static Game.Spawning;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The station component on every bus: records the stops and stages the bus drives into, lets the passengers board
/// and alight when the bus stands with open doors, pays the route out and starts the job point's cool-down.
/// </summary>
public class trigger : GameComponent
{
    public GameObject? slowDown;
    public int i;
    public busPassagers[] a = Array.Empty<busPassagers>();
    public GameObject? finish;
    public GameObject? infoIcon;
    public GameObject? finishOpenDoors;
    public Misiuni? misiuni;
    public GameObject[] destroy = Array.Empty<GameObject>();
    public int abc;

    private double _slowDownUntil;
    private RouteFeedback? _feedback;

    protected override void Start()
    {
        slowDown = Notice("slowDown");
        finish = Notice("finishgameobject");
        finishOpenDoors = Notice("finishOpenDoorsGameObject");
        infoIcon = Notice("infoIcons");
        Show(infoIcon, false);

        abc = Random.Range(500, 1000);

        store.setInt("statia2L2", 0);
        store.setInt("statia1L2", 0);
        store.setInt("statia2L6", 0);
        store.setInt("statia1L6", 0);
        store.setInt("statia2L7", 0);
        store.setInt("statia1L8", 0);
        store.setInt("statia2L8", 0);
        store.setInt("statia1L7", 0);
        store.setInt("statia2L5", 0);
        store.setInt("statia1L5", 0);
        store.setInt("statia2L4", 0);
        store.setInt("statia1L4", 0);
        store.setInt("statia2L3", 0);
        store.setInt("statia1L3", 0);

        _feedback = FindObjectOfType<RouteFeedback>();
        Show(finish, false);
        Invoke(nameof(activeFalse), 0.3f);
        store.setInt("timer", 0);
    }

    /// <summary>
    /// The HUD notices are looked up also while hidden: a bus spawned from the garage without <c>buyBUS</c> would
    /// otherwise find none of them and never show its notices.
    /// </summary>
    private GameObject? Notice(string tag) =>
        FindWithTag(tag) ?? World.AllObjects().FirstOrDefault(o => o.Tag == tag && !o.IsTemplate && !o.IsDestroyed);

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.GameObject.Tag;
        switch (tag)
        {
            case "statia1":
                store.setInt("CHECK", 1);
                break;
            case "lvl1Final":
                store.setInt("lvl1Final", 1);
                break;
            case "statia2lvl1":
                store.setInt("statia2lvl1", 1);
                break;
            case "finish":
                store.setInt("finish", 1);
                if (store.getInt("finished1") == 1)
                {
                    Show(finish, true);
                }
                else
                {
                    Show(finishOpenDoors, true);
                    Invoke(nameof(opendoors), 2f);
                }
                break;
            case "statia1L2": store.setInt("statia1L2", 1); break;
            case "statia2L2": store.setInt("statia2L2", 1); break;
            case "statia1L3": store.setInt("statia1L3", 1); break;
            case "statia2L3": store.setInt("statia2L3", 1); break;
            case "statia1L4": store.setInt("statia1L4", 1); break;
            case "statia2L4": store.setInt("statia2L4", 1); break;
            case "statia1L5": store.setInt("statia1L5", 1); break;
            case "statia2L5": store.setInt("statia2L5", 1); break;
            case "statia1L6": store.setInt("statia1L6", 1); break;
            case "statia2L6": store.setInt("statia2L6", 1); break;
            case "statia1L7": store.setInt("statia1L7", 1); break;
            case "statia2L7": store.setInt("statia2L7", 1); break;
            case "statia1L8": store.setInt("statia1L8", 1); break;
            case "statia2L8": store.setInt("statia2L8", 1); break;
            case "infoIcon":
                Show(infoIcon, true);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == "infoIcon") Show(infoIcon, false);
    }

    protected override void Update()
    {
        Log(store.getInt("lvl1Final"));

        if (store.getInt("CHECK") == 1 && store.getInt("doorsopened") == 4)
        {
            if (PlayerSpeed < 1f)
            {
                store.setInt("statia1", 1);
                int sent = 0;
                for (i = 0; i <= 10 && i < FindObjectsOfType<busPassagers>().Length; i++)
                {
                    a = FindObjectsOfType<busPassagers>();
                    a[i].location();
                    a[i].setPosition();
                    sent++;
                }
                _feedback?.BoardingStarted(sent);
            }
            else
            {
                Show(slowDown, true);
                // One pending hide that follows the last such frame: a hide per frame would, a second in, take the
                // notice down in the very frame that shows it, so it would never be seen while the bus keeps moving.
                _slowDownUntil = World.Time.TimeSinceStart + 1.0;
                if (!IsInvoking(nameof(slowDownExpire))) Invoke(nameof(slowDownExpire), 1f);
            }
        }

        if (store.getInt("finish") == 1 && store.getInt("doorsopened") == 4 && PlayerSpeed < 1f)
        {
            misiuni = FindObjectOfType<Misiuni>();
            int handled = 0;
            for (i = 0; i <= 10 && i < FindObjectsOfType<busPassagers>().Length; i++)
            {
                a = FindObjectsOfType<busPassagers>();
                a[i].test = false;
                a[i].finishL1();
                store.setInt("MoneyCash", store.getInt("MoneyCash") + abc);
                handled++;
            }
            if (handled > 0)
            {
                _feedback?.RouteCompleted(handled, handled * abc);
                destroy = FindGameObjectsWithTag("People");
                foreach (var person in destroy) Destroy(person);
                store.setInt("finished1", 1);
                Invoke(nameof(finishh), 2f);
                store.setInt("finish", 0);
                store.setInt("timer", 1);
                store.setInt("getJob", 0);
                // A scene without a job point still completes the route; there is just no cool-down to start.
                if (misiuni != null)
                {
                    misiuni.startingTime = 600f;
                    misiuni.curentTime();
                    misiuni.falsesActive();
                }
            }
        }
    }

    /// <summary>Shows the three notices; the next station component that starts hides them again.</summary>
    public void buyBUS()
    {
        Show(slowDown, true);
        Show(finish, true);
        Show(finishOpenDoors, true);
    }

    public void opendoors() => Show(finishOpenDoors, false);

    public void finishh() => Show(finish, true);

    public void slowDown0() => Show(slowDown, false);

    private void slowDownExpire()
    {
        double left = _slowDownUntil - World.Time.TimeSinceStart;
        if (left > 1e-6) Invoke(nameof(slowDownExpire), (float)left);
        else slowDown0();
    }

    private void activeFalse()
    {
        Show(slowDown, false);
        Show(finish, false);
        Show(finishOpenDoors, false);
        Invoke(nameof(slowDonw), 3f);
    }

    private void slowDonw() => Show(slowDown, false);
}
