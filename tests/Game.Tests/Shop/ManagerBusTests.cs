/*
 * Checks which of seven buses the managerBus component switches on for a stored choice. Each test
 * builds a small scene as JSON, stores "selectBus" if asked, loads the scene and runs one frame,
 * then lists the visible buses.
 */
using Game.Shop;
using Game.Tests.Support;

namespace Game.Tests.Shop;

public sealed class ManagerBusTests
{
    private static string Scene()
    {
        // All seven buses begin inactive, so a visible one was switched on by the component.
        var cars = string.Join(",", Enumerable.Range(1, 7).Select(i => $$"""{ "name": "Bus{{i}}", "active": false }"""));
        var refs = string.Join(",", Enumerable.Range(1, 7).Select(i => $$"""{"ref": "Buses/Bus{{i}}"}"""));
        return $$"""
            { "objects": [
              { "name": "Buses", "children": [ {{cars}} ] },
              { "name": "Manager", "components": [ { "type": "managerBus", "fields": { "cars": [ {{refs}} ] } } ] } ] }
            """;
    }

    /// <summary>
    /// Null leaves "selectBus" unset, which is a different case from storing 0.
    /// </summary>
    private static GameWorld Start(int? selectBus)
    {
        var game = new GameWorld().WithScene("Map", Scene());
        if (selectBus is int n) game.Store.setInt("selectBus", n);
        game.Load("Map");
        game.Frames(1);
        return game;
    }

    private static int[] Active(GameWorld game) =>
        Enumerable.Range(1, 7).Where(i => game.IsShown($"Buses/Bus{i}")).ToArray();

    /// <summary>
    /// A missing choice and 0 both give bus 1, while 8 and -1 lie outside 1 to 7 and give no bus.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 1 })]
    [InlineData(0, new[] { 1 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 2 })]
    [InlineData(7, new[] { 7 })]
    [InlineData(8, new int[0])]
    [InlineData(-1, new int[0])]
    public void The_chosen_bus_is_switched_on_at_start(int? selectBus, int[] active)
    {
        using var game = Start(selectBus);
        Assert.Equal(active, Active(game));
    }

    [Fact]
    public void Starting_again_after_a_new_choice_leaves_both_buses_on()
    {
        using var game = Start(3);
        game.Store.setInt("selectBus", 5);
        game.Obj("Manager").GetComponent<managerBus>()!.start();
        // start only switches a bus on and hides none, so bus 3 from the first start stays beside
        // bus 5.
        Assert.Equal(new[] { 3, 5 }, Active(game));
    }
}
