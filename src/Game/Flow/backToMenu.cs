namespace Game.Flow;

/// <summary>The map's "Menu" button: back to the main menu (asking first while a route is under way).</summary>
public class backToMenu : GameComponent
{
    public void goMenu() => ConfirmLeaveMap.Then(World, () => World.Scenes.LoadScene(0));
}
