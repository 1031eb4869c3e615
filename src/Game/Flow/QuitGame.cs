namespace Game.Flow;

/// <summary>The menus' Quit button: saves the progress and ends the game after this frame.</summary>
public sealed class QuitGame : GameComponent
{
    public void quit()
    {
        store.Flush();
        World.Quit();
    }
}
