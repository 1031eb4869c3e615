using Engine;
using Engine.Audio;

namespace Game.MainMenu;

/// <summary>The menu's music: plays on the main menu (and its bus shop), stops in the maps; lives across scene loads.</summary>
public sealed class MenuMusic : Component
{
    public const string Clip = "music_menu";
    private AudioSource _source = null!;

    public static void Install(World world)
    {
        foreach (var o in world.PersistentRoots)
            if (o.Name == "MenuMusic") return;
        var root = world.CreateObject("MenuMusic");
        root.AddComponent(new Engine.UI.Canvas());
        var music = new MenuMusic();
        music._source = (AudioSource)root.AddComponent(new AudioSource { Clip = Clip, Loop = true, Music = true, Volume = 0.8f });
        root.AddComponent(music);
        world.DontDestroyOnLoad(root);
    }

    public bool Playing => _source.IsPlaying;

    protected override void Update()
    {
        bool wanted = World.Scenes.ActiveSceneIndex == 0;
        if (wanted && !_source.IsPlaying) _source.Play();
        else if (!wanted && _source.IsPlaying) _source.Stop();
    }
}
