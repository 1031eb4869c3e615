/*
 * Checks that a navigation grid described in scene data reaches both its users, the Pathfinder
 * under its grid index and the walkers through WalkableGrid, and that it is withdrawn when another
 * scene is loaded. Malformed data must instead leave a log line naming the object and the reason,
 * with no grid offered.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Tests.Core;

namespace Engine.Tests.Navigation;

public class NavGridAreaTests
{
    /// <summary>
    /// Five by three tiles of 2 units from (-5, 0) cover x -5..5 and z 0..6. The middle row is open
    /// only at its right end until the rectangle, x -5..-3 and z 2..4, opens tile (0, 1) as well.
    /// </summary>
    private const string Streets = """
        { "name": "Streets", "objects": [ { "name": "Map", "components": [ { "type": "NavGridArea", "fields": {
            "GridIndex": 1, "ForWalkers": true, "Width": 5, "Height": 3, "TileSize": 2, "Origin": [-5, 0],
            "Rows": [ ".....", "####.", "....." ], "WalkableRects": [ -5, 2, 2, 2 ] } } ] } ] }
        """;

    [Fact]
    public void ASceneGridIsOfferedToThePathfinderAndTheWalkersUntilTheSceneGoes()
    {
        var world = TestWorld.Create();
        world.Scenes.AddSceneSource(new StringSceneSource(("Streets", Streets), ("Empty", """{ "name": "Empty", "objects": [] }""")));
        world.Scenes.LoadNow("Streets");
        var pathfinder = world.Services.Get<Pathfinder>();
        var path = new List<Vector2>();

        // The rectangle opens tile (0, 1), so the way from the bottom-left to the top-left is short.
        Assert.True(pathfinder.TryFindPath(1, new Vector2(-4f, 1f), new Vector2(-4f, 5f), false, path));
        Assert.Equal(new[] { new Vector2(-4f, 1f), new Vector2(-4f, 3f), new Vector2(-4f, 5f) }, path);
        Assert.Null(pathfinder.TryGetGrid(0));
        // With ForWalkers set, both services hold the same grid instance, not equal copies.
        Assert.Same(pathfinder.GetGrid(1), world.Services.Get<WalkableGrid>().Grid);

        world.Scenes.LoadNow("Empty");

        Assert.Null(pathfinder.TryGetGrid(1));
        // The WalkableGrid service outlives the scene; only the grid inside it is cleared.
        Assert.Null(world.Services.Get<WalkableGrid>().Grid);
    }

    [Theory]
    [InlineData("\"Width\": 0", "size 0 x 3")]
    [InlineData("\"Rows\": [ \"..x\" ]", "only '.' and '#'")]
    [InlineData("\"Rows\": [ \"....\" ]", "row 0 is 4 tiles long")]
    [InlineData("\"WalkableRects\": [ 1, 2, 3 ]", "four numbers each")]
    [InlineData("\"GridIndex\": 1000", "grid index 1000")]
    public void BadGridDataIsLoggedAndOffersNoGrid(string field, string reason)
    {
        // Each case adds one bad field to a sound 3 x 3 area. A repeated key relies on the later
        // value winning: "Width": 0 follows "Width": 3, hence the expected "size 0 x 3".
        var world = TestWorld.FromScene($$"""
            { "name": "Bad", "objects": [ { "name": "Map", "components": [ { "type": "NavGridArea", "fields": {
                "Width": 3, "Height": 3, {{field}} } } ] } ] }
            """);

        Assert.Null(world.Services.TryGet<Pathfinder>()?.TryGetGrid(0));
        Assert.Contains(world.Log.Recent, line => line.Contains("Map: navigation grid not built") && line.Contains(reason));
    }
}
