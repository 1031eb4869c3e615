/*
 * Drives the additional map's panel on the shipped menu scene: its picture carousel, its tabs and
 * its download button. Board opens the panel by switching objects on directly instead of clicking
 * through the shop, and the tests then click and read what is shown.
 */
using Engine;
using Game.Tests.Support;
using Tooling;

namespace Game.Tests.Shop;

/// <summary>The additional map's panel on the shipped map board.</summary>
public sealed class DlcMapsTests
{
    private const string Page = "ShopCanvas/Maps/PortoVerdeMap";

    private static GameWorld Board()
    {
        var g = new GameWorld().WithShippedScenes();
        g.Load("MainMenu");
        g.Frames(2);
        // Reached from the root object, since the canvas may still be hidden. Canvas, board and
        // page are each switched on, because a child shows only when its parents are active.
        var shop = g.World.RootObjects.Single(r => r.Name == "ShopCanvas");
        shop.SetActive(true);
        shop.FindChild("Maps")!.SetActive(true);
        shop.FindChild("Maps/PortoVerdeMap")!.SetActive(true);
        g.Frames(1);
        return g;
    }

    /// <summary>
    /// Returns the numbers of all visible pictures, so comparing with a single number also proves
    /// that the other three are hidden.
    /// </summary>
    private static int[] Shown(GameWorld g) =>
        Enumerable.Range(1, 4).Where(k => g.IsShown($"{Page}/Dlc/Image{k}")).ToArray();

    [Theory]
    [InlineData(new[] { "Image1/Next" }, new[] { 2 })]
    [InlineData(new[] { "Image1/Next", "Image2/Next", "Image3/Next" }, new[] { 4 })]
    [InlineData(new[] { "Image1/Next", "Image2/Next", "Image3/Back" }, new[] { 2 })]   // next1, next2, back2
    [InlineData(new[] { "Image1/Next", "Image2/Back" }, new[] { 1 })]
    public void The_carousel_steps_one_picture_at_a_time(string[] clicks, int[] shown)
    {
        using var g = Board();
        Assert.Equal([1], Shown(g));
        // Next on 1 shows 2, Next on 2 shows 3, and Back on 3 returns to 2, as in the third row.
        foreach (var c in clicks) g.Click($"{Page}/Dlc/{c}");
        Assert.Equal(shown, Shown(g));
    }

    [Fact]
    public void The_carousel_does_not_wrap_and_the_pictures_are_the_rendered_previews()
    {
        using var g = Board();
        Assert.Null(g.World.Find($"{Page}/Dlc/Image1/Back"));
        for (int k = 1; k <= 3; k++) g.Click($"{Page}/Dlc/Image{k}/Next");
        Assert.Null(g.World.Find($"{Page}/Dlc/Image4/Next"));
        foreach (var k in Enumerable.Range(1, 4))
        {
            // Fetched through the root because pictures 1 to 3 are hidden by now.
            var image = g.World.RootObjects.Single(r => r.Name == "ShopCanvas").FindChild($"Maps/PortoVerdeMap/Dlc/Image{k}")!.GetComponent<Engine.UI.Image>()!;
            Assert.True(File.Exists(Path.Combine(Repo.Root, "content", "textures", image.Texture + ".png")), image.Texture);
        }
    }

    [Fact]
    public void Tabs_switch_the_panels_and_play_is_shown_again_every_frame()
    {
        using var g = Board();
        g.Click($"{Page}/AboutTab");
        Assert.True(g.IsShown($"{Page}/Dolar") && !g.IsShown($"{Page}/Dlc"));
        g.Click($"{Page}/PicturesTab");
        Assert.True(g.IsShown($"{Page}/Dlc") && !g.IsShown($"{Page}/Dolar"));
        // Hidden by hand, so only the panel's own work in the next frame can bring it back.
        g.Obj($"{Page}/DownloadButton").SetActive(false);
        g.Frames(1);
        Assert.True(g.IsShown($"{Page}/DownloadButton"));
    }
}
