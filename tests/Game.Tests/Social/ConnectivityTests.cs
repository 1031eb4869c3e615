/*
 * Checks how the internetConnection component shows and hides its notice and logs the network
 * state, and that gamenetr loads the city. Start builds a small scene, sets the fake network
 * before loading so that the first check sees it, and steps one frame. The timing tests then move
 * in quarter-second frames, so 4 * s frames are s seconds and the 10-second checks can be hit
 * exactly.
 */
using Game.Services;
using Game.Social;
using Game.Tests.Support;

namespace Game.Tests.Social;

public sealed class ConnectivityTests
{
    private static GameWorld Start(NetworkReachability network)
    {
        var game = new GameWorld().WithScene("Menu", """
            { "objects": [
              { "name": "Notice", "active": false },
              { "name": "Check", "components": [ { "type": "internetConnection", "fields": { "internetConection": { "ref": "Notice" } } }, { "type": "gamenetr" } ] } ] }
            """).WithScene("City", """{ "objects": [] }""");
        game.Platform.Network = network;
        game.World.Time.MaximumDeltaTime = 0.25f; // quarter-second frames land on every whole second
        game.Load("Menu");
        game.Frames(1, 0.25f);
        return game;
    }

    private static int Lines(GameWorld g, string line) => g.World.Log.Recent.Count(l => l == line);

    [Fact]
    public void With_no_network_the_notice_shows_at_once_and_no_internet_is_logged_every_10_seconds()
    {
        using var game = Start(NetworkReachability.NotReachable);
        Assert.True(game.IsShown("Notice"));
        Assert.Equal(1, Lines(game, "no internet"));
        // 30 seconds hold three more checks, so 1 + 3 = 4 lines.
        game.Frames(4 * 30, 0.25f);
        Assert.Equal(4, Lines(game, "no internet"));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void A_network_coming_up_hides_the_notice_at_the_next_check_within_10_seconds(NetworkReachability kind)
    {
        using var game = Start(NetworkReachability.NotReachable);
        game.Frames(4 * 3, 0.25f);
        game.Platform.Network = kind;
        // 3 seconds have gone by and 27 frames add 6.75, which makes 9.75 since the first check.
        // One more frame reaches 10 and the notice goes.
        game.Frames(4 * 7 - 1, 0.25f);
        Assert.True(game.IsShown("Notice"));
        game.Frames(1, 0.25f);
        Assert.False(game.IsShown("Notice"));
        Assert.Equal(1, Lines(game, "have internet!"));

        // 20 seconds hold two more checks, so 1 + 2 = 3 lines.
        game.Frames(4 * 20, 0.25f);
        Assert.False(game.IsShown("Notice"));
        Assert.Equal(3, Lines(game, "have internet!"));
    }

    [Fact]
    public void The_notice_button_plays_the_city()
    {
        using var game = Start(NetworkReachability.NotReachable);
        game.Obj("Check").GetComponent<gamenetr>()!.button1();
        game.Frames(1);
        Assert.Equal("City", game.World.Scenes.ActiveSceneName);
    }
}
