/*
 * Moves a walker from the kerb to a bus seat, driven by shared store keys and by scene objects
 * that Start looks up once by tag. Each Update measures the walker's X offset from the first
 * waypoint, lets Move take a step while "usideschise" is 1, then runs SitCheck. Move raises
 * targetWaypointIndex on arrival, and SitCheck seats the walker once that index has passed
 * lastWaypointIndex.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Game.City;

/// <summary>
/// A walker: once the bus's animated doors are open and it stands within its window of the door waypoint,
/// it walks there, then sits on its seat in the bus and rides along for good.
/// </summary>
public class WaypointController : GameComponent
{
    public GameObject[] waypoints = [];
    public GameObject? rotation;
    public GameObject? targetWaypoint;
    public int targetWaypointIndex = 0;
    public float minDistance = 0.2f;
    public int lastWaypointIndex;
    public GameObject[] target = [];
    public GameObject? player;
    public float movementSpeed = 1f;
    public float rotationSpeed = 2f;
    public Animator? animator;
    public float position2;
    public float position3;
    /// <summary>
    /// True once seated. It stops Move, while SitCheck goes on running.
    /// </summary>
    public bool a = false;
    public int random;
    public int i;

    protected override void Start()
    {
        rotation = FindWithTag("Respawn");
        waypoints = FindGameObjectsWithTag("zone");
        target = FindGameObjectsWithTag("sit");
        i = target.Length;
        player = FindWithTag("Player");
        animator = GetComponent<Animator>();
        store.setInt("moving", 0);
        lastWaypointIndex = waypoints.Length - 1;
        targetWaypoint = waypoints.Length > 0 ? waypoints[targetWaypointIndex] : null;
        // Drawn once, so repeated SitCheck calls keep to the same seat.
        random = Random.Range(0, i);
    }

    public void position() => store.setInt("moving", 1);

    protected override void Update()
    {
        if (waypoints.Length > 0 && waypoints[0] is { IsDestroyed: false } first)
        {
            position2 = GameObject.Position.X - first.Position.X;
            position3 = position2;
            Log(position3);
            if (store.getInt("usideschise") == 1) Move();
        }
        // Runs even with the doors shut: repeating it each frame puts a seated walker back on its
        // seat as the bus moves.
        SitCheck();
    }

    private void Move()
    {
        if (a || targetWaypoint == null) return;
        // With the walker at X 10 and the waypoint at X 17 the offset is -7: it walks when
        // "sceneCity" is not 1, but not when it is 1, where the window is above -6 up to 6.
        bool walks = store.getInt("sceneCity") != 1
            ? position2 > -9f
            : position3 > -6f && position3 <= 6f;
        if (!walks) return;

        animator?.Play("walk");

        var here = GameObject.Position;
        var goal = targetWaypoint.Position;
        var look = goal - here;
        // On the goal itself there is no direction to look in, so the turn is skipped.
        if (look.LengthSquared() > 1e-10f)
        {
            var want = MathUtil.LookRotation(look, Vector3.UnitY);
            GameObject.Rotation = Quaternion.Slerp(GameObject.Rotation, want, Math.Clamp(rotationSpeed * DeltaTime, 0f, 1f));
        }

        if (Vector3.Distance(here, goal) <= minDistance)
        {
            targetWaypointIndex++;
            SitCheck();
            // Without this return, the step below, worked out from the old position, would pull
            // the walker off its seat.
            if (a) return;
        }

        GameObject.Position = MathUtil.MoveTowards(here, goal, movementSpeed * DeltaTime);
    }

    private void SitCheck()
    {
        // A walker needs a door to have walked through and a seat to sit on; without them it keeps waiting.
        if (targetWaypointIndex <= lastWaypointIndex || waypoints.Length == 0) return;
        if (random >= target.Length || target[random] is not { IsDestroyed: false } seat) return;

        animator?.Play("Sitting");
        GameObject.Position = seat.Position;
        if (rotation is { IsDestroyed: false } r) GameObject.Rotation = r.Rotation;
        a = true;
        // Only a value of 1 advances to 2, so the repeated calls leave other values alone.
        if (store.getInt("dlcRouta1") == 1) store.setInt("dlcRouta1", 2);
        if (store.getInt("dlcRouta2") == 1) store.setInt("dlcRouta2", 2);
        if (store.getInt("dlcRouta3") == 1) store.setInt("dlcRouta3", 2);
        if (store.getInt("dlcRouta4") == 1) store.setInt("dlcRouta4", 2);
        if (store.getInt("dlcRouta5") == 1) store.setInt("dlcRouta5", 2);
        if (store.getInt("dlcRouta6") == 1) store.setInt("dlcRouta6", 2);
    }
}
