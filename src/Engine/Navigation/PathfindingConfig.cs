namespace Engine.Navigation;

/// <summary>Which grid of the scene's <see cref="Pathfinder"/> a search runs on, and its corner rule.</summary>
public sealed class PathfindingConfig
{
    public int GridIndex { get; set; }
    public bool CutCorners { get; set; }
}
