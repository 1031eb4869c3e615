namespace Game.Social;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>The connectivity notice's button: play the city, which needs no network.</summary>
public class gamenetr : GameComponent
{
    public void button1() => World.Scenes.LoadScene(1);
}
