namespace Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No destination, or arrived, or reset.</summary>
    None,

    /// <summary>Over the walkable grid to the destination (or to the walkable tile nearest to it, then straight on).</summary>
    Grid,

    /// <summary>No grid or no route over it: straight towards the destination.</summary>
    Straight,
}
