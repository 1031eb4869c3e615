/*
 * Copies the agent's path into a point buffer on each update and hands it to the line renderer;
 * with no path, the line last drawn stays.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.Navigation;

/// <summary>Draws the agent's path as a polyline at this object's depth in the minimap plane.</summary>
public sealed class PathVizualizer : GameComponent
{
    public LineRenderer? lineRenderer;
    public GPSPathAgent? agent;
    public Vector3[] darawPoints = [];

    protected override void Update()
    {
        if (agent?.path is not { } path || lineRenderer is null) return;
        // The buffer is reallocated only when the point count changes, so its length matches
        // PositionCount.
        if (darawPoints.Length != path.Length) darawPoints = new Vector3[path.Length];
        float z = GameObject.Position.Z;
        for (int i = 0; i < path.Length; i++) darawPoints[i] = new Vector3(path[i], z);
        lineRenderer.PositionCount = path.Length;
        lineRenderer.SetPositions(darawPoints);
    }

    protected override void OnCloned()
    {
        // A fresh buffer keeps the clone from writing into an array shared with its source.
        base.OnCloned();
        darawPoints = [];
    }
}
