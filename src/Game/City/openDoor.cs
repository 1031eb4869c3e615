using System.Numerics;
using Engine;
using Engine.Audio;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The bus doors behind "doorsopened" (9 closed, 2 opening requested, 4 open, 3 closing requested). A press is
/// remembered and carried out in the first frame the bus is slower than 5 km/h.
/// </summary>
public class openDoor : GameComponent
{
    public float speed = 1f;
    public float angle;
    public Vector3[]? dir;
    public GameObject? buttonDoors;
    public GameObject[] doors = Array.Empty<GameObject>();
    public GameObject?[] transArray = Array.Empty<GameObject?>();
    public GameObject[]? stergatoare;
    public GameObject[]? sterg;
    public AudioSource? audioSource;
    public string? open;
    public string? close;

    protected override void Start()
    {
        doors = BusDoors();
        buttonDoors = Find("buttonDoors");
        transArray = new GameObject?[doors.Length];
        store.setInt("doorsopened", 9);
        audioSource = GetComponent<AudioSource>();
        store.setInt("stergatoare", 9);
    }

    public void doorss()
    {
        doors = BusDoors();
        transArray = new GameObject?[doors.Length];
    }

    /// <summary>The doors of the bus the player drives; all doors of the scene while none is driven yet. In a room
    /// the other players' buses keep theirs shut.</summary>
    private GameObject[] BusDoors()
    {
        var all = FindGameObjectsWithTag("doors");
        var bus = Game.Vehicles.VehiclePackage.Of(World).ActiveVehicle?.GameObject;
        if (bus == null) return all;
        return all.Where(d => IsOn(d, bus)).ToArray();
    }

    private static bool IsOn(GameObject o, GameObject bus)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == bus) return true;
        return false;
    }

    public void openCloseDoor()
    {
        if (store.getInt("doorsopened") == 9) store.setInt("doorsopened", 2);
        if (store.getInt("doorsopened") == 4) store.setInt("doorsopened", 3);
    }

    protected override void Update()
    {
        if (PlayerSpeed >= 5f) return;
        int state = store.getInt("doorsopened");
        // The bus may have been replaced (or spawned after this component started): turn the doors that exist now.
        if ((state == 2 || state == 3) && (doors.Length == 0 || doors.Any(d => d.IsDestroyed))) doorss();

        if (store.getInt("doorsopened") == 2) Turn(-60f);
        if (store.getInt("doorsopened") == 3) Turn(60f);
    }

    private void Turn(float degrees)
    {
        for (int j = 0; j < doors.Length; j++)
        {
            transArray[j] = doors[j];
            doors[j].Rotate(new Vector3(0f, 0f, degrees));
            stop();
        }
    }

    /// <summary>Finishes a turn: the new state and its sound, once per opening or closing.</summary>
    public void stop()
    {
        if (store.getInt("doorsopened") == 2)
        {
            store.setInt("doorsopened", 4);
            audioSource?.PlayOneShot(open);
        }
        if (store.getInt("doorsopened") == 3)
        {
            store.setInt("doorsopened", 9);
            audioSource?.PlayOneShot(close);
        }
    }
}
