namespace Game;

/// <summary>The map's "Menu" button: back to the main menu.</summary>
public class backToMenu : GameComponent
{
    public void goMenu() => World.Scenes.LoadScene(0);
}
