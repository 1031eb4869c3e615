using System.Drawing;
using System.Numerics;
using Engine;
using Engine.Navigation;
using Game.Navigation;
using Game.Progress;
using Game.Tests.Support;

namespace Game.Tests.Navigation;

/// <summary>
/// A minimap plane 40 x 40 units, every tile walkable except where a test blocks it, with the agent at (0.5, 0.5)
/// and the 39 target points T0 … T38 placed along the top rows.
/// </summary>
public sealed class GpsFixture : IDisposable
{
    public GameWorld Game { get; } = new();
    public World World => Game.World;
    public ProgressStore Store => Game.Store;
    public NavGrid Grid { get; } = new(40, 40, 1f, Vector2.Zero, walkable: true);
    public GPSPathAgent Agent { get; }
    public GameObject[] Points { get; } = new GameObject[39];

    public GpsFixture(bool canMove = false)
    {
        var pathfinder = new Pathfinder();
        pathfinder.SetGrid(0, Grid);
        World.Services.Set(pathfinder);

        for (int i = 0; i < Points.Length; i++)
        {
            Points[i] = World.CreateObject("T" + i);
            Points[i].Position = new Vector3(0.5f + i, 39.5f - i % 3, 0f);
        }
        var agentObject = World.CreateObject("Agent");
        agentObject.Position = new Vector3(0.5f, 0.5f, 0f);
        Agent = agentObject.AddComponent<GPSPathAgent>();
        Agent.CanMove = canMove;
        Agent.transforms = Points.ToArray<GameObject?>();
    }

    /// <summary>Index of the current target in the list; -1 for none.</summary>
    public int TargetEntry => Agent.Target is null ? -1 : Array.IndexOf(Points, Agent.Target);

    public void Frames(int n, float dt = 1 / 60f) => Game.Frames(n, dt);

    public void Block(int x, int y) => Grid.SetWalkable(new Point(x, y), false);

    public void Dispose() => Game.Dispose();
}
