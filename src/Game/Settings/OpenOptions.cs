namespace Game.Settings;

/// <summary>A button that opens the options panel (sound, window, keys), which every scene shares.</summary>
public sealed class OpenOptions : GameComponent
{
    public void open() => OptionsMenu.Of(World)?.Open();
}
