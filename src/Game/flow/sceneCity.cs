using Engine;

namespace Game;

/// <summary>Records that the city map has been entered; walking passengers check it.</summary>
public class sceneCity : Component
{
    protected override void Start() => World.Services.Get<ProgressStore>().setInt("sceneCity", 1);
}
