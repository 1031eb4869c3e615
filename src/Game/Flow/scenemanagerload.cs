using Engine;

namespace Game.Flow;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Forwards straight to the city map when its scene starts.</summary>
public class scenemanagerload : GameComponent
{
    protected override void Start() => World.Scenes.LoadScene(1);
}
