using Engine;
using Game.MainMenu;
using Game.Progress;
using Game.Shop;
using Game.Tests.Support;

namespace Game.Tests.MainMenu;

/// <summary>The shipped main menu, started, with page addresses of our own so that opened links can be told apart.</summary>
internal static class MenuWorld
{
    public const string Youtube = "https://example.test/youtube";
    public const string Instagram = "https://example.test/instagram";
    public const string Facebook = "https://example.test/facebook";
    public const string AppStore = "https://example.test/appstore";
    public const string Discord = "https://example.test/discord";

    public static GameWorld Start(Action<ProgressStore>? before = null, params (string Name, string Json)[] scenes)
    {
        var game = new GameWorld().WithShippedScenes();
        foreach (var (name, json) in scenes) game.WithScene(name, json);
        game.Settings.Set("links.youtube", Youtube);
        game.Settings.Set("links.instagram", Instagram);
        game.Settings.Set("links.facebook", Facebook);
        game.Settings.Set("links.appstore", AppStore);
        game.Settings.Set("links.discord", Discord);
        // Not a first run: the welcome notice stays out of the way of the clicks.
        game.Store.setInt("firstTimedlc", 1);
        before?.Invoke(game.Store);
        game.Load("MainMenu");
        game.Frames(1);
        return game;
    }

    public static gameStart Menu(this GameWorld game) => game.Obj("MenuController").GetComponent<gameStart>()!;

    public static ShopMenu Shop(this GameWorld game) => game.Obj("ShopController").GetComponent<ShopMenu>()!;

    /// <summary>Whether the object's own flag is on, whatever its parents show.</summary>
    public static bool IsOn(this GameWorld game, string path)
    {
        var first = path.Split('/')[0];
        var root = game.World.RootObjects.First(r => r.Name == first);
        var o = first == path ? root : root.FindChild(path[(first.Length + 1)..]) ?? throw new InvalidOperationException($"no object '{path}'");
        return o.ActiveSelf;
    }

    public static string TextOf(this GameWorld game, string path) => game.Obj(path).GetComponent<Engine.UI.Text>()!.Value;
}
