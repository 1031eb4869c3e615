/*
 * Checks the share component: the calls it makes over the platform bridge and the isProcessing
 * flag that blocks a second press. Start builds a menu with the share button, sets the link that
 * ends the message, and by default makes the fake bridge report lost focus when the chooser opens.
 * A press sets the flag and opens the chooser, and a later frame clears the flag once the world
 * has focus. Tests therefore step a frame before they expect a cleared flag.
 */
using Game.Social;
using Game.Tests.Support;
using Testing;

namespace Game.Tests.Social;

public sealed class ShareTests
{
    private static GameWorld Start(bool focusLostOnOpen = true)
    {
        var game = new GameWorld().WithScene("Menu", """
            { "objects": [
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "ShareButton", "components": [ { "type": "Button", "fields": { "Label": "Share" } } ] } ] },
              { "name": "Share", "components": [ { "type": "share", "fields": { "shareButton": { "ref": "Canvas/ShareButton" } } } ] } ] }
            """);
        game.Settings.Set("links.appstore", "https://apps.example.org/citybus");
        game.Load("Menu");
        // Focus begins as held, so that the later loss and return are real changes.
        game.World.ReportFocus(true);
        game.Frames(1);
        // The real chooser takes the focus away; its report arrives between frames.
        if (focusLostOnOpen) game.Platform.FakeBridge.OnStartActivity = () => game.World.ReportFocus(false);
        return game;
    }

    private static share Share(GameWorld g) => g.Obj("Share").GetComponent<share>()!;

    /// <summary>
    /// Counts opened choosers by the start of the recorded call, whatever its argument.
    /// </summary>
    private static int Choosers(GameWorld g) => g.Platform.FakeBridge.Calls.Count(c => c.StartsWith("activity.startActivity"));

    [Fact]
    public void The_send_intent_is_built_in_order_with_the_exact_texts_and_the_chooser_title()
    {
        using var game = Start();
        game.Click("Canvas/ShareButton");
        // Compared in order and character for character, double spaces and line breaks included.
        // No frame is stepped first, so the whole sequence has to run inside the click.
        Assert.Equal(new[]
        {
            "class android.content.Intent",
            "new android.content.Intent()",
            "android.content.Intent.ACTION_SEND",
            "android.content.Intent.setAction(\"android.content.Intent.ACTION_SEND\")",
            "android.content.Intent.setType(\"text/plain\")",
            "android.content.Intent.EXTRA_SUBJECT",
            "android.content.Intent.putExtra(\"android.content.Intent.EXTRA_SUBJECT\", \"I challenge you to  play this game\")",
            "android.content.Intent.EXTRA_TEXT",
            "android.content.Intent.putExtra(\"android.content.Intent.EXTRA_TEXT\", \"I challenge you to play this game. Get the  best simulator game \nCheers\n\nhttps://apps.example.org/citybus\")",
            "class busgame.platform.GamePlayer",
            "busgame.platform.GamePlayer.currentActivity",
            "android.content.Intent.createChooser(android.content.Intent, \"Share your high score\")",
            "activity.startActivity(chooser)",
        }, game.Platform.FakeBridge.Calls);
    }

    [Fact]
    public void Presses_while_the_chooser_is_open_are_ignored_until_the_focus_comes_back()
    {
        using var game = Start();
        game.Click("Canvas/ShareButton");
        game.Frames(1);
        game.Click("Canvas/ShareButton");
        // Thirty frames without focus neither clear the flag nor let the second press through.
        game.Frames(30);
        Assert.Equal(1, Choosers(game));
        Assert.True(Share(game).isProcessing);

        game.World.ReportFocus(true);
        game.Frames(1);
        Assert.False(Share(game).isProcessing);
        game.Click("Canvas/ShareButton");
        Assert.Equal(2, Choosers(game));
    }

    [Fact]
    public void When_the_focus_is_not_lost_by_the_first_check_the_action_ends_at_once()
    {
        // Focus is never lost here, so the check one frame later finds it held and clears the flag
        // instead of waiting.
        using var game = Start(focusLostOnOpen: false);
        game.Click("Canvas/ShareButton");
        game.Frames(1);
        Assert.False(Share(game).isProcessing);
        game.Click("Canvas/ShareButton");
        Assert.Equal(2, Choosers(game));
    }

    [Fact]
    public void Without_the_runtime_bridge_the_action_only_sets_and_clears_its_flag()
    {
        using var game = Start();
        // With no bridge the flag still stays up until the next frame, and no call is recorded.
        game.Platform.FakeBridge.IsAvailable = false;
        game.Click("Canvas/ShareButton");
        Assert.True(Share(game).isProcessing);
        game.Frames(1);
        Assert.False(Share(game).isProcessing);
        Assert.Empty(game.Platform.FakeBridge.Calls);
    }
}
