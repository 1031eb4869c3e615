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
        doors = FindGameObjectsWithTag("doors");
        buttonDoors = Find("buttonDoors");
        transArray = new GameObject?[doors.Length];
        store.setInt("doorsopened", 9);
        audioSource = GetComponent<AudioSource>();
        store.setInt("stergatoare", 9);
    }

    public void doorss()
    {
        doors = FindGameObjectsWithTag("doors");
        transArray = new GameObject?[doors.Length];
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
