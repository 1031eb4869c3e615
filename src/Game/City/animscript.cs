using Engine;
using Engine.Audio;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>The animated bus doors behind "usideschise" (1 open); each press toggles them.</summary>
public class animscript : GameComponent
{
    public Engine.Animation.Animation[]? anim;
    public AudioSource? audio;
    public AudioSource? audioClose;
    public GameObject[]? Animatie;
    /// <summary>True: the next press opens.</summary>
    public bool a = true;

    protected override void Start()
    {
        Invoke(nameof(test), 2f);
        store.setInt("usideschise", 0);
    }

    /// <summary>Collects the door animations (the bus is in place by then).</summary>
    public void test()
    {
        Animatie = FindGameObjectsWithTag("animatiiOpenDoor");
        foreach (var o in Animatie) anim = o.GetComponents<Engine.Animation.Animation>();
    }

    public void buttonClicked()
    {
        // Nothing is collected yet: the press does nothing rather than claiming doors it cannot move.
        if (anim == null) return;
        if (anim.Any(p => p.GameObject.IsDestroyed)) test();

        if (a)
        {
            foreach (var p in anim) p.Play("New Animation");
            a = false;
            audio?.Play();
            store.setInt("usideschise", 1);
        }
        else
        {
            audioClose?.Play();
            foreach (var p in anim) p.Play("close");
            a = true;
            store.setInt("usideschise", 0);
        }
    }
}
