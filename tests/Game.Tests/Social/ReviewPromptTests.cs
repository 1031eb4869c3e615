/*
 * Checks that MyReviewManager asks for a review on the first start and on no later one, using the
 * fake review service to count clients, requests and launches. StartScene stands for one start of
 * the game; calling it again on the same GameWorld keeps the store, so timeslaunched grows from
 * start to start.
 */
using Game.Services;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Social;

public sealed class ReviewPromptTests
{
    private const string Scene = """{ "objects": [ { "name": "Review", "components": [ { "type": "MyReviewManager" } ] } ] }""";

    private static GameWorld Game() => new GameWorld().WithScene("Map", Scene);

    private static void StartScene(GameWorld g)
    {
        g.Load("Map");
        // Leaves frames for the routine to send its request, get the answer and launch.
        g.Frames(3);
    }

    [Fact]
    public void Only_the_very_first_start_asks_for_a_review_and_it_is_launched_with_the_request_s_answer()
    {
        using var game = Game();
        StartScene(game);
        Assert.Equal(1, game.Store.getInt("timeslaunched"));
        Assert.Single(game.Platform.FakeReview.Requests);
        Assert.Single(game.Platform.FakeReview.Launches);

        for (int n = 2; n <= 4; n++)
        {
            StartScene(game);
            Assert.Equal(n, game.Store.getInt("timeslaunched"));
        }
        Assert.Single(game.Platform.FakeReview.Requests);
        Assert.Equal(1, game.Platform.FakeReview.Clients);
    }

    [Theory]
    [InlineData(ReviewError.RequestFailed)]
    [InlineData(7)]
    public void A_failed_request_launches_nothing_and_is_never_tried_again(int error)
    {
        using var game = Game();
        game.Platform.FakeReview.RequestError = error;
        StartScene(game);
        // The first start raised the stored count to 1 although its request failed, so this one
        // asks nothing.
        StartScene(game);
        Assert.Single(game.Platform.FakeReview.Requests);
        Assert.Empty(game.Platform.FakeReview.Launches);
        Assert.DoesNotContain(game.World.Log.Recent, l => l.Contains("review", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_routine_waits_for_the_request_without_holding_the_frames()
    {
        using var game = Game();
        // The request stays open through 3 + 30 frames; once Finish answers it, the next frame
        // launches.
        game.Platform.FakeReview.FinishAtOnce = false;
        StartScene(game);
        game.Frames(30);
        Assert.Empty(game.Platform.FakeReview.Launches);
        game.Platform.FakeReview.Finish(game.Platform.FakeReview.Requests[0]);
        game.Frames(1);
        Assert.Single(game.Platform.FakeReview.Launches);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void A_stored_count_of_one_or_more_makes_no_request(int stored)
    {
        using var game = Game();
        // A request needs a stored count of 0. Here 1 becomes 2 and 40 becomes 41 with none made.
        game.Store.setInt("timeslaunched", stored);
        StartScene(game);
        Assert.Equal(stored + 1, game.Store.getInt("timeslaunched"));
        Assert.Empty(game.Platform.FakeReview.Requests);
    }
}
