namespace Engine.Audio;

/// <summary>
/// Plays a named sound once without a source of one's own: <c>SoundEffects.At(bus, "bump")</c> is heard from the
/// object's place in the world, <c>SoundEffects.Ui(World, "coin")</c> from nowhere in particular (the overlay).
/// Names are those of the synthesised sounds: click, door_open, door_close, warning, coin, board, bump, horn, ...
/// </summary>
public static class SoundEffects
{
    public static void At(GameObject o, string clip, float volume = 1f)
    {
        var source = o.GetComponent<AudioSource>() ?? (AudioSource)o.AddComponent(new AudioSource());
        float before = source.Volume;
        source.Volume = volume;
        source.PlayOneShot(clip);
        source.Volume = before;
    }

    public static void Ui(World world, string clip, float volume = 1f)
    {
        GameObject? o = null;
        foreach (var root in world.PersistentRoots)
            if (root.Name == "UiSounds") o = root;
        if (o == null)
        {
            o = world.CreateObject("UiSounds");
            // On a canvas of its own, so the sound is not placed in the world.
            o.AddComponent(new UI.Canvas());
            world.DontDestroyOnLoad(o);
        }
        At(o, clip, volume);
    }
}
