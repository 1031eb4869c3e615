/*
 * Builds a whole GPS set-up from scene data and checks the drawn route, and separately checks the
 * minimap's conversion from plane to screen. Scene() writes the JSON in which components find each
 * other by reference paths, and the route test loads it, stores a request and runs one frame. In
 * that frame the request has to become a target, the target a path and the path a line. The
 * minimap test needs no frames, since it calls the conversion directly on a view made in code.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Navigation;

/// <summary>The GPS as a scene file sets it up: grid object, agent, line and minimap view, by their field names.</summary>
public sealed class GpsSceneTests
{
    private static string Scene()
    {
        // The references and the objects come from the same range, so entry i of the agent's list
        // is always the object Pi, placed at (i + 0.5, 19.5).
        var points = string.Join(", ", Enumerable.Range(0, 39).Select(i => $$"""{"ref": "Points/P{{i}}"}"""));
        var pointObjects = string.Join(", ", Enumerable.Range(0, 39).Select(i => $$"""{ "name": "P{{i}}", "position": [{{i + 0.5f}}, 19.5, 0] }"""));
        // WalkableRects holds groups of four numbers: x, y, width and height. The three groups
        // open rows 0 and 1, rows 18 and 19, and columns 0 and 1, so the only way from the bottom
        // row up to the points in row 19 is along the left edge.
        return $$"""
            { "name": "Gps", "objects": [
              { "name": "Grid", "components": [ { "type": "NavGridArea", "fields": {
                  "GridIndex": 0, "Width": 40, "Height": 20, "TileSize": 1, "Origin": [0, 0],
                  "WalkableRects": [0, 0, 40, 2, 0, 18, 40, 2, 0, 0, 2, 20] } } ] },
              { "name": "Points", "children": [ {{pointObjects}} ] },
              { "name": "Agent", "position": [30.5, 0.5, 0], "components": [ { "type": "GPSPathAgent", "fields": {
                  "Config": { "GridIndex": 0, "CutCorners": false }, "CanMove": false, "transforms": [ {{points}} ] } } ] },
              { "name": "Route", "position": [0, 0, -1], "components": [
                  { "type": "LineRenderer", "fields": { "OnMinimap": true, "Width": 0.6, "Color": [40, 175, 255, 255] } },
                  { "type": "PathVizualizer", "fields": { "lineRenderer": {"ref": "Route"}, "agent": {"ref": "Agent"} } } ] },
              { "name": "Marker", "position": [30.5, 0.5, -2] },
              { "name": "Gps", "components": [ { "type": "GPSManager", "fields": {
                  "mapPlane": {"ref": "Points"}, "minimapPlane": {"ref": "Points"}, "playerMarker": {"ref": "Marker"} } } ] },
              { "name": "Hud", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Minimap", "components": [ { "type": "MinimapView", "fields": {
                    "Anchor": "TopRight", "Position": [-110, 110], "Size": [200, 200], "Follow": {"ref": "Marker"},
                    "Radius": 20, "RotateWithFollow": false, "Grid": {"ref": "Grid"} } } ] } ] }
            ] }
            """;
    }

    [Fact]
    public void A_request_draws_a_route_over_the_streets_to_the_target()
    {
        using var game = new GameWorld().WithScene("Gps", Scene()).Load("Gps");
        // The value 2 selects entry 4, so the route must end at P4, which is at (4.5, 19.5).
        game.Store.setInt("level1GPS", 2);
        game.Frames(1);

        var line = game.Obj("Route").GetComponent<LineRenderer>()!;
        // The way round goes 29 tiles left and then up the left edge, at least 46 steps even with
        // diagonals. A direct diagonal route from tile 30 to tile 4 would need only 27 points, so
        // this bound rules it out.
        Assert.True(line.PositionCount > 30);
        Assert.Equal(new Vector3(30.5f, 0.5f, -1f), line.GetPosition(0));
        Assert.Equal(new Vector3(4.5f, 19.5f, -1f), line.GetPosition(line.PositionCount - 1));
        // Only the streets: the bottom and top rows and the left column.
        Assert.All(line.Positions, p => Assert.True(p.Y < 2f || p.Y > 18f || p.X < 2f, $"{p} is off the streets"));

        var view = game.Obj("Hud/Minimap").GetComponent<MinimapView>()!;
        // The scene gives the view a marker and a grid but no target, so the one it reports must
        // come from the running GPS.
        Assert.Same(game.Obj("Points/P4"), view.CurrentTarget());
        Assert.Empty(game.World.ComponentErrors);
    }

    [Theory]
    // follow position, heading (degrees about the plane normal), rotate, plane point, expected offset from the view centre in pixels
    [InlineData(10f, 10f, 0f, false, 15f, 10f, 50f, 0f)]
    [InlineData(10f, 10f, 0f, false, 10f, 14f, 0f, -40f)]
    [InlineData(10f, 10f, -90f, true, 15f, 10f, 0f, -50f)]
    [InlineData(10f, 10f, -90f, false, 15f, 10f, 50f, 0f)]
    [InlineData(0f, 0f, 90f, true, 0f, 3f, 30f, 0f)]
    public void The_minimap_maps_plane_points_around_the_followed_marker(
        float fx, float fy, float angle, bool rotate, float px, float py, float ex, float ey)
    {
        using var game = new GameWorld();
        var w = game.World;
        var marker = w.CreateObject("Marker");
        marker.Position = new Vector3(fx, fy, 0f);
        marker.Rotation = Engine.MathUtil.FromEuler(0f, 0f, angle);
        var view = w.CreateObject("Map").AddComponent<MinimapView>();
        view.Follow = marker;
        // A radius of 10 units fills half of the 200-pixel view, so one unit is 10 pixels. A point
        // 5 units along +x lands 50 pixels right; with the marker turned by -90 degrees and
        // rotation on, +x is straight ahead and the same point lands 50 pixels up, which is -50
        // because screen y grows downwards.
        view.Radius = 10f;
        view.RotateWithFollow = rotate;
        // The rectangle does not start at the screen origin, so a conversion that ignored its
        // position would miss the expected offsets from its centre.
        var rect = new Rect(100, 100, 200, 200);

        var at = view.ToScreen(new Vector2(px, py), rect);
        Assert.Equal(ex, at.X - rect.Center.X, 3);
        Assert.Equal(ey, at.Y - rect.Center.Y, 3);
    }
}
