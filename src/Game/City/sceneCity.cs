using Engine;

namespace Game.City;

/// <summary>Records that the city map has been entered; walking passengers check it.</summary>
public class sceneCity : GameComponent
{
    protected override void Start() => store.setInt("sceneCity", 1);
}
