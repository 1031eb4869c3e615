using System.Numerics;
using Engine;

namespace Game.MainMenu;

/// <summary>Turns its object slowly about the vertical axis (the menu's showcase bus).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 18f;

    protected override void Update() => GameObject.Rotate(new Vector3(0, DegreesPerSecond * DeltaTime, 0));
}
