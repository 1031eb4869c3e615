using Engine;

namespace Game.Shop;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Marks the shop's object in a scene; it has no behaviour of its own.</summary>
public class shopenter : GameComponent
{
    protected override void Start() { }

    protected override void Update() { }
}
