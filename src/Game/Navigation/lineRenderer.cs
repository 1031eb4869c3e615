/*
 * Pins the line's first point to the origin on each update, while the second moves towards the
 * destination until the counter reaches the distance.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Navigation;

/// <summary>A guide line from one object towards another that grows a little each frame.</summary>
public sealed class lineRenderer : GameComponent
{
    public LineRenderer? lineRenderers;
    public float counter = 0f;
    public float dist;
    public GameObject? origine;
    public GameObject? destinatie;
    public float speed = 10f;

    protected override void Start()
    {
        lineRenderers = GetComponent<LineRenderer>();
        // Update writes points 0 and 1, so both must exist.
        if (lineRenderers is { PositionCount: < 2 }) lineRenderers.PositionCount = 2;
    }

    protected override void Update()
    {
        if (lineRenderers is null || origine is null || destinatie is null) return;
        var from = origine.Position;
        lineRenderers.SetPosition(0, from);
        dist = Vector3.Distance(from, destinatie.Position);
        if (counter < dist)
        {
            // The step is per update, not per second: speed 10 adds 0.01.
            counter += 0.1f / speed;
            var direction = dist > 0f ? (destinatie.Position - from) / dist : Vector3.Zero;
            // The clamped counter is the fraction of the distance covered, so 0.25 over 40 units
            // puts the end 10 units out.
            lineRenderers.SetPosition(1, from + dist * Math.Clamp(counter, 0f, 1f) * direction);
        }
    }
}
