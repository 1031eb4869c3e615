using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// World service: the grid the scene's walkers plan on. Grid x/y are world X/Z; height is ignored.
/// The agents of a world share its search buffers (main thread only).
/// </summary>
public sealed class WalkableGrid
{
    public WalkableGrid(NavGrid? grid = null, bool cutCorners = false)
    {
        Grid = grid;
        CutCorners = cutCorners;
    }

    /// <summary>Null while the scene has no walkable grid; agents then walk straight.</summary>
    public NavGrid? Grid { get; set; }

    /// <summary>Whether walkers may step diagonally past a blocked corner (one open side is enough).</summary>
    public bool CutCorners { get; set; }

    /// <summary>How far (in tiles) an off-grid destination looks for the walkable tile to approach it from.</summary>
    public int NearestTileRadius { get; set; } = 16;

    public GridPathfinder Search { get; } = new();

    public static Vector2 ToGrid(Vector3 world) => new(world.X, world.Z);
}
