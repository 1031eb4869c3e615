using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;

namespace Game.City;

/// <summary>
/// A passenger waiting at a boarding stop. The bus's station component sends it to its spot in the bus
/// (<see cref="location"/>), fixes it there 4 s later (<see cref="setPosition"/>) and releases it to an exit
/// point at the final stop (<see cref="finishL1"/>).
/// </summary>
public class busPassagers : GameComponent
{
    public GameObject[] zoneInBus = [];
    public aiManager? ai;
    public NavAgent? nma;
    public Animator? anim;
    public GameObject? Player;
    public int i;
    public Vector3[] position = [];
    public GameObject[] finish = [];
    public GameObject? sasiu;
    public bool test;
    public GameObject? s;
    public GameObject? t;

    /// <summary>True once the passenger has been sent into the bus (it no longer waits at the stop).</summary>
    public bool Sent { get; private set; }

    protected override void Start()
    {
        store.setInt("finished1", 0);
        store.setInt("finish", 0);
        ai = FindObjectOfType<aiManager>();
        store.setInt("level1statia1", 1);
        store.setInt("statia2lvl1", 0);
        store.setInt("lvl1Final", 0);
        store.setInt("updateAIlocations", 0);
        store.setInt("updateAIlocation", 0);

        Player = FindWithTag("Player");
        zoneInBus = FindGameObjectsWithTag("busZones");
        nma = GetComponent<NavAgent>();
        anim = GetComponent<Animator>();
        anim?.Play("idle1");

        s = Pick(zoneInBus, Random.Range(0, 5));
        sasiu = FindWithTag("sasiu");
        finish = FindGameObjectsWithTag("finishlevel1");
        t = Pick(finish, Random.Range(0, 6));
    }

    // A scene with fewer tagged spots than the draw allows still gets a spot (the draw wraps round)
    // rather than none; a scene with none leaves the passenger where it is.
    private static GameObject? Pick(GameObject[] list, int r) => list.Length == 0 ? null : list[r % list.Length];

    public void location()
    {
        Sent = true;
        anim?.Play("walk");
        if (s != null) nma?.SetDestination(s.Position);
        store.setInt("statia1", 0);
        store.setInt("CHECK", 0);
    }

    public void setPosition()
    {
        Invoke(nameof(testpos), 4f);
        store.setInt("CHECK", 0);
    }

    public void testpos() => test = true;

    public void finishL1()
    {
        anim?.Play("walk");
        if (t != null) nma?.SetDestination(t.Position);
    }

    public void getPlayer() => Player = FindWithTag("Player");

    public void update()
    {
        store.setInt("updateAIlocations", 2);
        store.setInt("level1statia1", 0);
    }

    public void destroyer() => ai?.destroyAi();

    protected override void Update()
    {
        Log(store.getInt("level1statia1"));

        if (nma != null && !nma.PathPending && nma.RemainingDistance <= nma.StoppingDistance)
        {
            if (!nma.HasPath || nma.Velocity == Vector3.Zero) anim?.Play("idle1");
        }

        if (test)
        {
            // Riding: the spot moves with the bus. Warping drops any walk still under way, so the agent
            // does not pull the passenger back towards where the spot stood when it was sent in.
            if (s != null)
            {
                if (nma != null) nma.Warp(s.Position);
                else GameObject.Position = s.Position;
            }
            if (ai != null) ai.b = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == "getjob") Log("true");
    }
}
