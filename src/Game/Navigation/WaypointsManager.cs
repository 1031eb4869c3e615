/*
 * Each update hands the agent the current waypoint as its target and, once the agent is nearer
 * than nextPointDistance, moves the index on, wrapping to the first after the last.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Navigation;

/// <summary>Tours the agent over a fixed list of waypoints, colouring each one's label as passed or current.</summary>
public sealed class WaypointsManager : GameComponent
{
    private static readonly Color Passed = new(131, 111, 0, 255);
    private static readonly Color Current = new(255, 233, 107, 255);

    public GameObject?[] Waypoints = [];
    public Text?[] WPTexts = [];
    public GPSPathAgent? marker;
    public float nextPointDistance = 50f;
    public int wpIndex = 0;

    protected override void Update()
    {
        if (marker is null || Waypoints.Length == 0) return;
        // The unsigned compare catches a negative index as well as one past the end.
        if ((uint)wpIndex >= (uint)Waypoints.Length) wpIndex = 0;

        var waypoint = Waypoints[wpIndex];
        marker.Target = waypoint;
        if (waypoint is not null &&
            System.Numerics.Vector3.Distance(marker.GameObject.Position, waypoint.Position) < nextPointDistance)
        {
            Paint(wpIndex, Passed);
            // With three waypoints the index runs 0, 1, 2, 0; the agent gets the new target on the
            // next update.
            wpIndex = wpIndex + 1 < Waypoints.Length ? wpIndex + 1 : 0;
        }
        Paint(wpIndex, Current);
    }

    private void Paint(int index, Color color)
    {
        // Labels may be fewer than waypoints or null.
        if ((uint)index < (uint)WPTexts.Length && WPTexts[index] is { } label) label.Color = color;
    }
}
